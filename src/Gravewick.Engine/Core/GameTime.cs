namespace Gravewick.Engine;

/// <summary>
/// The game clock. Frame time is scaled by <see cref="TimeScale"/>; physics runs in fixed
/// steps of <see cref="FixedDeltaTime"/> seconds of scaled time, so at time scale 0.5 with a
/// step of 0.01 s the physics keeps its real-time rate.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest real frame time taken in one frame, in seconds; a longer stall is cut short.</summary>
    public const float MaximumFrameTime = 0.25f;

    /// <summary>Most fixed steps run in one frame, so a slow frame cannot spiral.</summary>
    public const int MaximumStepsPerFrame = 8;

    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private float frameDelta;
    private double accumulator;

    /// <summary>Multiplier of game time against real time: 1 normal, below 1 slow motion, 0 paused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? MathF.Min(value, 100f) : timeScale;
    }

    /// <summary>Scaled seconds of the current frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : frameDelta;

    /// <summary>Scaled seconds of the current frame, also inside a fixed step.</summary>
    public float FrameDeltaTime => frameDelta;

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of scaled game time per physics step; changes take effect at the next step.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            // A zero or negative step would stop physics for good; keep a sane minimum.
            if (float.IsFinite(value) && value > 0f)
            {
                fixedDeltaTime = MathF.Max(value, 0.0001f);
            }
        }
    }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Frames begun since the runtime started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while fixed updates and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }

        unscaledDelta = MathF.Min(unscaledDelta, MaximumFrameTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        frameDelta = unscaledDelta * timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += frameDelta;
        accumulator += frameDelta;
    }

    /// <summary>A paused frame: real time passes, scaled time and the fixed-step budget stand still.</summary>
    internal void BeginPausedFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }

        unscaledDelta = MathF.Min(unscaledDelta, MaximumFrameTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        frameDelta = 0f;
        UnscaledTimeAsDouble += unscaledDelta;
    }

    /// <summary>Takes one fixed step from the accumulated time if enough has built up.</summary>
    internal bool TryTakeFixedStep()
    {
        if (accumulator + 1e-7 >= fixedDeltaTime)
        {
            accumulator -= fixedDeltaTime;
            if (accumulator < 0)
            {
                accumulator = 0;
            }

            return true;
        }

        return false;
    }

    internal void DropExcessSteps() => accumulator = Math.Min(accumulator, fixedDeltaTime);
}
