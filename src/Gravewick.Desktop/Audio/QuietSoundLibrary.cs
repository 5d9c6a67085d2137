using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gravewick.Desktop.Audio;

/// <summary>
/// Keeps the system sound library's own error lines off the console. On a machine without a
/// sound card it prints about forty lines while the device is probed; the game says it in one
/// ("no sound device could be opened"). raylib's sound layer loads the same library later by
/// the same name, so the silent handler installed here stays in force.
/// </summary>
internal static class QuietSoundLibrary
{
    private static bool installed;

    /// <summary>Installs the silent handler once; a machine without the library has nothing to hush.</summary>
    public static unsafe void Install()
    {
        if (installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint library) ||
            !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        _ = set(&Ignore);
    }

    // The library calls it with a format and its arguments after these; they are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
