using Gravewick.Engine;

namespace Gravewick.Game.Content;

/// <summary>
/// A finger on one virtual button for a stretch of game time, for showcase scenes that fire,
/// throw or plant on their own (screenshots, window tests). It adds to the real input.
/// </summary>
public sealed class ScriptedTrigger : Component, IInputSource
{
    public string button = "Fire1";

    /// <summary>Game seconds from the scene's start when the button goes down.</summary>
    public float from;

    /// <summary>Game seconds when it comes up again.</summary>
    public float until;

    [NonSerialized] private float started = -1f;

    public void Sample(InputFrame frame)
    {
        if (started < 0f)
        {
            return;
        }

        float t = Time.Time - started;
        if (t >= from && t < until)
        {
            frame.HoldButton(button);
        }
    }

    protected override void OnStart() => started = Time.Time;

    protected override void OnEnable() => Input.AddSource(this);

    protected override void OnDisable() => Input.RemoveSource(this);
}
