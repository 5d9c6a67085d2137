using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Player;

/// <summary>The sounds that warn of danger and get a caption.</summary>
public enum DangerSound
{
    AlertScream,
    Groan,
    Explosion,
    BombTick,
}

/// <summary>
/// Short captions for the sounds that warn of danger, when the player turned captions on: a
/// zombie's alert scream, a groan from a zombie out of sight, an explosion, the bomb's tick,
/// each with where it came from as the player faces ("behind", "left"). Up to three lines in
/// the lower middle of the screen, clear of the health bar, the objective, the crosshair and the
/// ammunition; each stays <see cref="showFor"/> real seconds, and a caption already shown is
/// refreshed rather than repeated.
/// </summary>
public sealed class DangerCaptions : Component
{
    /// <summary>Where sounds are heard from: the player's view.</summary>
    public Transform? viewer;

    /// <summary>The caption lines, top to bottom, with their dark backings.</summary>
    public List<Text> lines = [];
    public List<Panel> backings = [];

    /// <summary>Real seconds a caption stays.</summary>
    public float showFor = 3f;

    /// <summary>Groans farther than this are not heard well enough to caption, in metres.</summary>
    public float groanReach = 18f;

    /// <summary>Half the angle round the view's direction in which a zombie counts as in sight, in degrees.</summary>
    public float sightHalfAngle = 50f;

    [NonSerialized] private readonly List<(string Text, float Left)> shown = [];

    /// <summary>What is on screen now, top line first.</summary>
    public IReadOnlyList<string> Shown => shown.ConvertAll(s => s.Text);

    /// <summary>
    /// Tells the scene's captions that a danger sound played at a place; nothing happens while
    /// captions are off or the scene has no player view.
    /// </summary>
    public static void Report(Scene _scene, DangerSound _sound, Vector3 _at)
    {
        if (_scene.HasEnded || !PlayerOptions.IsOn(_scene.Runtime.Settings, PlayerOptions.CaptionsKey))
        {
            return;
        }

        _scene.GetSystem<Feed>()?.Captions?.Hear(_sound, _at);
    }

    /// <summary>Where a sound at <paramref name="_at"/> lies for a viewer: "ahead", "behind", "left" or "right".</summary>
    public static string DirectionWord(Transform _viewer, Vector3 _at)
    {
        var to = _at - _viewer.Position;
        var forward = _viewer.Forward;
        float angle = SignedYaw(new Vector2(forward.X, forward.Z), new Vector2(to.X, to.Z));
        return MathF.Abs(angle) <= 45f ? "ahead" : MathF.Abs(angle) >= 135f ? "behind" : angle > 0f ? "right" : "left";
    }

    protected override void OnEnable() => Scene.GetOrAddSystem(static s => new Feed(s)).Captions = this;

    protected override void OnDisable()
    {
        if (Scene.GetSystem<Feed>() is { } feed && feed.Captions == this)
        {
            feed.Captions = null;
        }
    }

    protected override void OnStart() => Draw();

    protected override void OnLateUpdate()
    {
        if (shown.Count == 0)
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            float left = shown[i].Left - dt;
            if (left <= 0f)
            {
                shown.RemoveAt(i);
            }
            else
            {
                shown[i] = (shown[i].Text, left);
            }
        }

        Draw();
    }

    private void Hear(DangerSound sound, Vector3 at)
    {
        if (!viewer.Exists())
        {
            return;
        }

        string where = DirectionWord(viewer!, at);
        if (sound == DangerSound.Groan && (Vector3.Distance(viewer!.Position, at) > groanReach || InSight(at)))
        {
            return;
        }

        string text = sound switch
        {
            DangerSound.AlertScream => $"[A zombie screams — {where}]",
            DangerSound.Groan => $"[Groaning — {where}]",
            DangerSound.Explosion => $"[Explosion — {where}]",
            _ => $"[Bomb ticking — {where}]",
        };

        int known = shown.FindIndex(s => s.Text == text);
        if (known >= 0)
        {
            shown.RemoveAt(known);
        }
        else if (shown.Count >= Math.Max(lines.Count, 1))
        {
            shown.RemoveAt(0);
        }

        shown.Add((text, showFor));
        Draw();
    }

    private bool InSight(Vector3 at)
    {
        var to = at - viewer!.Position;
        var forward = viewer.Forward;
        return MathF.Abs(SignedYaw(new Vector2(forward.X, forward.Z), new Vector2(to.X, to.Z))) <= sightHalfAngle;
    }

    /// <summary>Degrees from <paramref name="forward"/> to <paramref name="to"/> on the ground, positive toward the right.</summary>
    private static float SignedYaw(Vector2 forward, Vector2 to)
    {
        if (forward.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f)
        {
            return 0f;
        }

        // Left-handed, y up: right of forward (x, z) is (z, −x).
        float across = (to.X * forward.Y) - (to.Y * forward.X);
        float along = Vector2.Dot(to, forward);
        return MathF.Atan2(across, along) * 180f / MathF.PI;
    }

    private void Draw()
    {
        for (int i = 0; i < lines.Count; i++)
        {
            bool on = i < shown.Count;
            lines[i].Value = on ? shown[i].Text : "";
            if (i < backings.Count)
            {
                backings[i].Color = new Color(0.02f, 0.02f, 0.03f, on ? 0.6f : 0f);
            }
        }
    }

    /// <summary>The scene's one caption display, so a groan finds it without searching the scene.</summary>
    private sealed class Feed(Scene scene) : SceneSystem(scene)
    {
        public DangerCaptions? Captions { get; set; }
    }
}
