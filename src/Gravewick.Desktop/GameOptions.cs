using System.CommandLine;

namespace Gravewick.Desktop;

/// <summary>Command-line options of the game.</summary>
internal sealed record GameOptions(int? Scene, int? Frames, string? Screenshot, bool Headless, string? SettingsPath, bool? FullScreen, int Seed)
{
    /// <summary>Exit code for options the game cannot use.</summary>
    public const int BadOptions = 2;

    public static int Run(string[] args)
    {
        var scene = new Option<int?>("--scene") { Description = "Build index of the scene to start in" };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to this path before quitting" };
        var headless = new Option<bool>("--headless") { Description = "Run the game loop with no window" };
        var settings = new Option<string?>("--settings") { Description = $"Settings file (default: ${Engine.SettingsStore.PathVariable} or the user data folder)" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers", DefaultValueFactory = _ => 1 };

        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is <= 0)
            {
                r.AddError("--frames must be a whole number above 0.");
            }
        });
        scene.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 0)
            {
                r.AddError("--scene must be a build index of 0 or more.");
            }
        });
        screenshot.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError("--screenshot needs a path ending in .png.");
            }
        });

        var root = new RootCommand("Gravewick: a first-person zombie shooter in a hospital at night.")
        {
            scene, frames, screenshot, headless, settings, windowed, fullscreen, seed,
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
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
            {
                Console.Error.WriteLine($"gravewick: {e.Message}");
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

        var options = new GameOptions(
            parsed.GetValue(scene),
            parsed.GetValue(frames),
            parsed.GetValue(screenshot),
            parsed.GetValue(headless),
            parsed.GetValue(settings),
            parsed.GetValue(fullscreen) ? true : parsed.GetValue(windowed) ? false : null,
            parsed.GetValue(seed));
        return Launcher.Start(options);
    }
}
