using System.Numerics;
using Gravewick.Engine.Animation;

namespace Gravewick.Game.Content.Animations;

/// <summary>
/// The moments of a reload as shares of its length: the spent round or magazine leaves at
/// <see cref="Out"/>, the fresh one is home at <see cref="In"/>, the action is worked at
/// <see cref="Rack"/>. The reload's sounds play at the same moments.
/// </summary>
public readonly record struct ReloadPhases(float Out, float In, float Rack);

/// <summary>
/// What a reload shows besides the whole gun tipping: tracks added to a gun's reload clip that
/// move its loaded parts and its left hand. A magazine drops out and a fresh one is pushed home,
/// a shotgun's shells go into the loading port one by one and the pump is worked, the launcher's
/// next rocket slides into the tube, the minigun's ammunition box is swapped. Every offset is in
/// the held model's frame and each motion is back at rest by the time the gun is given back (0.9).
/// </summary>
public static class ReloadMotions
{
    /// <summary>Metres a spent magazine falls: well below the view.</summary>
    public const float Dropped = 0.45f;

    /// <summary>The share of the reload by which every part and hand is back where it rests.</summary>
    public const float AtRest = 0.88f;

    /// <summary>Shells a reload shows going into the shotgun.</summary>
    public const int ShellsShown = 4;

    /// <summary>
    /// A magazine at <c>Magazine</c> that leaves along <paramref name="along"/> and comes back the
    /// same way; the left hand, resting at <paramref name="handRest"/>, pulls it and brings the
    /// fresh one from below, holding it at <paramref name="handle"/> (the magazine's base at rest).
    /// </summary>
    public static Action<AnimationClip> Magazine(string model, ReloadPhases at, Vector3 along, Vector3 handRest, Vector3 handle) => clip =>
    {
        var dir = Vector3.Normalize(along);
        var gone = dir * Dropped;
        var hand = handle - handRest;
        var (o, i) = (at.Out, at.In);
        clip.Pose(model + "/Magazine", null, Path(
            (o, Vector3.Zero), (o + 0.03f, dir * 0.03f), (o + 0.1f, gone),
            (i - 0.2f, gone), (i - 0.06f, dir * 0.04f), (i, Vector3.Zero)));
        clip.Pose(model + "/LeftHand", null, Path(
            (o - 0.08f, Vector3.Zero), (o, hand), (o + 0.03f, hand + (dir * 0.03f)), (o + 0.12f, hand + gone),
            (i - 0.2f, hand + gone), (i - 0.06f, hand + (dir * 0.04f)), (i, hand), (i + 0.05f, hand), (AtRest, Vector3.Zero)));
    };

    /// <summary>
    /// Shells one by one: the left hand, resting at <paramref name="handRest"/>, carries each from
    /// below to the loading port under the receiver and thumbs it in (the shell at
    /// <c>LoadingShell</c> rests pushed home, inside the gun), then works the pump at the rack.
    /// </summary>
    public static Action<AnimationClip> Shells(string model, ReloadPhases at, Vector3 shellRest, Vector3 handRest) => clip =>
    {
        // The shell rests where it ends up, pushed into the magazine tube inside the receiver.
        var below = new Vector3(0.03f, -0.32f, -0.11f);
        var port = new Vector3(0f, -0.052f, -0.1f);
        var pushed = Vector3.Zero;
        var hold = shellRest + new Vector3(0, -0.012f, -0.01f) - handRest;
        var shell = new List<(float, Vector3)>();
        var hand = new List<(float, Vector3)> { (at.Out - 0.06f, Vector3.Zero), (at.Out, hold + below) };
        float span = (at.In - at.Out) / ShellsShown;
        for (int k = 0; k < ShellsShown; k++)
        {
            float a = at.Out + (k * span);
            // A jump at the start of each load: the next shell comes from below, out of sight.
            shell.Add((a, pushed));
            shell.Add((a, below));
            shell.Add((a + (span * 0.5f), port));
            shell.Add((a + (span * 0.8f), pushed));
            hand.Add((a + (span * 0.5f), hold + port));
            hand.Add((a + (span * 0.75f), hold + port + new Vector3(0, 0.02f, 0.04f)));
            hand.Add((a + span, k == ShellsShown - 1 ? hold + port : hold + below));
        }

        var rack = new Vector3(0, 0, -0.075f);
        hand.AddRange([(at.Rack - 0.08f, Vector3.Zero), (at.Rack - 0.02f, rack), (at.Rack + 0.04f, Vector3.Zero)]);
        clip.Pose(model + "/LoadingShell", null, Path([(0f, pushed), .. shell]));
        clip.Pose(model + "/LeftHand", null, Path([.. hand]));
        clip.Pose(model + "/Pump", null, Path((at.Rack - 0.08f, Vector3.Zero), (at.Rack - 0.02f, rack), (at.Rack + 0.04f, Vector3.Zero)));
    };

    /// <summary>
    /// The next rocket: the left hand, resting at <paramref name="handRest"/>, brings it up from
    /// below to the front of the tube and slides it in; the warhead rests at <paramref name="warheadRest"/>.
    /// </summary>
    public static Action<AnimationClip> Rocket(string model, ReloadPhases at, Vector3 warheadRest, Vector3 handRest) => clip =>
    {
        var below = new Vector3(0.05f, -0.42f, 0.05f);
        var ahead = new Vector3(0f, 0f, 0.26f);
        var hold = warheadRest + new Vector3(0, -0.005f, -0.04f) - handRest;
        var (o, i) = (at.Out, at.In);
        clip.Pose(model + "/Warhead", null, Path((0f, below), (o, below), (i - 0.12f, ahead + new Vector3(0, -0.03f, 0)), (i - 0.06f, ahead), (i, Vector3.Zero)));
        clip.Pose(model + "/LeftHand", null, Path(
            (o - 0.1f, Vector3.Zero), (o, hold + below), (i - 0.12f, hold + ahead + new Vector3(0, -0.03f, 0)), (i - 0.06f, hold + ahead),
            (i, hold + new Vector3(0, 0, 0.06f)), (i + 0.04f, hold + new Vector3(0, 0, 0.06f)), (AtRest, Vector3.Zero)));
    };

    /// <summary>The minigun's ammunition box drops away on the right and a full one is lifted on.</summary>
    public static Action<AnimationClip> AmmoBox(string model, ReloadPhases at) => clip =>
    {
        var gone = new Vector3(0.08f, -0.4f, 0f);
        clip.Pose(model + "/AmmoBox", null, Path(
            (at.Out, Vector3.Zero), (at.Out + 0.04f, new Vector3(0.03f, -0.02f, 0)), (at.Out + 0.14f, gone),
            (at.In - 0.2f, gone), (at.In - 0.05f, new Vector3(0.02f, -0.03f, 0)), (at.In, Vector3.Zero)));
    };

    /// <summary>
    /// Offsets through keyed points, eased between neighbours and held outside them; two keys at one
    /// time make a jump (what is out of sight comes back elsewhere without being seen on the way).
    /// </summary>
    public static Func<float, Vector3> Path(params (float Time, Vector3 At)[] keys)
    {
        if (keys.Length == 0)
        {
            return _ => Vector3.Zero;
        }

        var sorted = keys.Select((k, n) => (k.Time, k.At, n)).OrderBy(k => k.Time).ThenBy(k => k.n).Select(k => (k.Time, k.At)).ToArray();
        return p =>
        {
            if (p < sorted[0].Time)
            {
                return sorted[0].At;
            }

            for (int k = sorted.Length - 1; k >= 0; k--)
            {
                if (sorted[k].Time <= p)
                {
                    if (k == sorted.Length - 1)
                    {
                        return sorted[k].At;
                    }

                    var (t0, a) = sorted[k];
                    var (t1, b) = sorted[k + 1];
                    float s = Math.Clamp((p - t0) / (t1 - t0), 0f, 1f);
                    return Vector3.Lerp(a, b, s * s * (3f - (2f * s)));
                }
            }

            return sorted[^1].At;
        };
    }
}
