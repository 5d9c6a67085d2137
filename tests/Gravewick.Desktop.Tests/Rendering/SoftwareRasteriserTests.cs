/*
 * Checks the drawing thread count first as a plain rule, ThreadsFor, then as LeaveCoresForTheGame
 * applies it to the process environment. The second test goes through the C library because on
 * Linux .NET keeps its own copy of the environment, which native code does not see.
 */
using System.Runtime.InteropServices;
using Gravewick.Desktop.Rendering;

namespace Gravewick.Desktop.Tests.Rendering;

public class SoftwareRasteriserTests
{
    /// <summary>
    /// With no choice made, 15 cores give 15 − 3 = 12 and 4 give 1; 2 would give −1 and is held at
    /// 1. A null result means there is nothing to set.
    /// </summary>
    [Theory]
    [InlineData(null, 15, "12")]
    [InlineData("", 8, "5")]
    [InlineData(null, 4, "1")]
    [InlineData(null, 2, "1")]
    [InlineData(null, 1, "1")]
    // The player's own choice stands, whatever it is.
    [InlineData("15", 15, null)]
    [InlineData("1", 64, null)]
    public void The_drawing_threads_leave_three_cores_unless_the_player_chose(string? current, int cores, string? expected) =>
        Assert.Equal(expected, SoftwareRasteriser.ThreadsFor(current, cores));

    [SkippableFact]
    public void The_setting_reaches_the_environment_the_driver_reads_and_a_players_own_is_kept()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the driver setting is made on Linux only");
        // Read before the first change, since the variable is shared by the whole test process.
        // Null means it was not set, and then the cleanup removes it instead of writing a value.
        string? before = Native(SoftwareRasteriser.ThreadsVariable);
        try
        {
            _ = UnsetEnv(SoftwareRasteriser.ThreadsVariable);
            SoftwareRasteriser.LeaveCoresForTheGame();
            Assert.Equal(SoftwareRasteriser.ThreadsFor(null, Environment.ProcessorCount), Native(SoftwareRasteriser.ThreadsVariable));
            _ = SetEnv(SoftwareRasteriser.ThreadsVariable, "7", 1);
            SoftwareRasteriser.LeaveCoresForTheGame();
            Assert.Equal("7", Native(SoftwareRasteriser.ThreadsVariable));
        }
        finally
        {
            _ = before is null ? UnsetEnv(SoftwareRasteriser.ThreadsVariable) : SetEnv(SoftwareRasteriser.ThreadsVariable, before, 1);
        }
    }

    /// <summary>
    /// getenv returns a null pointer for a variable that is not set, and that becomes a null string
    /// here.
    /// </summary>
    private static string? Native(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// A nonzero overwrite replaces an existing value; with 0 the old one would stay.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
