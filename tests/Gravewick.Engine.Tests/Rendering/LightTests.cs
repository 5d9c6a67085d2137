/*
 * Checks a Light's flicker without a scene, by asking IntensityAt for the brightness at chosen
 * times. The tests cover its range and average, its dependence on time and seed, and the limits on
 * the Flicker amount.
 */
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class LightTests
{
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.3f, 1f)]
    [InlineData(1f, 1.5f)]
    public void Flicker_stays_between_the_dip_and_full_intensity(float flicker, float intensity)
    {
        var light = new Light { Intensity = intensity, Flicker = flicker, FlickerRate = 9f, FlickerSeed = 3 };
        var values = Enumerable.Range(0, 2000).Select(i => light.IntensityAt(i * 0.013)).ToList();
        Assert.All(values, v => Assert.InRange(v, (intensity * (1f - flicker)) - 1e-5f, intensity + 1e-5f));
        // A steady light has no spread, so the strict comparison in the other branch would fail
        // for it.
        if (flicker == 0f)
        {
            Assert.All(values, v => Assert.Equal(intensity, v));
        }
        else
        {
            // Mostly bright with real dips, not a steady light and not a constant half-glow.
            Assert.True(values.Max() - values.Min() > flicker * intensity * 0.5f, $"range {values.Min()}..{values.Max()}");
            // The average must lie above the middle of the range: for flicker 0.3 and intensity 1,
            // above 0.85 in a range of 0.7 to 1.
            Assert.True(values.Average() > intensity * (1f - (flicker * 0.5f)));
        }
    }

    [Fact]
    public void Flicker_repeats_for_the_same_time_and_differs_between_seeds()
    {
        var a = new Light { Flicker = 0.8f, FlickerSeed = 1 };
        var b = new Light { Flicker = 0.8f, FlickerSeed = 1 };
        var c = new Light { Flicker = 0.8f, FlickerSeed = 2 };
        var times = Enumerable.Range(0, 300).Select(i => i * 0.04).ToList();
        Assert.Equal(times.Select(a.IntensityAt), times.Select(b.IntensityAt));
        Assert.NotEqual(times.Select(a.IntensityAt), times.Select(c.IntensityAt));
    }

    /// <summary>
    /// NaN needs its own case because it fails every comparison, so a plain clamp would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Flicker_amount_is_kept_within_zero_and_one(float set, float expected)
    {
        var light = new Light { Flicker = set };
        Assert.Equal(expected, light.Flicker);
    }
}
