using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Player;

/// <summary>
/// A red arc on the edge of the screen toward where the last blow came from: ahead shows at the
/// top, behind at the bottom, the sides at the sides. It follows the player's turning while it
/// fades, over <see cref="showSeconds"/> of real time so bullet time does not hold it up. Sits on
/// the interface, outside the player's root, so it fades out after a death as well.
/// </summary>
public sealed class DamageDirectionIndicator : Component
{
    public RawImage? arc;
    public Transform? viewer;
    public UiTexture[] sectorTextures = [];
    public float showSeconds = 1.2f;
    public float peakAlpha = 0.85f;
    private Vector3 source;
    private float left;

    /// <summary>Degrees from the viewer's facing to the blow, positive to the right, in (−180, 180].</summary>
    public float ShownAngle { get; private set; }

    /// <summary>Shows the arc toward the world point <paramref name="_from"/> at full strength.</summary>
    public void Show(Vector3 _from)
    {
        if (!Mathx.IsFinite(_from))
        {
            return;
        }

        source = _from;
        left = showSeconds;
        Refresh();
    }

    /// <summary>
    /// The turn about the vertical from <paramref name="forward"/> to <paramref name="toTarget"/>,
    /// both flattened onto the floor, in degrees: positive to the right, 0 for a target straight ahead.
    /// </summary>
    public static float SignedYaw(Vector3 forward, Vector3 toTarget)
    {
        if ((toTarget.X * toTarget.X) + (toTarget.Z * toTarget.Z) < 1e-10f)
        {
            return 0f;
        }

        float a = MathF.Atan2(toTarget.X, toTarget.Z) - MathF.Atan2(forward.X, forward.Z);
        a *= Mathx.Rad2Deg;
        while (a > 180f)
        {
            a -= 360f;
        }

        while (a <= -180f)
        {
            a += 360f;
        }

        return a;
    }

    protected override void OnStart()
    {
        if (arc.Exists())
        {
            arc!.Alpha = 0f;
        }
    }

    protected override void OnUpdate()
    {
        if (left <= 0f)
        {
            return;
        }

        left -= Time.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (!arc.Exists())
        {
            return;
        }

        float strength = Mathx.Clamp01(left / MathF.Max(showSeconds, 1e-3f));
        arc!.Alpha = peakAlpha * strength * strength * (3f - (2f * strength));
        if (viewer.Exists() && sectorTextures.Length > 0)
        {
            ShownAngle = SignedYaw(viewer!.Forward, source - viewer.Position);
            float step = 360f / sectorTextures.Length;
            int sector = (int)MathF.Round((ShownAngle < 0f ? ShownAngle + 360f : ShownAngle) / step) % sectorTextures.Length;
            arc.Texture = sectorTextures[sector];
        }
    }
}
