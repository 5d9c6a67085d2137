using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class DustMotesTests
{
    private static readonly Color Bright = new(0.9f, 0.9f, 0.85f);

    private static List<LightSample> Lamps(params (Vector3 At, Color Color)[] lamps) =>
        [.. lamps.Select(l => new LightSample(l.At, l.Color, 6f))];

    [Fact]
    public void Only_the_brightest_lamps_near_the_eye_lend_dust_and_the_pool_never_grows()
    {
        var lamps = Lamps(
            (new Vector3(0, 3, 0), Bright),
            (new Vector3(4, 3, 0), Bright * 0.8f),
            (new Vector3(-4, 3, 0), Bright * 0.7f),
            (new Vector3(0, 3, 4), Bright * 0.6f),          // fourth brightest: left out
            (new Vector3(0, 3, -4), new Color(0.1f, 0.1f, 0.1f)), // too dim
            (new Vector3(40, 3, 0), Bright * 2f));          // too far from the eye
        var dust = new DustMotes();
        dust.Update(lamps, new Vector3(0, 1.6f, 0), 10.0);
        Assert.Equal(DustMotes.Capacity, dust.Count);
        // Every mote hangs in the light of one of the three chosen lamps and takes its colour.
        foreach (var m in dust.Motes)
        {
            var lamp = lamps.Take(3).MinBy(l => Vector3.Distance(l.Position, m.Position));
            Assert.True(Vector3.Distance(lamp.Position, m.Position) < lamp.Range, $"{m.Position}");
            Assert.True(m.Position.Y < lamp.Position.Y + 0.5f);
            Assert.True(m.Color.R > 0f && m.Color.R <= lamp.Color.R);
        }

        Assert.DoesNotContain(dust.Motes.ToArray(), m => Vector3.Distance(m.Position, new Vector3(0, 3, 4)) < 1.5f);

        dust.Update(Lamps((new Vector3(0, 3, 0), new Color(0.1f, 0.1f, 0.1f))), Vector3.Zero, 10.0);
        Assert.Equal(0, dust.Count);
    }

    [Fact]
    public void A_lamps_motes_drift_slowly_and_stay_its_own_from_frame_to_frame()
    {
        var lamps = Lamps((new Vector3(1, 3, 2), Bright));
        var dust = new DustMotes();
        dust.Update(lamps, Vector3.Zero, 5.0);
        var before = dust.Motes.ToArray();
        dust.Update(lamps, Vector3.Zero, 5.04);
        var after = dust.Motes.ToArray();
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            float moved = Vector3.Distance(before[i].Position, after[i].Position);
            Assert.True(moved < 0.05f, $"mote {i} jumped {moved} m in one frame");
        }

        Assert.Contains(Enumerable.Range(0, before.Length), i => before[i].Position != after[i].Position);

        // Another lamp joining the frame leaves the first lamp's motes where they were.
        lamps.Add(new LightSample(new Vector3(-3, 3, 0), Bright * 0.5f, 6f));
        dust.Update(lamps, Vector3.Zero, 5.04);
        Assert.Equal(after, dust.Motes[..DustMotes.MotesPerLamp].ToArray());
    }

    [Fact]
    public void Updating_allocates_nothing()
    {
        var lamps = Lamps((new Vector3(0, 3, 0), Bright), (new Vector3(3, 3, 0), Bright));
        var dust = new DustMotes();
        dust.Update(lamps, Vector3.Zero, 0.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            dust.Update(lamps, Vector3.Zero, i * 0.02);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
