using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Models;

namespace Gravewick.Game.Tests.Content;

public class MuzzleBurstTests
{
    [Fact]
    public void The_flash_is_a_star_of_petals_round_the_muzzle_with_tongues_thrown_forward()
    {
        var mesh = MuzzleBurst.Shape;
        var p = mesh.Positions;
        // Tips well out from the muzzle in the face plane, each in its own direction round it.
        var around = p.Where(v => MathF.Abs(v.Z) < 1e-4f && new Vector2(v.X, v.Y).Length() > 0.07f)
            .Select(v => (int)MathF.Round(MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg / 10f)).Distinct().Count();
        Assert.True(around >= 5, $"{around} petal directions");
        Assert.True(p.Max(v => v.Z) > 0.2f, "tongues forward");
        Assert.Equal(0f, p.Min(v => v.Z), 4);

        // Seen from behind the gun or ahead of it, every petal shows: each face has its twin turned the other way.
        var n = mesh.Normals;
        Assert.Equal(n.Count(v => v.Z > 0.5f), n.Count(v => v.Z < -0.5f));
    }

    [Fact]
    public void Flashes_in_a_row_differ_in_turn_and_size_and_each_shrinks_away()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene(_ => { });
        var template = EffectTemplates.MuzzleFlash();
        var a = scene.Spawn(template, Vector3.Zero, Quaternion.Identity).Transform.Find("Burst")!;
        var b = scene.Spawn(template, Vector3.Zero, Quaternion.Identity).Transform.Find("Burst")!;
        host.Step();
        Assert.NotNull(a.SceneObject.GetComponent<MeshRenderer>()?.Mesh);
        Assert.True(Quaternion.Dot(a.LocalRotation, b.LocalRotation) < 0.999f, "turned alike");
        Assert.NotEqual(a.LocalScale.X, b.LocalScale.X);

        float first = a.LocalScale.X;
        host.Step();
        Assert.True(a.LocalScale.X < first);
        host.Step(4);
        Assert.False(a.SceneObject.ActiveSelf);
    }
}
