using System.Collections;
using Gravewick.Engine;

namespace Gravewick.Game.Flow;

/// <summary>
/// Times a cut-scene scene: after <see cref="videoLength"/> seconds of scaled time it loads
/// <see cref="nextSceneIndex"/> through the scene's game manager and its loading screen. On the
/// desktop a press of one of <see cref="skipButtons"/> or a click or touch moves on at once; it
/// listens while the game is paused too, because Esc (the pause key) is one of them.
/// </summary>
public sealed class CutScene : Component
{
    public float videoLength;
    public int nextSceneIndex;
    [NonSerialized] private GameManager? gameManager;
    [NonSerialized] private bool reportedMissing;

    /// <summary>Virtual buttons that skip the rest of the cut scene (Space, click, pad buttons, Esc).</summary>
    public string[] skipButtons = ["Jump", "Fire1", "Action", "Pause"];

    /// <summary>True once the next scene's load has begun, by the clock or by a skip.</summary>
    public bool HasMovedOn { get; private set; }

    /// <summary>Scaled seconds since the cut scene began.</summary>
    public float Elapsed { get; private set; }

    [NonSerialized] private double startTime;

    protected override void OnCreate() => UpdateMode = UpdateMode.WhilePaused;

    protected override void OnStart()
    {
        gameManager = FindFirst<GameManager>();
        startTime = Time.TimeAsDouble;
        StartRoutine(End());
    }

    protected override void OnUpdate()
    {
        Elapsed = (float)(Time.TimeAsDouble - startTime);
        if (HasMovedOn)
        {
            return;
        }

        bool skip = Input.PointersPressed.Count > 0;
        foreach (var button in skipButtons)
        {
            skip |= Input.GetButtonDown(button);
        }

        if (skip)
        {
            // Esc has just paused the game on the desktop; in a cut scene it moves on instead.
            Runtime.IsPaused = false;
            MoveOn();
        }
    }

    private IEnumerator End()
    {
        // Waits in scaled game time (this component also runs while paused, where plain waits would count real time).
        yield return new WaitUntil(() => Time.TimeAsDouble + 1e-6 >= startTime + videoLength);
        MoveOn();
    }

    private void MoveOn()
    {
        if (HasMovedOn)
        {
            return;
        }

        if (!gameManager.Exists())
        {
            // Without a game manager there is nothing to load through; the cut scene stays open.
            if (!reportedMissing)
            {
                reportedMissing = true;
                Log.Error($"CutScene on {Name}: no GameManager in the scene, so scene {nextSceneIndex} is not loaded");
            }

            return;
        }

        HasMovedOn = true;
        gameManager!.LoadScene(nextSceneIndex);
    }
}
