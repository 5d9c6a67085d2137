using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Gravewick.Desktop.Tests;

/// <summary>
/// A fresh machine has only the .NET SDK: this project run there must pass, with every window and
/// sound test skipped and saying what to install. The tools are hidden by a PATH of links to
/// every program but them.
/// </summary>
public partial class ToolsHiddenTests
{
    private const string InnerRun = "GRAVEWICK_TOOLS_HIDDEN_RUN";

    /// <summary>The programs window and sound tests use.</summary>
    private static readonly HashSet<string> Hidden = ["xvfb-run", "Xvfb", "xauth", "xdotool", "pulseaudio", "parecord", "pactl", "sox"];

    [SkippableFact]
    public async Task This_project_run_without_the_window_tools_skips_those_tests_and_fails_none()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the PATH of links is made with Linux programs");
        Skip.If(Environment.GetEnvironmentVariable(InnerRun) == "1", "this is the run with the tools hidden");
        var bin = Directory.CreateTempSubdirectory("gravewick-no-tools-");
        try
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Where(Directory.Exists))
            {
                foreach (var program in Directory.EnumerateFiles(dir))
                {
                    string name = Path.GetFileName(program);
                    if (!Hidden.Contains(name) && seen.Add(name))
                    {
                        File.CreateSymbolicLink(Path.Combine(bin.FullName, name), program);
                    }
                }
            }

            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "test", typeof(ToolsHiddenTests).Assembly.Location, "--filter", $"FullyQualifiedName!~{nameof(ToolsHiddenTests)}", "--logger", "console;verbosity=normal" })
            {
                info.ArgumentList.Add(a);
            }

            info.Environment["PATH"] = bin.FullName;
            info.Environment[InnerRun] = "1";
            info.Environment.Remove(TestTools.DisableVariable);
            using var run = Process.Start(info)!;
            var output = run.StandardOutput.ReadToEndAsync();
            var errors = run.StandardError.ReadToEndAsync();
            await run.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(10));
            string text = await output + await errors;

            // The run's summary: "Total tests: N", then "Passed: N", "Failed: N" and "Skipped: N" where not 0.
            var counts = Summary().Matches(text).ToDictionary(m => m.Groups["what"].Value, m => int.Parse(m.Groups["n"].Value, System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(counts.ContainsKey("Total tests"), text);
            Assert.True(run.ExitCode == 0, text);
            Assert.Equal(0, counts.GetValueOrDefault("Failed"));
            Assert.True(counts.GetValueOrDefault("Skipped") > 0, text);
            Assert.True(counts.GetValueOrDefault("Passed") > 0, text);
            Assert.Equal(counts["Total tests"], counts.GetValueOrDefault("Passed") + counts.GetValueOrDefault("Skipped"));

            // Each skip names what is missing and the packages that bring it.
            Assert.Contains("xvfb-run not found: install the Debian packages xvfb xauth", text, StringComparison.Ordinal);
            Assert.Contains("xdotool", text, StringComparison.Ordinal);
            Assert.DoesNotContain("[FAIL]", text, StringComparison.Ordinal);
        }
        finally
        {
            bin.Delete(recursive: true);
        }
    }

    [GeneratedRegex(@"^\s*(?<what>Total tests|Passed|Failed|Skipped):\s+(?<n>\d+)\s*$", RegexOptions.Multiline)]
    private static partial Regex Summary();
}
