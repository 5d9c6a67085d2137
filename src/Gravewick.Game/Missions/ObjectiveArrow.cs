using System.Globalization;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Missions;

/// <summary>
/// The heads-up arrow: while its object is shown (the level script switches it on and off) it
/// points from wherever the player looks toward the level's current goal, read from the scene's
/// <see cref="ILevelObjective"/>. A goal in view gets the arrow just above it, pointing down at it;
/// one out of view or behind puts the arrow on the screen's edge on the goal's side, pointing out.
/// The distance in whole metres sits under it.
/// </summary>
public sealed class ObjectiveArrow : Component
{
    /// <summary>Side of the arrow's picture in canvas units.</summary>
    public const float Size = 44f;

    /// <summary>Canvas units kept clear between the arrow and the screen's edge.</summary>
    public const float EdgeMargin = 36f;

    /// <summary>How many headings the arrow's pictures cover.</summary>
    public const int Headings = 32;

    private static readonly Lazy<UiTexture[]> Pictures = new(() => BuildPictures(Headings));

    /// <summary>The camera the player looks through.</summary>
    public Camera? view;

    /// <summary>The goal to point at; the first level script of the scene when left unset.</summary>
    [NonSerialized] public ILevelObjective? source;

    public RawImage? image;
    public Text? distanceLabel;

    [NonSerialized] private int lastMetres = -1;

    /// <summary>Where on the canvas the arrow's middle stands now.</summary>
    public Vector2 CanvasPoint { get; private set; }

    /// <summary>Screen heading the arrow points along, degrees: 0 up, 90 right, 180 down.</summary>
    public float Heading { get; private set; }

    /// <summary>True when the goal is in view and the arrow stands over it rather than on the edge.</summary>
    public bool OnTarget { get; private set; }

    /// <summary>Metres to the goal, as the label shows them.</summary>
    public int Metres => lastMetres;

    /// <summary>
    /// Where the arrow goes for a goal at <paramref name="local"/> in the camera's frame (x right, y up,
    /// z ahead) with vertical field of view <paramref name="fieldOfView"/>: the canvas point, the heading,
    /// and whether the goal is in view.
    /// </summary>
    public static (Vector2 Point, float Heading, bool InView) Place(Vector3 local, float fieldOfView, float width = CanvasMapping.Width, float height = CanvasMapping.Height)
    {
        var centre = new Vector2(width / 2f, height / 2f);
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        float aspect = width / height;
        var half = new Vector2(centre.X - EdgeMargin, centre.Y - EdgeMargin);
        if (local.Z > 0.05f)
        {
            var ndc = new Vector2(local.X / (local.Z * tan * aspect), local.Y / (local.Z * tan));
            var point = centre + new Vector2(ndc.X * centre.X, -ndc.Y * centre.Y);
            if (MathF.Abs(point.X - centre.X) <= half.X && MathF.Abs(point.Y - centre.Y) <= half.Y)
            {
                // In view: stand above the goal, pointing down at it, kept on the screen.
                var above = point - new Vector2(0, Size * 0.8f);
                above.Y = Math.Max(above.Y, EdgeMargin);
                return (above, 180f, true);
            }
        }

        // Out of view or behind: the side the goal lies on, seen from straight ahead.
        var toward = new Vector2(local.X, -local.Y);
        if (local.Z <= 0.05f)
        {
            // Behind, the height means little: lean the arrow to the side the player should turn to.
            toward = new Vector2(local.X, Math.Max(-local.Y, 0f) * 0.25f);
            if (MathF.Abs(toward.X) < 1e-3f)
            {
                toward = new Vector2(1f, 0f);
            }
        }

        toward = Vector2.Normalize(toward);
        // Out along the heading until the first edge of the margin box.
        float sx = MathF.Abs(toward.X) > 1e-6f ? half.X / MathF.Abs(toward.X) : float.MaxValue;
        float sy = MathF.Abs(toward.Y) > 1e-6f ? half.Y / MathF.Abs(toward.Y) : float.MaxValue;
        var edge = centre + (toward * MathF.Min(sx, sy));
        float heading = MathF.Atan2(toward.X, -toward.Y) * Mathx.Rad2Deg;
        return (edge, (heading + 360f) % 360f, false);
    }

    /// <summary>The picture of the arrow nearest a heading in degrees.</summary>
    public static UiTexture PictureFor(float heading)
    {
        int i = (int)MathF.Round(((heading % 360f) + 360f) % 360f / (360f / Headings)) % Headings;
        return Pictures.Value[i];
    }

    protected override void OnLateUpdate()
    {
        source ??= FindFirst<ILevelObjective>();
        if (!view.Exists() || !view.IsActiveAndEnabled)
        {
            view = FindFirst<Camera>();
        }

        bool has = source is not null && source.TryGetObjective(out var goal) && goal.Kind != ObjectiveKind.None;
        if (!has || !view.Exists())
        {
            SetVisible(false);
            return;
        }

        source!.TryGetObjective(out goal);
        var eye = view.Transform;
        var local = Vector3.Transform(goal.Position - eye.Position, Quaternion.Inverse(eye.Rotation));
        var (point, heading, inView) = Place(local, view.FieldOfView);
        CanvasPoint = point;
        Heading = heading;
        OnTarget = inView;
        SetVisible(true);
        if (image.Exists())
        {
            image.Texture = PictureFor(heading);
            // The arrow's object sits at the canvas's corner, so its rectangle is in canvas units.
            image.Rect = new Rect(point.X - (Size / 2f), point.Y - (Size / 2f), Size, Size);
        }

        int metres = (int)MathF.Round(Vector3.Distance(goal.Position, eye.Position));
        if (distanceLabel.Exists() && metres != lastMetres)
        {
            distanceLabel.Value = metres.ToString(CultureInfo.InvariantCulture) + " m";
        }

        lastMetres = metres;
    }

    private void SetVisible(bool value)
    {
        if (image.Exists())
        {
            image.Enabled = value;
        }

        if (distanceLabel.Exists())
        {
            distanceLabel.Enabled = value;
        }
    }

    /// <summary>An arrowhead with a short shaft, pointing along each heading (0 up, clockwise), pale with a dark rim.</summary>
    private static UiTexture[] BuildPictures(int count)
    {
        const int side = 64;
        var pictures = new UiTexture[count];
        for (int k = 0; k < count; k++)
        {
            float angle = k * (360f / count) * Mathx.Deg2Rad;
            float s = MathF.Sin(angle);
            float c = MathF.Cos(angle);
            var bytes = new byte[side * side * 4];
            for (int y = 0; y < side; y++)
            {
                for (int x = 0; x < side; x++)
                {
                    // Into the arrow's own frame: u across, v along (up is the tip).
                    float px = (x + 0.5f - (side / 2f)) / (side / 2f);
                    float py = (y + 0.5f - (side / 2f)) / (side / 2f);
                    float u = (px * c) + (py * s);
                    float v = (px * s) - (py * c);
                    float inside = ArrowShape(u, v);
                    float rim = ArrowShape(u * 0.82f, (v * 0.82f) + 0.02f);
                    float a = Mathx.Clamp01(Math.Max(inside, rim * 0.8f));
                    float light = inside > 0.5f ? 1f : 0.1f;
                    int o = ((y * side) + x) * 4;
                    bytes[o] = (byte)(255 * light * 1.0f);
                    bytes[o + 1] = (byte)(255 * light * 0.86f);
                    bytes[o + 2] = (byte)(255 * light * 0.3f);
                    bytes[o + 3] = (byte)(255 * a);
                }
            }

            pictures[k] = new UiTexture(side, side, bytes);
        }

        return pictures;
    }

    /// <summary>1 inside the arrow (head from v 0.05 to 0.85, shaft below), with a soft edge; 0 outside.</summary>
    private static float ArrowShape(float u, float v)
    {
        float head = v is > 0.05f and < 0.85f ? Mathx.Clamp01((((0.85f - v) * 0.75f) - MathF.Abs(u)) * 24f) : 0f;
        float shaft = v is > -0.7f and <= 0.1f ? Mathx.Clamp01((0.18f - MathF.Abs(u)) * 24f) : 0f;
        return Math.Max(head, shaft);
    }
}
