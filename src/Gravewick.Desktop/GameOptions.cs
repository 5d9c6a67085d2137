using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Gravewick.Desktop;

/// <summary>Command-line options of the game.</summary>
internal sealed record GameOptions(string? Scene, int? Frames, string? Screenshot, bool Headless, string? SettingsPath, bool? FullScreen, int Seed, float? FrameTime = null, bool MultiThreadedPhysics = false, string? AdServer = null, string? AdServerAuthority = null, int? FrameRate = null, int RenderScale = GameOptions.DefaultRenderScale, bool DrawStats = false, string? BenchShots = null, bool Bot = false, string? Record = null, string? Replay = null, string? LogPath = null, int? CrashAtFrame = null, string? Level = null, bool CrashOnWorker = false)
{
    /// <summary>Percent of the canvas the 3D image is drawn at unless chosen: sharp enough, and a quarter fewer pixels to fill.</summary>
    public const int DefaultRenderScale = 75;

    /// <summary>Exit code for options the game cannot use.</summary>
    public const int BadOptions = 2;

    public static int Run(string[] args)
    {
        var line = Parse(args, Console.Out, Console.Error);
        if (line.ExitCode is { } code)
        {
            return code;
        }

        if (line.CheckLevels)
        {
            return LevelCommands.CheckLevels(line.Options!.Level, Console.Out, Console.Error);
        }

        if (line.BenchLoads)
        {
            return Rendering.LoadBench.Run();
        }

        if (line.BenchSurvival)
        {
            return Rendering.SurvivalBench.Run(line.Options!.Frames, line.Options.RenderScale);
        }

        return line.BenchRender ? Rendering.RenderBench.Run(line.Options!.Frames, line.Options.BenchShots) : Launcher.Start(line.Options!, args);
    }

    /// <summary>
    /// Reads the command line. Never throws: the outcome is either an exit code (help or version
    /// printed to <paramref name="output"/>: 0; options the game cannot use, explained on
    /// <paramref name="error"/> in plain words: 2) or the options to run with. Response files
    /// (<c>@file</c>) are not expanded: an argument that names a file is not a place for options.
    /// </summary>
    internal static CommandLine Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var scene = new Option<string?>("--scene") { Description = "Build index or name of the scene to start in" };
        var frames = WholeNumber("--frames", "Quit after this many frames");
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to this path before quitting" };
        var headless = new Option<bool>("--headless") { Description = "Run the game loop with no window" };
        var settings = new Option<string?>("--settings") { Description = $"Settings file (default: ${Engine.SettingsStore.PathVariable} or the user data folder)" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen" };
        var seedOption = WholeNumber("--seed", "Seed of the game's random numbers (default 1)");
        var frameTime = new Option<float?>("--frame-time")
        {
            Description = "Advance the game by this many seconds every frame instead of the real time (repeatable screenshots)",
            CustomParser = r => ParseNumber<float>(r, "--frame-time", "a number of seconds", s =>
                float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : (float?)null),
        };
        var physicsThreads = new Option<bool>("--multi-threaded-physics") { Description = "Step physics on worker threads (the world stays the same as single-threaded)" };
        var adServer = new Option<string?>("--ad-server") { Description = $"Advert configuration server: https://HOST[:PORT] or embedded:NAME (default: ${Game.Ads.AdServerAddress.Variable}, else {Game.Ads.AdServerAddress.FileName} beside the game, else the bundled configuration)" };
        var adServerCa = new Option<string?>("--ad-server-ca") { Description = $"Extra certificate authority (PEM or DER) trusted for the advert server (default: ${Game.Ads.AdServices.AuthorityVariable})" };
        var fps = new Option<string?>("--fps") { Description = "Frames per second: 30, 60 (the default), 144 or uncapped" };
        var benchLoads = new Option<bool>("--bench-loads") { Description = "Measure the load time of every scene of the build list in a window; prints one line per scene" };
        var benchSurvival = new Option<bool>("--bench-survival") { Description = "Measure the whole frame in the survival arena with 300 zombies alive; prints frame times and draw calls" };
        var benchRender = new Option<bool>("--bench-render") { Description = "Measure the renderer: 300 zombies walking in the ward drawn uncapped, beside the older drawing path; prints frame times, draw calls, triangles, levels of detail and bytes per frame" };
        var benchShots = new Option<string?>("--bench-shots") { Description = "With --bench-render: write side-by-side screenshots and a walking-away strip into this folder" };
        var renderScale = WholeNumber("--render-scale", $"Percent of the window the 3D image is drawn at, 50 to 100 (default {DefaultRenderScale}; the interface stays sharp)");
        var level = new Option<string?>("--level") { Description = "Play the level file at this path (F5 reloads it in place); with --check-levels, check only this file" };
        var checkLevels = new Option<bool>("--check-levels") { Description = "Check every level file the game plays (or the --level file) and exit: 0 when sound, 2 listing the problems" };
        var bot = new Option<bool>("--bot") { Description = "Let the bot play in place of the person (with --seed for its choices); prints a line per run and a table at the end" };
        var record = new Option<string?>("--record") { Description = "Write the seed, the game version and every frame's inputs (the person's or the bot's) to this file" };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded run back headless and print the digest of the world it ends in" };
        var log = new Option<string?>("--log") { Description = "Log file of this run (default: gravewick.log in $XDG_STATE_HOME/Gravewick, else ~/.local/state/Gravewick; on Windows the local application data folder)" };
        // For tests of the crash report only: not shown in the help.
        var crashAt = WholeNumber("--test-crash-at-frame", "End the run with an exception at this frame (tests the crash report)");
        crashAt.Hidden = true;
        var crashOnWorker = new Option<bool>("--test-crash-on-a-worker") { Description = "With --test-crash-at-frame: the exception ends a worker thread instead of the main one", Hidden = true };
        // For packaging: the desktop menu entry's icon is drawn by the game itself.
        var writeIcon = new Option<string?>("--write-icon") { Description = "Write the game's icon as a 256 × 256 PNG to this path and quit", Hidden = true };
        var drawStats = new Option<bool>("--draw-stats") { Description = "Print the bytes allocated per frame and collections over the last 300 frames of a --frames run" };

        var root = new RootCommand("Gravewick: a first-person zombie shooter in a hospital at night.")
        {
            scene, frames, screenshot, headless, settings, windowed, fullscreen, seedOption, frameTime, physicsThreads, adServer, adServerCa, fps, benchRender, benchShots, renderScale, drawStats, benchLoads, benchSurvival, bot, record, replay, log, crashAt, crashOnWorker, writeIcon, level, checkLevels,
        };
        // No [suggest] or [diagram] directives: every argument is an option or a mistake.
        root.Directives.Clear();
        // --version names the game's own version and commit, the same text as the main menu shows.
        foreach (var version in root.Options.OfType<VersionOption>())
        {
            version.Action = new PrintVersion();
            version.Description = "Print the game's version and the commit it was built from";
        }

        try
        {
            var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
            // Help was asked for: that is what comes out, whatever else is on the line.
            if (parsed.Action is HelpAction || (parsed.Action is { } action and not ParseErrorAction && parsed.Errors.Count == 0))
            {
                return new CommandLine(parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false }), null, false, false, false);
            }

            var problems = parsed.Errors.Select(e => PlainWords(e.Message)).Distinct().ToList();
            problems.AddRange(parsed.Tokens.Where(t => t.Type == TokenType.Directive).Select(t => $"'{t.Value}' is not an option of the game."));
            if (problems.Count == 0)
            {
                problems.AddRange(Check(parsed.GetValue(frames), parsed.GetValue(scene), parsed.GetValue(screenshot), parsed.GetValue(settings), parsed.GetValue(frameTime)));
                if (parsed.GetValue(log) is { } logPath && (string.IsNullOrWhiteSpace(logPath) || logPath.Contains('\0') || logPath.EndsWith('/') || logPath.EndsWith(Path.DirectorySeparatorChar)))
                {
                    problems.Add("--log needs the path of a file.");
                }

                if (parsed.GetValue(crashAt) is <= 0)
                {
                    problems.Add("--test-crash-at-frame must be a whole number above 0.");
                }

                if (parsed.GetValue(crashOnWorker) && parsed.GetValue(crashAt) is null)
                {
                    problems.Add("--test-crash-on-a-worker needs --test-crash-at-frame.");
                }
                if (parsed.GetValue(windowed) && parsed.GetValue(fullscreen))
                {
                    problems.Add("Choose either --windowed or --fullscreen, not both.");
                }

                if (parsed.GetValue(level) is { } levelPath && (string.IsNullOrWhiteSpace(levelPath) || levelPath.Contains('\0')))
                {
                    problems.Add("--level needs the path of a level file.");
                }

                if (parsed.GetValue(level) is not null && parsed.GetValue(scene) is not null)
                {
                    problems.Add("Choose either --level or --scene, not both.");
                }

                if (parsed.GetValue(headless) && parsed.GetValue(screenshot) is not null)
                {
                    problems.Add("--screenshot needs a window; leave out --headless.");
                }

                if (parsed.GetValue(renderScale) is < 50 or > 100)
                {
                    problems.Add($"--render-scale must be a whole percent from 50 to 100, not {parsed.GetValue(renderScale)}.");
                }

                foreach (var (name, value) in new[] { ("--record", parsed.GetValue(record)), ("--replay", parsed.GetValue(replay)) })
                {
                    if (value is not null && (string.IsNullOrWhiteSpace(value) || value.Contains('\0')))
                    {
                        problems.Add($"{name} needs the path of a file.");
                    }
                }

                if (parsed.GetValue(replay) is not null && (parsed.GetValue(record) is not null || parsed.GetValue(bot)))
                {
                    problems.Add("--replay plays a recorded run as it was; leave out --record and --bot.");
                }

                if (parsed.GetValue(fps) is { } f && ParseFrameRate(f) is null)
                {
                    problems.Add($"--fps must be 30, 60, 144 or uncapped, not '{f}'.");
                }
            }

            if (problems.Count > 0)
            {
                return Refuse(error, problems);
            }

            if (parsed.GetValue(writeIcon) is { } iconPath)
            {
                return iconPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && !iconPath.Contains('\0')
                    ? new CommandLine(IconImage.WritePng(iconPath) ? 0 : 1, null, false, false, false)
                    : Refuse(error, ["--write-icon needs a path ending in .png."]);
            }

            var options = new GameOptions(
                parsed.GetValue(scene),
                parsed.GetValue(frames),
                parsed.GetValue(screenshot),
                parsed.GetValue(headless),
                parsed.GetValue(settings),
                parsed.GetValue(fullscreen) ? true : parsed.GetValue(windowed) ? false : null,
                parsed.GetValue(seedOption) ?? 1,
                parsed.GetValue(frameTime),
                parsed.GetValue(physicsThreads),
                parsed.GetValue(adServer),
                parsed.GetValue(adServerCa),
                parsed.GetValue(fps) is { } rate ? ParseFrameRate(rate) : null,
                parsed.GetValue(renderScale) ?? DefaultRenderScale,
                parsed.GetValue(drawStats),
                parsed.GetValue(benchShots),
                parsed.GetValue(bot),
                parsed.GetValue(record),
                parsed.GetValue(replay),
                parsed.GetValue(log),
                parsed.GetValue(crashAt),
                parsed.GetValue(level),
                parsed.GetValue(crashOnWorker));
            return new CommandLine(null, options, parsed.GetValue(benchRender), parsed.GetValue(benchLoads), parsed.GetValue(benchSurvival), parsed.GetValue(checkLevels));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or InvalidCastException)
        {
            // The parser's own checks come first; this only keeps an unforeseen line from ending in a stack trace.
            return Refuse(error, [$"could not read the command line ({e.Message})."]);
        }
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Engine.GameVersion.Line);
            return 0;
        }
    }

    private static CommandLine Refuse(TextWriter error, IEnumerable<string> problems)
    {
        foreach (var p in problems)
        {
            error.WriteLine($"gravewick: {p}");
        }

        error.WriteLine("Try 'gravewick --help'.");
        return new CommandLine(BadOptions, null, false, false, false);
    }

    /// <summary>The frames per second an --fps value names (0 for uncapped), or null when it names none of the offered rates.</summary>
    internal static int? ParseFrameRate(string value) => value.Trim().ToLowerInvariant() switch
    {
        "uncapped" or "0" => 0,
        var v when int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && DisplayPreferences.FrameRates.Contains(n) => n,
        _ => null,
    };

    private static Option<int?> WholeNumber(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = r => ParseNumber<int>(r, name, "a whole number", s =>
            int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : (int?)null),
    };

    private static T? ParseNumber<T>(ArgumentResult r, string name, string what, Func<string, T?> read)
        where T : struct
    {
        if (r.Tokens.Count == 0)
        {
            r.AddError($"{name} needs {what} after it.");
            return null;
        }

        string text = r.Tokens[^1].Value;
        if (read(text) is { } value)
        {
            return value;
        }

        r.AddError($"{name} needs {what}, not '{text}'.");
        return null;
    }

    // The parser's own messages name .NET types or its own terms; the player gets words.
    private static string PlainWords(string message)
    {
        const string missing = "Required argument missing for option: '";
        if (message.StartsWith(missing, StringComparison.Ordinal))
        {
            return $"{message[missing.Length..].TrimEnd('.', '\'')} needs a value after it.";
        }

        const string unknown = "Unrecognized command or argument '";
        if (message.StartsWith(unknown, StringComparison.Ordinal))
        {
            string what = message[unknown.Length..].TrimEnd('.', '\'');
            return what.StartsWith('@')
                ? $"'{what}' is not an option (options are not read from files)."
                : $"'{what}' is not an option of the game.";
        }

        const string repeated = "' expects a single argument but ";
        if (message.StartsWith("Option '", StringComparison.Ordinal) && message.Contains(repeated, StringComparison.Ordinal))
        {
            return $"{message["Option '".Length..message.IndexOf(repeated, StringComparison.Ordinal)]} is given more than once; give it one value.";
        }

        return message;
    }

    private static IEnumerable<string> Check(int? frames, string? scene, string? screenshot, string? settings, float? frameTime)
    {
        if (frames is <= 0)
        {
            yield return "--frames must be a whole number above 0.";
        }

        if (scene is not null && (string.IsNullOrWhiteSpace(scene) || (int.TryParse(scene, out int index) && index < 0)))
        {
            yield return "--scene must be a build index of 0 or more, or a scene name.";
        }

        if (screenshot is not null && (string.IsNullOrWhiteSpace(screenshot) || !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || screenshot.Contains('\0')))
        {
            yield return "--screenshot needs a path ending in .png.";
        }

        if (settings is not null && (string.IsNullOrWhiteSpace(settings) || settings.Contains('\0')))
        {
            yield return "--settings needs the path of a file.";
        }
        else if (settings is not null && (settings.EndsWith('/') || settings.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(settings)))
        {
            yield return $"--settings {Engine.LogText.Escape(settings)} names a folder; give the path of a settings file in it (such as {Engine.LogText.Escape(Path.Combine(settings, "settings.json"))}).";
        }

        if (frameTime is { } ft && (!float.IsFinite(ft) || ft <= 0f || ft > 0.25f))
        {
            yield return "--frame-time must be a number of seconds above 0 and at most 0.25.";
        }
    }
}

/// <summary>What the command line asks for: an exit code at once, or options to run with (<see cref="BenchRender"/>: the renderer bench; <see cref="BenchLoads"/>: the scene-load bench; <see cref="BenchSurvival"/>: the survival frame bench; <see cref="CheckLevels"/>: check the level files).</summary>
internal readonly record struct CommandLine(int? ExitCode, GameOptions? Options, bool BenchRender, bool BenchLoads, bool BenchSurvival = false, bool CheckLevels = false);
