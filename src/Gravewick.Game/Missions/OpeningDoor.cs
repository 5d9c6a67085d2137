using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Missions;

/// <summary>
/// A door or a drawer that opens by itself once its condition holds: <see cref="after"/> gone (a pickup
/// taken), or the player standing in the volume of <see cref="volumeSize"/> whose bottom's middle is
/// <see cref="volumeAt"/>; with both set, the first to happen. On opening its solid box and its cut in the
/// navigation go at once, so zombies path through the doorway from then on, and the leaf swings (a door)
/// or the tray slides out (a drawer) over <see cref="openSeconds"/> with a heavy clack.
/// </summary>
public sealed class OpeningDoor : Component
{
    public enum Motion
    {
        Swing,
        Slide,
    }

    /// <summary>When set, the door opens once this object is gone (the pickup taken).</summary>
    public SceneObject? after;

    /// <summary>True when the player walking into the volume opens the door.</summary>
    public bool opensOnEntry;

    public Vector3 volumeAt;
    public Vector3 volumeSize = new(2f, 2.4f, 2f);

    /// <summary>What moves: the door's leaf, or the drawer's tray.</summary>
    public Transform? moving;

    public Motion motion = Motion.Swing;

    /// <summary>How far it opens: degrees of swing, or metres of slide.</summary>
    public float amount = 100f;

    public float openSeconds = 0.6f;

    public AudioClip? clip;

    [NonSerialized] private SceneObject? player;
    [NonSerialized] private float progress;
    [NonSerialized] private Vector3 closedAt;
    [NonSerialized] private Quaternion closedTurn;

    /// <summary>True once the condition has held and the door has begun to open.</summary>
    public bool IsOpen { get; private set; }

    protected override void OnStart()
    {
        player = FindWithTag("Player");
        if (moving.Exists())
        {
            closedAt = moving!.LocalPosition;
            closedTurn = moving.LocalRotation;
        }
    }

    protected override void OnUpdate()
    {
        if (!IsOpen)
        {
            if (!ConditionHolds())
            {
                return;
            }

            Open();
        }

        if (progress >= 1f || !moving.Exists())
        {
            return;
        }

        progress = MathF.Min(1f, progress + (Time.DeltaTime / MathF.Max(openSeconds, 1e-3f)));
        // Fast at first, easing into its stop: a door flung open, a drawer shoved out.
        float eased = 1f - ((1f - progress) * (1f - progress));
        if (motion == Motion.Swing)
        {
            moving!.LocalRotation = closedTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, amount * eased * MathF.PI / 180f);
        }
        else
        {
            moving!.LocalPosition = closedAt + new Vector3(0, 0, amount * eased);
        }
    }

    private bool ConditionHolds()
    {
        bool taken = after is not null && !after.Exists();
        return taken || (opensOnEntry && player.Exists() && Inside(player!.Transform.Position));
    }

    /// <summary>True when the feet at <paramref name="at"/> stand in the volume.</summary>
    public bool Inside(Vector3 at) =>
        MathF.Abs(at.X - volumeAt.X) <= volumeSize.X / 2f && MathF.Abs(at.Z - volumeAt.Z) <= volumeSize.Z / 2f && at.Y >= volumeAt.Y - 0.5f && at.Y <= volumeAt.Y + volumeSize.Y;

    private void Open()
    {
        IsOpen = true;
        foreach (var box in SceneObject.Components.OfType<BoxCollider>())
        {
            box.Enabled = false;
        }

        if (GetComponent<NavigationObstacle>() is { } cut)
        {
            cut.Enabled = false;
        }

        if (clip is not null)
        {
            var source = SceneObject.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            source.MaxDistance = 25f;
            source.Pitch = 0.6f;
            source.PlayOneShot(clip);
        }

        Log.Info($"{Name} opens");
    }
}
