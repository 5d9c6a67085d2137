using System.Numerics;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.Tests.Animation;

namespace Gravewick.Engine.Tests.Rendering;

public class ImpostorCardTests
{
    private const float Aspect = 969f / 540f;

    /// <summary>A scene with an eye at the origin looking down +z and far bodies whose stand-ins may be carded.</summary>
    private sealed class Crowd
    {
        public required HeadlessHost Host { get; init; }

        public required Scene Scene { get; init; }

        public required Transform Eye { get; init; }

        public List<Body> Bodies { get; } = [];

        public RenderQueue Queue { get; } = new();

        public Body Add(Vector3 at, bool impostor = true)
        {
            // The body's number in the name is the count before it is added, so the first is
            // Body0.
            var root = AnimTestKit.BuildRig(Scene, $"Body{Bodies.Count}");
            root.Transform.Position = at;
            var forms = new MeshRenderer[3];
            for (int level = 0; level < 3; level++)
            {
                var part = Scene.CreateObject($"Form{level}", root.Transform.Find("Hips/Spine")!);
                var r = part.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Box(new Vector3(0.4f, 1.6f - (level * 0.01f), 0.3f), $"form {level}");
                r.DetailLevel = level;
                forms[level] = r;
            }

            var animator = root.AddComponent<Animator>();
            var controller = new AnimatorController("walk");
            controller.AddState("Walk", AnimTestKit.Still("walk"));
            animator.Controller = controller;
            // The group comes after the three forms are in place. A part made later, like the
            // marker in the test of the views, has to be brought in with Refresh.
            var group = root.AddComponent<LodGroup>();
            group.Impostor = impostor;
            var body = new Body(root, group, forms, animator);
            Bodies.Add(body);
            return body;
        }

        public void Collect() => Queue.Collect(Scene, Aspect);

        /// <summary>Whether this copy of the renderer's mesh is in the normal batches.</summary>
        public bool Drawn(MeshRenderer r) => Queue.Batches.Any(b => b.Mesh == r.Mesh && b.Transforms.Contains(r.Transform.LocalToWorld));

        /// <summary>
        /// True only if the latest Collect baked this body's picture. A body whose picture is still
        /// good has a cell but gives false here.
        /// </summary>
        public bool Baked(Body b) => Queue.Impostors.BakedCells.Contains(Queue.Impostors.CellOf(b.Group));
    }

    private sealed record Body(SceneObject Root, LodGroup Group, MeshRenderer[] Forms, Animator Animator)
    {
        public Mesh StandIn => Forms[2].Mesh!;
    }

    private static Crowd NewCrowd(HeadlessHost host)
    {
        // Set by the setup callback, which has to have run when NewScene returns, as the line that
        // makes the Crowd relies on it.
        Transform? eye = null;
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 1.6f, 0);
            cam.Transform.LookAt(new Vector3(0, 1.6f, 10));
            cam.AddComponent<Camera>().FieldOfView = 60f;
            eye = cam.Transform;
        });
        scene.Environment.FogDensity = 0f;
        return new Crowd { Host = host, Scene = scene, Eye = eye! };
    }

    [Fact]
    public void Each_far_body_gets_a_card_of_its_own_and_its_stand_in_leaves_the_batches()
    {
        using var host = new HeadlessHost();
        var crowd = NewCrowd(host);
        var far = Enumerable.Range(0, 4).Select(i => crowd.Add(new Vector3((i - 1.5f) * 2f, 0, 30f))).ToList();
        // The body at 34 m is as far as the others but asks for no card, and the one at 3 m is
        // near enough for its finest form. They show that distance and the Impostor setting are
        // both needed for a card.
        var plain = crowd.Add(new Vector3(0, 0, 34f), impostor: false);
        var near = crowd.Add(new Vector3(0.5f, 0, 3f));
        crowd.Collect();

        var cards = crowd.Queue.Impostors.Cards;
        Assert.Equal(4, cards.Count);
        Assert.Equal(far.Select(b => b.Group).ToHashSet(), cards.Select(c => c.Group).ToHashSet());
        // Four different cells among four cards means that no two bodies share a picture.
        Assert.Equal(4, cards.Select(c => c.Cell).Distinct().Count());
        Assert.All(cards, c =>
        {
            Assert.Equal(c.Group.Transform.Position, c.Anchor);
            // Cut to the 0.4 m × 1.9 m box seen face on (its top 1.9 m up), never past the largest card.
            Assert.InRange(c.Width, 0.4f, 0.5f);
            Assert.InRange(c.Height, 1.9f, 1.8f * ImpostorCards.HeightMargin);
            Assert.Equal(Vector3.Distance(crowd.Eye.Position, c.Group.WorldSphere.Center), c.FogDistance, 3);
            // The card's +z runs level from the eye to the body.
            var toBody = c.Anchor - crowd.Eye.Position;
            toBody.Y = 0;
            // A dot product above 0.9999 between unit vectors allows an angle of about 0.8
            // degrees. The height is taken out of the direction first because the card stays
            // upright.
            Assert.True(Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, c.Frame)), Vector3.Normalize(toBody)) > 0.9999f);
        });

        // The carded stand-in is baked, not drawn; the one that did not ask for a card and the near body are drawn as meshes.
        Assert.All(far, b => Assert.True(crowd.Baked(b)));
        Assert.Equal(4, crowd.Queue.Impostors.Bakes.Single(k => k.Mesh == far[0].StandIn).Transforms.Count);
        Assert.DoesNotContain(far, b => crowd.Drawn(b.Forms[2]));
        Assert.True(crowd.Drawn(plain.Forms[2]));
        Assert.True(crowd.Drawn(near.Forms[0]));
        // The count is by level and not by how a body is drawn: four with cards and the one
        // without make five.
        Assert.Equal(5, crowd.Queue.Stats.GroupsAtLevel[2]);
        int meshes = crowd.Queue.Batches.Sum(b => b.Mesh.TriangleCount * b.Transforms.Count);
        Assert.Equal(meshes + (4 * far[0].StandIn.TriangleCount) + (4 * 2), crowd.Queue.Stats.Triangles);

        // Nothing changed: the pictures stand, and the cards cost their two triangles each.
        crowd.Collect();
        Assert.Empty(crowd.Queue.Impostors.BakedCells);
        Assert.Empty(crowd.Queue.Impostors.Bakes);
        Assert.Equal(4, crowd.Queue.Impostors.Cards.Count);
        Assert.Equal(meshes + (4 * 2), crowd.Queue.Stats.Triangles);

        // With the cards off, every far body is its stand-in again.
        crowd.Queue.Impostors.Enabled = false;
        crowd.Collect();
        Assert.Empty(crowd.Queue.Impostors.Cards);
        Assert.Equal(5, crowd.Queue.Batches.Single(b => b.Mesh == far[0].StandIn).Transforms.Count);
    }

    public static TheoryData<string, float[], bool[], float> Rims => new()
    {
        { "no part catches edge light", [0f, 0f], [true, true], 0f },
        { "the strongest part sets the outline's", [0.3f, 0.8f], [true, true], 0.8f },
        { "a hidden part does not count", [0.3f, 1f], [true, false], 0.3f },
    };

    [Theory]
    [MemberData(nameof(Rims))]
    public void A_cards_outline_catches_the_edge_light_of_the_strongest_part_it_shows(string what, float[] rims, bool[] visible, float expected)
    {
        using var host = new HeadlessHost();
        var crowd = NewCrowd(host);
        var body = crowd.Add(new Vector3(0, 0, 30f));
        for (int i = 0; i < rims.Length; i++)
        {
            var part = crowd.Scene.CreateObject($"Part{i}", body.Root.Transform.Find("Hips/Spine")!);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(new Vector3(0.2f, 0.2f, 0.2f), $"part {i}");
            r.Material = new Material($"part {i}", Color.White) { Rim = rims[i] };
            r.DetailLevel = 2;
            r.Visible = visible[i];
        }

        body.Group.Refresh();
        crowd.Collect();
        Assert.True(crowd.Baked(body), what);
        Assert.Equal(expected, crowd.Queue.Impostors.Cards.Single().Rim, 3);
        // A frame that keeps the picture keeps its outline too.
        crowd.Collect();
        Assert.False(crowd.Baked(body), what);
        Assert.Equal(expected, crowd.Queue.Impostors.Cards.Single().Rim, 3);
    }

    /// <summary>
    /// Pairs of a change and whether it must bake the picture again; the text is matched by the
    /// switch in the test, so both have to be worded alike. Small and large steps of one kind set
    /// limits on either side: turning the view by 2 degrees keeps the picture and 8 degrees renews
    /// it. Climbing 3 m at a distance of 30 m tilts the view by about 5.7 degrees, which also
    /// counts as large.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "the eye walks 2 degrees round the body", false },
        { "the eye walks 8 degrees round the body", true },
        { "the eye turns on the spot", false },
        { "the eye climbs 3 m", true },
        { "the body walks straight away from the eye", false },
        { "the body turns 8 degrees on the spot", true },
        { "a frame in which the animator holds its pose", false },
        { "a frame in which the animator poses", true },
        { "a lamp comes on beside the body", true },
        { "a lamp comes on 40 m away", false },
        { "the lamp beside the body dims by 1 %", false },
        { "the lamp beside the body dims by half", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_picture_is_baked_again_only_when_the_body_posed_its_light_changed_or_the_view_of_it_turned(string change, bool baked)
    {
        using var host = new HeadlessHost();
        var crowd = NewCrowd(host);
        var body = crowd.Add(new Vector3(0, 0, 30f));
        // A second body stands 3 m to the side and is never changed, so the final count of cards
        // also shows that the change did not cost it its card.
        crowd.Add(new Vector3(3f, 0, 30f));
        Light Lamp(Vector3 at)
        {
            var lamp = crowd.Scene.CreateObject("Lamp").AddComponent<Light>();
            lamp.Transform.Position = at;
            lamp.Range = 6f;
            lamp.Intensity = 2f;
            return lamp;
        }

        // For the two dimming cases the lamp must be there before the first gather, so that its
        // light is already in the first picture. In the cases where a lamp comes on, it is made
        // only after that picture exists.
        var beside = change.StartsWith("the lamp beside", StringComparison.Ordinal) ? Lamp(new Vector3(-1f, 2.5f, 29f)) : null;
        crowd.Collect();
        Assert.True(crowd.Baked(body));
        // Baked matrices carry extra values in their fourth column, which an ordinary placement
        // leaves at zero: the cell in M14 and the card's width in M24. First throws if this body
        // was not baked in the latest gather, so it may be called only after a gather that baked
        // it.
        float PackedWidth() => crowd.Queue.Impostors.Bakes.SelectMany(b => b.Transforms).First(m => (int)m.M14 == crowd.Queue.Impostors.CellOf(body.Group)).M24;
        float bakedWidth = PackedWidth();
        crowd.Collect();
        // With nothing changed, the second gather must bake nothing. From here on a bake can be
        // put down to the change alone.
        Assert.False(crowd.Baked(body));

        void AroundBody(float degrees)
        {
            // Turns the eye's offset from the body about the vertical axis, so distance and height
            // stay the same and only the bearing changes. The eye is not turned after the body,
            // which stays within the view at these small angles.
            var offset = crowd.Eye.Position - body.Root.Transform.Position;
            crowd.Eye.Position = body.Root.Transform.Position + Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathx.Deg2Rad));
        }

        void StepUntil(bool posed)
        {
            // Steps until a frame in which PoseCount changed, or did not change, as asked, and
            // leaves the scene at that frame. Eight tries cover two rounds of an animator that
            // poses every fourth frame; if none fits, the test fails here and not later with a
            // misleading result.
            for (int i = 0; i < 8; i++)
            {
                long before = body.Animator.PoseCount;
                host.Step();
                if ((body.Animator.PoseCount != before) == posed)
                {
                    return;
                }
            }

            Assert.Fail($"no frame in which the animator {(posed ? "posed" : "held")}");
        }

        switch (change)
        {
            case "nothing":
                break;
            case "the eye walks 2 degrees round the body":
                AroundBody(2f);
                break;
            case "the eye walks 8 degrees round the body":
                AroundBody(8f);
                break;
            case "the eye climbs 3 m":
                crowd.Eye.Position += new Vector3(0, 3f, 0);
                break;
            case "the eye turns on the spot":
                crowd.Eye.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3f * Mathx.Deg2Rad);
                break;
            case "the body walks straight away from the eye":
                body.Root.Transform.Position += new Vector3(0, 0, 2f);
                break;
            case "the body turns 8 degrees on the spot":
                body.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 8f * Mathx.Deg2Rad);
                break;
            case "a frame in which the animator holds its pose":
                // Far away the animator poses every fourth frame; the frames between must not bake.
                Assert.True(body.Animator.UpdateInterval > 1);
                // The posing frame is gathered first so that its new picture is baked and done
                // with. Without that gather, the bake still owed for this pose would fall into the
                // held frame and look like a mistake.
                StepUntil(posed: true);
                crowd.Collect();
                StepUntil(posed: false);
                break;
            case "a frame in which the animator poses":
                StepUntil(posed: true);
                break;
            case "a lamp comes on beside the body":
                Lamp(new Vector3(-1f, 2.5f, 29f));
                break;
            case "a lamp comes on 40 m away":
                Lamp(new Vector3(0, 2.5f, -10f));
                break;
            case "the lamp beside the body dims by 1 %":
                beside!.Intensity = 1.98f;
                break;
            case "the lamp beside the body dims by half":
                beside!.Intensity = 1f;
                break;
        }

        crowd.Collect();
        Assert.Equal(baked, crowd.Baked(body));
        Assert.Equal(baked, crowd.Queue.Impostors.Bakes.Any(b => b.Mesh == body.StandIn && b.Transforms.Any(m => (int)m.M14 == crowd.Queue.Impostors.CellOf(body.Group))));
        // The card itself always faces the eye, baked or not, and is as wide as the picture it shows.
        var card = crowd.Queue.Impostors.Cards.Single(c => c.Group == body.Group);
        // If the picture was baked again, the width must come from the new bake, otherwise from
        // the first one. A card resized without a new picture would stretch the old one.
        Assert.Equal(baked ? PackedWidth() : bakedWidth, card.Width);
        // The picture is lit when it is baked: the card carries that light and this frame's, which
        // differ only while the change is too small to bake again for.
        if (change.Contains("lamp", StringComparison.Ordinal))
        {
            Assert.Equal(change != "a lamp comes on 40 m away", card.Fill.LengthSquared() > 1e-4f);
            // Dimming from 2 to 1.98 is too little for a new bake, so the two lights differ. In
            // the other lamp cases the picture was baked in this gather, or the lamp does not
            // reach the body, and they are equal.
            Assert.Equal(change == "the lamp beside the body dims by 1 %", card.Fill != card.BakedFill);
        }

        var toBody = card.Anchor - crowd.Eye.Position;
        toBody.Y = 0;
        Assert.True(Vector3.Dot(Vector3.TransformNormal(Vector3.UnitZ, card.Frame), Vector3.Normalize(toBody)) > 0.9999f);
        Assert.Equal(2, crowd.Queue.Impostors.Cards.Count);
    }

    [Theory]
    [InlineData(0f, -3f, 0.125f)]  // level with it, between the eye and the body: the side the eye sees is lit
    [InlineData(3f, 0f, 0.025f)]   // overhead: only the tops of head and shoulders
    [InlineData(0f, 3f, 0f)]       // behind the body: the eye sees its dark side
    public void A_far_body_takes_as_much_of_a_lamp_as_the_eye_sees_of_its_lit_side(float above, float beyond, float expected)
    {
        using var host = new HeadlessHost();
        var crowd = NewCrowd(host);
        crowd.Eye.Position = new Vector3(0, 0.9f, 0);
        var body = crowd.Add(new Vector3(0, 0, 30f));
        var middle = body.Group.WorldSphere.Center;
        var lamp = crowd.Scene.CreateObject("Lamp").AddComponent<Light>();
        // The lamp is placed from the middle of the body's sphere, 3 m above it, in front of it or
        // behind it, so the distance is the same in all three cases and only the direction
        // changes.
        lamp.Transform.Position = middle + new Vector3(0, above, beyond);
        // 3 m off with a reach of 6 m: (1 - 3/6)^2 = a quarter of the lamp at the body.
        lamp.Range = 6f;
        crowd.Collect();
        var fill = Assert.Single(crowd.Queue.Impostors.Cards).Fill;
        // Of the quarter that arrives, the expected values are a half (0.125), a tenth (0.025) and
        // nothing. The tolerance of 0.01 is small enough to tell the lamp overhead from the one
        // behind.
        Assert.Equal(expected, fill.X, 0.01f);
        Assert.Equal(fill.X, fill.Z, 0.0001f);
    }

    [Fact]
    public void When_many_pictures_go_stale_at_once_the_bakes_are_spread_over_the_next_frames()
    {
        using var host = new HeadlessHost();
        var crowd = NewCrowd(host);
        for (int i = 0; i < 10; i++)
        {
            crowd.Add(new Vector3(-4.5f + i, 0, 30f));
        }

        // Leaves ten bodies well over the budget of four, so the new cards must go past it and the
        // stale ones must wait.
        crowd.Queue.Impostors.MaxBakesPerFrame = 4;
        // New cards are all baked at once, whatever the budget: without a picture a card shows nothing.
        crowd.Collect();
        Assert.Equal(10, crowd.Queue.Impostors.BakedCells.Count);
        // The eye jumps round the crowd: every picture is stale, four are baked a frame until all are.
        crowd.Eye.Position = new Vector3(30f, 1.6f, 30f);
        crowd.Eye.LookAt(new Vector3(0, 1.6f, 30f));
        var baked = new List<int>();
        var seen = new HashSet<int>();
        for (int f = 0; f < 4; f++)
        {
            crowd.Collect();
            baked.Add(crowd.Queue.Impostors.BakedCells.Count);
            seen.UnionWith(crowd.Queue.Impostors.BakedCells);
        }

        Assert.Equal([4, 4, 2, 0], baked);
        // The counts alone would also fit if some cells were baked twice and others left out. Ten
        // different cells in total show that each had its turn.
        Assert.Equal(10, seen.Count);
    }

    public static TheoryData<string> WaysToLeave => ["walks up close", "is disabled", "is destroyed", "goes behind the eye", "its object is deactivated"];

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void A_body_that_leaves_the_far_level_gives_its_cell_back_for_the_next_one(string way)
    {
        using var host = new HeadlessHost();
        var crowd = NewCrowd(host);
        var leaving = crowd.Add(new Vector3(-1f, 0, 30f));
        var staying = crowd.Add(new Vector3(1f, 0, 30f));
        crowd.Collect();
        // Both cells are noted while both bodies have cards, because CellOf gives -1 for the
        // leaving body afterwards.
        int freed = crowd.Queue.Impostors.CellOf(leaving.Group);
        int kept = crowd.Queue.Impostors.CellOf(staying.Group);
        Assert.NotEqual(-1, freed);
        Assert.NotEqual(freed, kept);

        switch (way)
        {
            case "walks up close":
                leaving.Root.Transform.Position = new Vector3(-0.5f, 0, 3f);
                break;
            case "is disabled":
                leaving.Group.Enabled = false;
                break;
            case "is destroyed":
                crowd.Scene.Destroy(leaving.Root);
                // The scene gets a step after Destroy before the next gather; the other ways to
                // leave take effect without one.
                host.Step();
                break;
            case "goes behind the eye":
                leaving.Root.Transform.Position = new Vector3(-1f, 0, -30f);
                break;
            case "its object is deactivated":
                leaving.Root.SetActive(false);
                break;
        }

        crowd.Collect();
        Assert.Equal(-1, crowd.Queue.Impostors.CellOf(leaving.Group));
        // The body that stays must keep its cell. If cells were dealt out anew, its card would
        // show a picture baked for another body.
        Assert.Equal(kept, crowd.Queue.Impostors.CellOf(staying.Group));
        Assert.Equal(1, crowd.Queue.Impostors.CellsInUse);
        Assert.DoesNotContain(crowd.Queue.Impostors.Cards, c => c.Group == leaving.Group);

        // A newcomer takes the freed cell, and bakes its own picture into it.
        var newcomer = crowd.Add(new Vector3(0, 0, 32f));
        crowd.Collect();
        // The newcomer must get the very cell that was given up, and must bake at once, since that
        // cell still holds the picture of the body that left.
        Assert.Equal(freed, crowd.Queue.Impostors.CellOf(newcomer.Group));
        Assert.True(crowd.Baked(newcomer));
    }

    [Fact]
    public void When_the_cells_run_out_the_rest_are_drawn_as_stand_ins_until_one_comes_free()
    {
        using var host = new HeadlessHost();
        var crowd = NewCrowd(host);
        crowd.Queue.Impostors.CellLimit = 2;
        var bodies = Enumerable.Range(0, 3).Select(i => crowd.Add(new Vector3((i - 1) * 2f, 0, 30f))).ToList();
        crowd.Collect();
        Assert.Equal(2, crowd.Queue.Impostors.Cards.Count);
        // The test does not say which of the three goes without a card, only that exactly one
        // does; Single fails if there are none or more.
        var uncarded = bodies.Single(b => crowd.Queue.Impostors.CellOf(b.Group) == -1);
        var batch = crowd.Queue.Batches.Single(b => b.Mesh == uncarded.StandIn);
        Assert.Equal(uncarded.Forms[2].Transform.LocalToWorld, Assert.Single(batch.Transforms));
        Assert.Equal(3, crowd.Queue.Stats.GroupsAtLevel[2]);

        var carded = bodies.First(b => b != uncarded);
        // Disabling a body that has a card frees its cell. The test allows two gathers before the
        // waiting body must have a card, and does not ask that it happens in the first.
        carded.Group.Enabled = false;
        crowd.Collect();
        crowd.Collect();
        Assert.NotEqual(-1, crowd.Queue.Impostors.CellOf(uncarded.Group));
        Assert.False(crowd.Drawn(uncarded.Forms[2]));
        Assert.Equal(2, crowd.Queue.Impostors.CellsInUse);
    }

    /// <summary>
    /// The bearings go round the body, so that a mirrored or turned picture cannot pass by chance.
    /// The last two put the eye well above and below, looking down by about 15 degrees and up by
    /// about 9.
    /// </summary>
    public static TheoryData<float, float> Views => new()
    {
        // bearing of the eye round the body (degrees), eye height (m)
        { 0f, 0.9f },
        { 90f, 0.9f },
        { 180f, 0.9f },
        { 225f, 0.9f },
        { -60f, 0.9f },
        { 30f, 9f },      // looking down on it from a balcony
        { 180f, -4f },    // looking up at it from a stairwell
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_baked_part_lands_on_the_card_where_the_eye_sees_it(float bearing, float eyeHeight)
    {
        using var host = new HeadlessHost();
        var crowd = NewCrowd(host);
        var at = new Vector3(0, 0, 30f);
        var body = crowd.Add(at);
        // About 40 degrees of turn keep the body's own axes from lining up with the card at any of
        // the bearings.
        body.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        // The eye 30 m from the body, on the given bearing, looking at it.
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * Mathx.Deg2Rad));
        crowd.Eye.Position = at - (dir * 30f) + new Vector3(0, eyeHeight, 0);
        crowd.Eye.LookAt(at + new Vector3(0, 0.9f, 0));
        // A marker 0.3 m to the eye's right, 1 m up and 0.2 m nearer the eye than the body.
        var marker = crowd.Scene.CreateObject("Marker", body.Root.Transform).AddComponent<MeshRenderer>();
        marker.Mesh = Mesh.Box(new Vector3(0.05f, 0.05f, 0.05f), "marker");
        // Level 2 puts the marker in the form that is baked for far bodies. Its position is set in
        // world space after it has its parent, so the body's turn does not shift it, and Refresh
        // then brings it into the group.
        marker.DetailLevel = 2;
        marker.Transform.Position = at + (crowd.Eye.Right * 0.3f) + new Vector3(0, 1f, 0) - (dir * 0.2f);
        body.Group.Refresh();
        crowd.Collect();

        var card = Assert.Single(crowd.Queue.Impostors.Cards);
        var m = crowd.Queue.Impostors.Bakes.Single(b => b.Mesh == marker.Mesh).Transforms.Single();
        Assert.Equal(card.Cell, (int)m.M14);
        Assert.Equal(card.Width, m.M24);
        Assert.Equal(card.Height, m.M34);
        var p = m.Translation;
        // Where the line from the eye through the marker meets the card's plane, in card space.
        Matrix4x4.Invert(card.Frame, out var toCard);
        // From here on all points are in card space, where the card's plane is z = 0.
        var e = Vector3.Transform(crowd.Eye.Position, toCard);
        var k = Vector3.Transform(marker.Transform.Position, toCard);
        // Follows the line from the eye through the marker to z = 0. With the eye 30 m in front
        // and the marker 0.2 m in front, the factor is 30 / 29.8, about 1.007, so 0.3 m to the
        // side becomes about 0.302. Seen from 9 m up, the marker at 1 m lands about 5 cm lower,
        // well beyond the tolerance of 1 cm, so a bake that ignored the slant would fail there.
        var onPlane = e + ((k - e) * (-e.Z / (k.Z - e.Z)));
        Assert.True(MathF.Abs(onPlane.X - p.X) < 0.01f && MathF.Abs(onPlane.Y - p.Y) < 0.01f, $"marker drawn at {p}, seen at {onPlane} on the card");
        // The depth must stay the marker's true distance from the card's plane, even though x and
        // y are moved to where the eye sees them.
        Assert.Equal(k.Z, p.Z, 3);
        Assert.Equal(0.3f, p.X, 2);
        // The card stands through the model's middle along the line of sight, not through its feet.
        var depths = body.Group.Renderers(2).SelectMany(r => r.Mesh!.Positions.Select(v => Vector3.Transform(v, r.Transform.LocalToWorld * toCard).Z)).ToList();
        Assert.Equal(0f, (depths.Min() + depths.Max()) / 2f, 3);
    }

    [Fact]
    public void Gathering_a_walking_crowd_of_cards_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var crowd = NewCrowd(host);
        for (int i = 0; i < 40; i++)
        {
            crowd.Add(new Vector3(((i % 8) - 3.5f) * 1.5f, 0, 25f + (i / 8 * 2f)));
        }

        void Frame(int f)
        {
            // The eye sways, so pictures are baked again now and then, and bodies pose.
            crowd.Eye.Position = new Vector3(MathF.Sin(f * 0.05f) * 4f, 1.6f, 0);
            for (int i = 0; i < crowd.Bodies.Count; i++)
            {
                crowd.Bodies[i].Root.Transform.Position += new Vector3(0, 0, 0.02f);
            }

            host.Step();
            crowd.Collect();
        }

        for (int f = 0; f < 60; f++)
        {
            Frame(f);
        }

        long baked = 0, bytes = 0;
        for (int f = 60; f < 160; f++)
        {
            // The eye keeps swaying but the bodies no longer walk. The step is taken before the
            // counter is read, so only what Collect allocates is added up.
            crowd.Eye.Position = new Vector3(MathF.Sin(f * 0.05f) * 4f, 1.6f, 0);
            host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            crowd.Collect();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            baked += crowd.Queue.Impostors.BakedCells.Count;
        }

        // All forty must still have their cards at the end; if some had fallen back to meshes, the
        // measured gathers would not have been the intended work.
        Assert.Equal(40, crowd.Queue.Impostors.Cards.Count);
        Assert.True(baked > 0, "nothing was baked again: the test did not exercise the bakes");
        Assert.Equal(0, bytes);
    }
}
