using System.Globalization;
using System.Runtime.InteropServices;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// Mesa's software rasteriser (llvmpipe) starts one drawing thread per core, which then compete
/// with the game's own thread: that thread transforms every vertex and hands the work out, so a
/// frame is only as fast as it is. Before the first window opens, the game leaves a few cores to
/// it, to the display server and to sound, unless the player has set <c>LP_NUM_THREADS</c>
/// themselves. Graphics cards ignore the setting.
/// </summary>
internal static class SoftwareRasteriser
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    // The game's thread, the display server and the sound thread.
    private const int LeftFree = 3;

    /// <summary>The drawing threads to ask for on a machine of <paramref name="cores"/>, or null to keep <paramref name="current"/>, the player's own choice.</summary>
    public static string? ThreadsFor(string? current, int cores) =>
        !string.IsNullOrEmpty(current) ? null : Math.Max(1, cores - LeftFree).ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets the variable in the process's own environment, where the graphics driver reads it; Linux only.</summary>
    public static void LeaveCoresForTheGame()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The driver reads the C environment: the managed copy would not reach it.
        string? current = Marshal.PtrToStringUTF8(GetEnv(ThreadsVariable));
        if (ThreadsFor(current, Environment.ProcessorCount) is { } threads)
        {
            _ = SetEnv(ThreadsVariable, threads, 0);
        }
    }

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
