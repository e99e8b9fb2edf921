using System.Numerics;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Frontend;

/// <summary>Opens the options page from a button: built hidden on the canvas, shown above everything on click.</summary>
public static class OptionsMenu
{
    public static void Attach(Button opener, Transform canvas)
    {
        var page = OptionsPage.Build(canvas);
        opener.Click += page.Open;
    }
}
