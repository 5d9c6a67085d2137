namespace Gravewick.Desktop.Tests;

/// <summary>
/// The outside programs window and sound tests need. A missing one skips the test with the
/// Debian packages to install instead of failing it, so a plain <c>dotnet test</c> on a machine
/// with only the .NET SDK passes; <c>./test.sh</c> installs them and runs everything.
/// </summary>
internal static class TestTools
{
    /// <summary>Set to 1 to skip window and sound tests as if their tools were missing.</summary>
    public const string DisableVariable = "GRAVEWICK_NO_WINDOW_TESTS";

    /// <summary>Skips the running test unless every program is on the PATH; names the packages that bring them.</summary>
    public static void Require(string packages, params string[] programs)
    {
        bool disabled = Environment.GetEnvironmentVariable(DisableVariable) == "1";
        var missing = disabled ? programs : programs.Where(p => Find(p) is null).ToArray();
        Skip.If(missing.Length > 0,
            $"{string.Join(", ", missing)} not found{(disabled ? $" ({DisableVariable}=1)" : "")}: install the Debian packages {packages} (./test.sh does it)");
    }

    /// <summary>Window tests: a virtual display.</summary>
    public static void RequireWindow() => Require("xvfb xauth", "xvfb-run");

    /// <summary>Full path of a program found on the PATH, or null.</summary>
    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}
