using Gravewick.Engine;

namespace Gravewick.Desktop;

/// <summary>
/// What a script driving the window (the window tests, a soak run) can wait on instead of wall
/// time: with <c>GRAVEWICK_FRAME_MARKS=N</c> the game logs "frame K drawn" after every N-th frame
/// it has put on the screen; with <c>GRAVEWICK_FINISH_FILE=PATH</c> the frame after PATH appears
/// is the run's last, as if <c>--frames</c> had run out there (the screenshot is taken then).
/// Neither costs anything when unset.
/// </summary>
internal sealed class ScriptHooks
{
    public const string MarksVariable = "GRAVEWICK_FRAME_MARKS";
    public const string FinishVariable = "GRAVEWICK_FINISH_FILE";

    private readonly int every;
    private readonly string? finishFile;

    private ScriptHooks(int every, string? finishFile)
    {
        this.every = every;
        this.finishFile = finishFile;
    }

    public static ScriptHooks FromEnvironment()
    {
        int every = int.TryParse(Environment.GetEnvironmentVariable(MarksVariable), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0;
        string? finish = Environment.GetEnvironmentVariable(FinishVariable);
        return new ScriptHooks(every, string.IsNullOrWhiteSpace(finish) ? null : finish);
    }

    /// <summary>True once the finish file exists.</summary>
    public bool FinishAsked() => finishFile is not null && File.Exists(finishFile);

    /// <summary>Called after each frame is on the screen, with the count of frames drawn so far.</summary>
    public void Drawn(long frame, Log log)
    {
        if (every > 0 && frame % every == 0)
        {
            log.Info($"frame {frame} drawn");
        }
    }
}
