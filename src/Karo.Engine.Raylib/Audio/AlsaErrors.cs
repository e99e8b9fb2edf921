using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Karo.Engine.Raylib.Audio;

/// <summary>
/// The ALSA library prints dozens of "ALSA lib …" lines to standard error while the sound device is looked for on a
/// machine without sound; the game says so itself in one line. Its error output is switched off before the device
/// is opened (the device code loads the same library, so the setting holds for it).
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint library))
        {
            return;
        }

        silenced = true;
        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler))
        {
            _ = ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
        }

        // Kept loaded: a handler in an unloaded library would be forgotten.
    }

    // ALSA's handler is variadic; the arguments past the format are left unread, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
