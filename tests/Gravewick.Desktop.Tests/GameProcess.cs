using System.Diagnostics;

namespace Gravewick.Desktop.Tests;

/// <summary>Runs the built game as its own process, under a virtual display when window tests need one.</summary>
internal static class GameProcess
{
    /// <summary>The game's entry assembly next to the test assembly.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Gravewick.dll");

    /// <summary>Runs the game with the arguments; under xvfb-run when <paramref name="window"/> is set.</summary>
    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, bool window, int timeoutSeconds = 120, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(window ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (window)
        {
            TestTools.RequireWindow();
            foreach (var a in XvfbArguments())
            {
                info.ArgumentList.Add(a);
            }

            info.ArgumentList.Add("dotnet");
        }

        info.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        // Each run gets its own settings file so tests never touch the player's.
        info.Environment["GRAVEWICK_SETTINGS"] = Path.Combine(Path.GetTempPath(), $"gravewick-test-{Guid.NewGuid():N}.json");
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                info.Environment[k] = v;
            }
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end within {timeoutSeconds} s.");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    private static int nextDisplay = 200 + (Environment.ProcessId % 300 * 20);

    /// <summary>
    /// xvfb-run arguments for a virtual 1280 × 720 display of its own. Tests start several at once,
    /// and xvfb-run's own "-a" search races when two start together, so each run gets a display
    /// number that no other run of this process uses and no running server holds.
    /// </summary>
    public static string[] XvfbArguments()
    {
        int display;
        do
        {
            display = Interlocked.Increment(ref nextDisplay);
        }
        while (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}"));

        return ["-n", display.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24"];
    }

    /// <summary>
    /// Shell functions for the xdotool scripts, so they wait on the game itself rather than on the
    /// wall clock: <c>waitfor TEXT</c> until the game has logged TEXT; <c>frames N</c> until it
    /// has drawn N more frames (it logs every fifth); <c>closeadverts TEXT</c> until TEXT is
    /// logged, closing with Esc each advert that says it can be closed meanwhile; <c>finish</c>
    /// makes the next frame the run's last, with its screenshot. Each wait gives up after two
    /// minutes, saying "never logged".
    /// </summary>
    public static string ScriptHelpers(string log, string finish) => $$"""
        log="{{log}}"
        finish="{{finish}}"
        waitfor() { for i in $(seq 2400); do grep -qF -- "$1" "$log" 2>/dev/null && return 0; sleep 0.05; done; echo "never logged: $1" >&2; return 1; }
        drawn() { grep -o 'frame [0-9]* drawn' "$log" 2>/dev/null | tail -1 | cut -d' ' -f2; }
        frames() { local at; at=$(drawn); at=${at:-0}; waitfor "frame $(( (at + $1 + 4) / 5 * 5 )) drawn"; }
        closeadverts() { local closed=0 now; for i in $(seq 2400); do grep -qF -- "$1" "$log" 2>/dev/null && return 0; now=$(grep -c 'can be closed' "$log" 2>/dev/null); if [ "${now:-0}" -gt "$closed" ]; then closed=$now; xdotool key --window $w Escape; fi; sleep 0.05; done; echo "never logged: $1" >&2; return 1; }
        finish() { touch "$finish"; }
        export GRAVEWICK_FRAME_MARKS=5 GRAVEWICK_FINISH_FILE="$finish"
        """;

    /// <summary>
    /// Starts the game in a virtual display, waits for its window ($w in <paramref name="actions"/>)
    /// and its first frames, runs the xdotool <paramref name="actions"/> (which may use the
    /// <see cref="ScriptHelpers"/>) and waits for the game to end.
    /// </summary>
    public static async Task<(int ExitCode, string Log)> RunWithActions(string gameArguments, string actions, int timeoutSeconds = 120)
    {
        TestTools.RequireWindow();
        TestTools.Require("xdotool", "xdotool");

        string log = Path.Combine(Path.GetTempPath(), $"gravewick-window-{Guid.NewGuid():N}.log");
        string finish = log + ".finish";
        string script = $$"""
            {{ScriptHelpers(log, finish)}}
            dotnet "{{GameDll}}" {{gameArguments}} 2>"$log" &
            game=$!
            w=$(xdotool search --sync --name Gravewick | head -1)
            frames 10
            {{actions}}
            wait $game
            code=$?
            cat "$log" >&2
            exit $code
            """;
        var info = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in XvfbArguments().Concat(["bash", "-c", script]))
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["GRAVEWICK_SETTINGS"] = Path.Combine(Path.GetTempPath(), $"gravewick-test-{Guid.NewGuid():N}.json");
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // A hung game must not outlive the test and hold its display.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end within {timeoutSeconds} s.");
        }
        finally
        {
            File.Delete(log);
            File.Delete(finish);
        }

        string text = await errors + await output;
        Assert.DoesNotContain("never logged:", text, StringComparison.Ordinal);
        return (p.ExitCode, text);
    }

    /// <summary>A fresh path for a screenshot in the temporary folder.</summary>
    public static string TempPng(string name) => Path.Combine(Path.GetTempPath(), $"gravewick-{name}-{Guid.NewGuid():N}.png");
}
