using System.CommandLine;

namespace Gravewick.Desktop;

/// <summary>Command-line options of the game.</summary>
internal sealed record GameOptions(string? Scene, int? Frames, string? Screenshot, bool Headless, string? SettingsPath, bool? FullScreen, int Seed, float? FrameTime = null, int? FrameRate = null, string? AdServer = null, string? AdServerAuthority = null)
{
    /// <summary>Exit code for options the game cannot use.</summary>
    public const int BadOptions = 2;

    public static int Run(string[] args)
    {
        var scene = new Option<string?>("--scene") { Description = "Build index or name of the scene to start in" };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to this path before quitting" };
        var headless = new Option<bool>("--headless") { Description = "Run the game loop with no window" };
        var settings = new Option<string?>("--settings") { Description = $"Settings file (default: ${Engine.SettingsStore.PathVariable} or the user data folder)" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers", DefaultValueFactory = _ => 1 };
        var frameTime = new Option<float?>("--frame-time") { Description = "Advance the game by this many seconds every frame instead of the real time (repeatable screenshots)" };
        var fps = new Option<string?>("--fps") { Description = "Frames per second: 30, 60 (the default), 144 or uncapped" };
        var adServer = new Option<string?>("--ad-server") { Description = $"Advert configuration server: https://HOST[:PORT] or embedded:NAME (default: ${Game.Ads.AdServerAddress.Variable}, else {Game.Ads.AdServerAddress.FileName} beside the game, else the bundled configuration)" };
        var adServerCa = new Option<string?>("--ad-server-ca") { Description = $"Extra certificate authority (PEM or DER) trusted for the advert server (default: ${Game.Ads.AdServices.AuthorityVariable})" };
        var benchRender = new Option<bool>("--bench-render") { Description = "Measure the renderer: a ward with 100 zombies drawn uncapped; prints frame times and draw calls" };

        var benchSurvival = new Option<bool>("--bench-survival") { Description = "Measure the whole frame in the survival arena with 300 zombies alive; prints frame times and draw calls" };
        var benchLoads = new Option<bool>("--bench-loads") { Description = "Measure the load time of every scene of the build list in a window; prints one line per scene" };
        var root = new RootCommand("Gravewick: a first-person zombie shooter in a hospital at night.")
        {
            scene, frames, screenshot, headless, settings, windowed, fullscreen, seed, frameTime, fps, adServer, adServerCa, benchRender, benchLoads, benchSurvival,
        };
        root.Validators.Add(r =>
        {
            if (r.GetValue(windowed) && r.GetValue(fullscreen))
            {
                r.AddError("Choose either --windowed or --fullscreen, not both.");
            }

            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
            {
                r.AddError("--screenshot needs a window; leave out --headless.");
            }
        });

        var parsed = root.Parse(args);
        var problems = parsed.Errors.Select(e => e.Message).ToList();
        if (problems.Count == 0)
        {
            problems.AddRange(Check(parsed.GetValue(frames), parsed.GetValue(scene), parsed.GetValue(screenshot)));
            if (parsed.GetValue(frameTime) is { } ft && (!float.IsFinite(ft) || ft <= 0f || ft > 0.25f))
            {
                problems.Add("--frame-time must be a number of seconds above 0 and at most 0.25.");
            }

            if (parsed.GetValue(fps) is { } f && ParseFrameRate(f) is null)
            {
                problems.Add("--fps must be 30, 60, 144 or uncapped.");
            }
        }

        if (problems.Count > 0)
        {
            foreach (var p in problems)
            {
                Console.Error.WriteLine($"gravewick: {p}");
            }

            Console.Error.WriteLine("Try 'gravewick --help'.");
            return BadOptions;
        }

        if (parsed.Action is not null && parsed.CommandResult.Command != root)
        {
            return parsed.Invoke();
        }

        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
        {
            return parsed.Invoke();
        }

        if (parsed.GetValue(benchLoads))
        {
            return Rendering.LoadBench.Run();
        }

        if (parsed.GetValue(benchSurvival))
        {
            return Rendering.SurvivalBench.Run(parsed.GetValue(frames));
        }

        if (parsed.GetValue(benchRender))
        {
            return Rendering.RenderBench.Run(parsed.GetValue(frames));
        }

        var options = new GameOptions(
            parsed.GetValue(scene),
            parsed.GetValue(frames),
            parsed.GetValue(screenshot),
            parsed.GetValue(headless),
            parsed.GetValue(settings),
            parsed.GetValue(fullscreen) ? true : parsed.GetValue(windowed) ? false : null,
            parsed.GetValue(seed),
            parsed.GetValue(frameTime),
            parsed.GetValue(fps) is { } rate ? ParseFrameRate(rate) : null,
            parsed.GetValue(adServer),
            parsed.GetValue(adServerCa));
        return Launcher.Start(options);
    }

    /// <summary>The frames per second an --fps value names (0 for uncapped), or null when it names none of the offered rates.</summary>
    internal static int? ParseFrameRate(string value) => value.Trim().ToLowerInvariant() switch
    {
        "uncapped" or "0" => 0,
        var v when int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) &&
            DisplayPreferences.FrameRates.Contains(n) => n,
        _ => null,
    };

    private static IEnumerable<string> Check(int? frames, string? scene, string? screenshot)
    {
        if (frames is <= 0)
        {
            yield return "--frames must be a whole number above 0.";
        }

        if (scene is not null && (string.IsNullOrWhiteSpace(scene) || (int.TryParse(scene, out int index) && index < 0)))
        {
            yield return "--scene must be a build index of 0 or more, or a scene name.";
        }

        if (screenshot is not null && (string.IsNullOrWhiteSpace(screenshot) || !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
        {
            yield return "--screenshot needs a path ending in .png.";
        }
    }
}
