using System.Runtime.CompilerServices;

namespace Karo.Engine.Raylib.UI;

/// <summary>Puts the UI painter on the window's overlay list as soon as the backend is loaded.</summary>
internal static class UiPainterInstaller
{
    // The backend is this assembly's only user of the painter, so loading it is the right moment; the
    // launcher then needs no UI wiring of its own.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Install()
    {
        if (!WindowHost.OverlayPainters.Contains(UiPainter.Paint))
        {
            WindowHost.OverlayPainters.Add(UiPainter.Paint);
        }
    }
#pragma warning restore CA2255
}
