/*
 * Checks the world matrix, rotation and inverse a Transform reports against the same values
 * recomputed from the local ones by walking up the parents. One test runs a table of read and
 * change pairs on a four-link chain, and another makes seeded random changes on a tree of 24
 * nodes. Both end each step in AgreesWithLocals, which itself reads all three values and so leaves
 * them cached for the next change to outdate. A last test covers the Version counter, which has to
 * rise when a parent moves.
 */
using System.Numerics;

namespace Gravewick.Engine.Tests.Core;

/// <summary>
/// World values are worked out lazily and kept until something above changes: these check that a
/// change anywhere up the chain always reaches what was read before, whichever value was read.
/// </summary>
public class TransformCacheTests
{
    public enum Read
    {
        Nothing,
        Matrix,
        Rotation,
        Inverse,
        Everything,
    }

    public enum Change
    {
        Position,
        Rotation,
        Scale,
        Reparent,
    }

    // The world values worked out from the local ones alone, the long way.
    private static Matrix4x4 ExpectedMatrix(Transform t)
    {
        // System.Numerics transforms row vectors, so the leftmost factor applies first: scale,
        // then rotation, then translation. The parent's matrix therefore multiplies on the right
        // in the recursion below.
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? m : m * ExpectedMatrix(t.Parent);
    }

    /// <summary>
    /// A quaternion product applies its right-hand operand first, so the local rotation stands on
    /// the right, the reverse of the matrix order above. Scale takes no part, which keeps the
    /// result a pure rotation even under uneven parent scales.
    /// </summary>
    private static Quaternion ExpectedRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(ExpectedRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Reads the cached values only after working out the expected matrix from the locals, so a
    /// stale cache shows up as a difference. The text in what names the step that failed.
    /// </summary>
    private static void AgreesWithLocals(Transform t, string what)
    {
        var expected = ExpectedMatrix(t);
        var actual = t.LocalToWorld;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"{what}: {t.SceneObject.Name} matrix [{r},{c}] {actual[r, c]}, expected {expected[r, c]}");
            }
        }

        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.99999 allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(ExpectedRotation(t), t.Rotation)) > 0.99999f, $"{what}: {t.SceneObject.Name} rotation {t.Rotation}, expected {ExpectedRotation(t)}");
        // The inverse is compared by its effect on one point with three different coordinates, so
        // swapped or wrongly signed axes move the result.
        var probe = new Vector3(0.3f, -1.2f, 2f);
        Matrix4x4.Invert(expected, out var inverse);
        Assert.True(Vector3.Distance(Vector3.Transform(probe, inverse), t.InverseTransformPoint(probe)) < 1e-3f, $"{what}: {t.SceneObject.Name} inverse");
    }

    /// <summary>
    /// Reads and throws away the result, since filling the cache is the whole purpose. Reading one
    /// value alone matters: if reading the matrix marked the whole node as fresh, a rotation left
    /// behind would only show when the two are read separately.
    /// </summary>
    private static void Touch(Transform t, Read read)
    {
        switch (read)
        {
            case Read.Matrix:
                _ = t.LocalToWorld;
                break;
            case Read.Rotation:
                _ = t.Rotation;
                break;
            case Read.Inverse:
                _ = t.InverseTransformPoint(Vector3.One);
                break;
            case Read.Everything:
                _ = t.LocalToWorld;
                _ = t.Rotation;
                _ = t.InverseTransformPoint(Vector3.One);
                break;
        }
    }

    /// <summary>
    /// Only Reparent uses other. Position and Rotation build on the current value and so differ
    /// each round, while Scale assigns the same vector each time, so later rounds set a value that
    /// is already there.
    /// </summary>
    private static void Apply(Transform t, Change change, Transform other)
    {
        switch (change)
        {
            case Change.Position:
                t.LocalPosition += new Vector3(0.5f, 1f, -2f);
                break;
            case Change.Rotation:
                t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f) * t.LocalRotation;
                break;
            case Change.Scale:
                t.LocalScale = new Vector3(2f, 0.5f, 1.5f);
                break;
            case Change.Reparent:
                t.SetParent(other, worldPositionStays: false);
                break;
        }
    }

    /// <summary>
    /// Five reads times four changes times two positions gives 40 cases.
    /// </summary>
    public static TheoryData<Read, Change, int, bool> Cases()
    {
        var data = new TheoryData<Read, Change, int, bool>();
        foreach (var read in Enum.GetValues<Read>())
        {
            foreach (var change in Enum.GetValues<Change>())
            {
                // Which ancestor changes: the leaf's parent or the root; and whether a middle link was read as well.
                data.Add(read, change, 1, false);
                // The test indexes chain[3 - up], so 3 picks chain[0], the root, and 1 picks
                // chain[2], the leaf's parent. With 1 the middle link chain[1] sits above the
                // change and must keep its values.
                data.Add(read, change, 3, true);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_up_the_chain_reaches_what_was_read_below(Read read, Change change, int up, bool readMiddle)
    {
        // root > a > b > leaf, beside an unrelated root to move links under.
        var chain = new Transform[4];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = new SceneObject($"link{i}").Transform;
            chain[i].LocalPosition = new Vector3(i, 0.5f * i, -i);
            chain[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f * (i + 1));
            if (i > 0)
            {
                // Passing false keeps the local position and rotation just assigned, so each link
                // is offset and turned relative to the one above it.
                chain[i].SetParent(chain[i - 1], worldPositionStays: false);
            }
        }

        var elsewhere = new SceneObject("elsewhere").Transform;
        elsewhere.LocalPosition = new Vector3(-5, 2, 7);
        elsewhere.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
        var leaf = chain[3];
        for (int round = 0; round < 3; round++)
        {
            // Read, change, read again: the second and third rounds start from values cached by the first.
            Touch(leaf, read);
            if (readMiddle)
            {
                Touch(chain[1], Read.Rotation);
            }

            // Rounds 0 and 2 move the link under elsewhere, round 1 under chain[0]. When up is 3,
            // round 1 asks the root to become its own parent; that has to be refused, or the
            // recursion in ExpectedMatrix would not end.
            Apply(chain[3 - up], change, round % 2 == 0 ? elsewhere : chain[0]);
            // This check reads the leaf's matrix, rotation and inverse, so from the second round
            // on all three have been read before the change, whatever read says.
            AgreesWithLocals(leaf, $"{read} then {change} of the link {up} above, round {round}");
            AgreesWithLocals(chain[1], $"middle link, round {round}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Random_changes_and_reads_over_a_tree_always_agree_with_the_local_values(int seed)
    {
        // A fixed seed makes the sequence repeatable, and the failure message carries the seed and
        // step needed to reach the same state.
        var random = new Random(seed);
        var nodes = new List<Transform>();
        for (int i = 0; i < 24; i++)
        {
            var t = new SceneObject($"n{i}").Transform;
            t.LocalPosition = new Vector3(random.NextSingle() * 2f, random.NextSingle(), random.NextSingle() * 2f);
            if (i > 0)
            {
                // Next(i) returns an index below i, so the parent already exists and the starting
                // tree has n0 as its single root and no loops.
                t.SetParent(nodes[random.Next(i)], worldPositionStays: false);
            }

            nodes.Add(t);
        }

        for (int step = 0; step < 600; step++)
        {
            var t = nodes[random.Next(nodes.Count)];
            // Values 4 and 5 both reach the default branch, so about a third of the steps only
            // read.
            switch (random.Next(6))
            {
                case 0:
                    t.LocalPosition = new Vector3(random.NextSingle() - 0.5f, random.NextSingle(), random.NextSingle() - 0.5f) * 3f;
                    break;
                case 1:
                    t.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle(), random.NextSingle());
                    break;
                case 2:
                    // Back to no offset, turn or scale of its own now and then, and away from it again.
                    t.LocalPosition = Vector3.Zero;
                    t.LocalRotation = Quaternion.Identity;
                    t.LocalScale = random.Next(2) == 0 ? Vector3.One : new Vector3(1.5f);
                    break;
                case 3:
                    var parent = nodes[random.Next(nodes.Count)];
                    // A node picked from below t would close a loop, so t becomes a root instead.
                    // When the world pose is kept, the locals are rewritten, and the check then
                    // uses those new locals; it proves agreement, not that the pose stayed put.
                    t.SetParent(parent.IsChildOf(t) ? null : parent, worldPositionStays: random.Next(2) == 0);
                    break;
                default:
                    // Next(5) yields 0 to 4, matching the five Read members in order. A new member
                    // needs a higher bound here.
                    Touch(t, (Read)random.Next(5));
                    break;
            }

            // Checking fills the checked node's cache, so one random node per step leaves the
            // others with older cached values for later steps to test.
            var check = nodes[random.Next(nodes.Count)];
            AgreesWithLocals(check, $"seed {seed}, step {step}");
        }
    }

    [Fact]
    public void Version_rises_for_a_child_read_since_its_parent_last_moved()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        _ = child.Position;
        // Taken after the read above, so a rise caused by that read itself cannot pass for one
        // caused by the parent's move.
        int before = child.Version;
        parent.LocalPosition = new Vector3(1, 0, 0);
        Assert.True(child.Version > before, "the child's world pose changed with its parent's");
        _ = child.Position;
        before = child.Version;
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.True(child.Version > before, "a second move after the child was read again");
    }
}
