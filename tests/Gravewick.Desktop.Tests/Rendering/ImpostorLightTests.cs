using System.Numerics;
using Gravewick.Desktop.Rendering;

namespace Gravewick.Desktop.Tests.Rendering;

public class ImpostorLightTests
{
    public static TheoryData<Vector3, Vector3> Lights => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new(0.12f, 0.13f, 0.14f), new(0.12f, 0.13f, 0.14f) },
        { new(1f, 0.5f, 2f), new(1f, 0.5f, 2f) },
        // Brighter than the picture can hold, below black, or not a number: clamped, never garbage.
        { new(3f, -1f, float.NaN), new(2f, 0f, 0f) },
    };

    /// <summary>The light a far body's picture is baked with rides in one float; the bake shader takes it apart the same way.</summary>
    [Theory]
    [MemberData(nameof(Lights))]
    public void A_baked_light_travels_in_one_float_to_within_half_a_step(Vector3 light, Vector3 expected)
    {
        float packed = ImpostorAtlas.PackLight(light);
        // A whole number below 2^24: exact in a float, as the shader needs.
        Assert.Equal(MathF.Floor(packed), packed);
        Assert.InRange(packed, 0f, 16_777_215f);
        var decoded = new Vector3(MathF.Floor(packed / 65536f), MathF.Floor(packed / 256f) % 256f, packed % 256f) * (2f / 255f);
        // Each channel within half a step of 2/255.
        var error = Vector3.Abs(expected - decoded);
        Assert.True(MathF.Max(error.X, MathF.Max(error.Y, error.Z)) <= 1.0001f / 255f, $"{light} came back as {decoded}");
    }
}
