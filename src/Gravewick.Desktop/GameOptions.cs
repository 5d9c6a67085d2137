using System.CommandLine;

namespace Gravewick.Desktop;

/// <summary>Command-line options of the game.</summary>
internal sealed record GameOptions(string? Scene, int? Frames, string? Screenshot, bool Headless, string? SettingsPath, bool? FullScreen, int Seed, float? FrameTime = null, int RenderScale = GameOptions.DefaultRenderScale, bool DrawStats = false)
{
    /// <summary>Exit code for options the game cannot use.</summary>
    public const int BadOptions = 2;

    /// <summary>Percent of the canvas the 3D image is drawn at unless chosen: sharp enough, and a quarter fewer pixels to fill.</summary>
    public const int DefaultRenderScale = 75;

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
        var benchRender = new Option<bool>("--bench-render") { Description = "Measure the renderer: 300 zombies walking in the ward drawn uncapped, beside the older drawing path; prints frame times, draw calls, triangles, levels of detail and bytes per frame" };
        var benchShots = new Option<string?>("--bench-shots") { Description = "With --bench-render: write side-by-side screenshots and a walking-away strip into this folder" };
        var renderScale = new Option<int>("--render-scale") { Description = "Percent of the window the 3D image is drawn at, 50 to 100 (the interface stays sharp)", DefaultValueFactory = _ => DefaultRenderScale };
        var drawStats = new Option<bool>("--draw-stats") { Description = "Print the bytes allocated per frame and collections over the last 300 frames of a --frames run" };

        var root = new RootCommand("Gravewick: a first-person zombie shooter in a hospital at night.")
        {
            scene, frames, screenshot, headless, settings, windowed, fullscreen, seed, frameTime, benchRender, benchShots, renderScale, drawStats,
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

            if (parsed.GetValue(renderScale) is < 50 or > 100)
            {
                problems.Add("--render-scale must be a whole percent from 50 to 100.");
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

        if (parsed.GetValue(benchRender))
        {
            return Rendering.RenderBench.Run(parsed.GetValue(frames), parsed.GetValue(benchShots));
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
            parsed.GetValue(renderScale),
            parsed.GetValue(drawStats));
        return Launcher.Start(options);
    }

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
