using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Tests.Rendering;

public class ColorGradeTests
{
    [Theory]
    [InlineData(0.03f, 0.026f, 0.03f)]  // deep shadows: pressed a little by the toe, never crushed to black
    [InlineData(0.2f, 0.19f, 0.2f)]     // midtones: left as drawn
    [InlineData(0.6f, 0.59f, 0.6f)]
    [InlineData(1f, 0.8f, 0.9f)]        // white: rolled off below the clip
    [InlineData(3f, 0.97f, 1f)]         // a lamp's glare: near white, never over
    public void The_filmic_curve_keeps_the_darks_and_rolls_the_highlights_off(float x, float low, float high) =>
        Assert.InRange(ColorGrade.Curve(x), low, high);

    [Fact]
    public void The_curve_rises_smoothly_everywhere_without_a_kink_at_the_shoulder()
    {
        float last = -1f, lastSlope = float.NaN;
        const float dx = 0.002f;
        for (float x = 0f; x < 4f; x += dx)
        {
            float y = ColorGrade.Curve(x);
            Assert.True(y > last && y < 1f, $"at {x}");
            float slope = (ColorGrade.Curve(x + dx) - y) / dx;
            if (x > 0.05f)
            {
                Assert.True(MathF.Abs(slope - lastSlope) < 0.02f, $"kink at {x}: {lastSlope} then {slope}");
            }

            last = y;
            lastSlope = slope;
        }
    }

    [Fact]
    public void Only_the_neutral_grade_lets_the_screen_pass_be_skipped()
    {
        Assert.True(ColorGrade.Neutral.IsNeutral);
        Assert.True((ColorGrade.Neutral with { }).IsNeutral);
        Assert.False((ColorGrade.Neutral with { Filmic = true }).IsNeutral);
        Assert.False((ColorGrade.Neutral with { Gain = new Vector3(1f, 1f, 0.9f) }).IsNeutral);
        Assert.True(new SceneEnvironment().Grade.IsNeutral);
    }
}
