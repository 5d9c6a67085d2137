using System.Runtime.CompilerServices;

namespace Gravewick.Desktop.Tests;

/// <summary>
/// Every game these tests start writes its log and crash reports, and caches its textures, under
/// the temporary folder, never in the user's own state and cache folders: the variables are set for
/// this process, so every child has them.
/// </summary>
internal static class TestState
{
    /// <summary>The state folder the games of these tests write to (a log folder of its own keeps five runs and ten reports).</summary>
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "gravewick-test-state");

#pragma warning disable CA2255 // The test assembly is the only user: it must be set before any test starts a game.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void KeepGamesOutOfTheUsersStateFolder()
    {
        Environment.SetEnvironmentVariable(LogFile.StateVariable, Folder);
        Environment.SetEnvironmentVariable(Gravewick.Desktop.Rendering.TextureCache.CacheVariable, Path.Combine(Path.GetTempPath(), "gravewick-test-cache"));
    }
}
