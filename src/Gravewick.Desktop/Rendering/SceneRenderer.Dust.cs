using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using static Gravewick.Desktop.RaylibConvert;

namespace Gravewick.Desktop.Rendering;

/// <summary>Dust in the light of the brightest lamps near the player, drawn with the glowing sparks.</summary>
internal sealed partial class SceneRenderer
{
    private readonly DustMotes dust = new();

    /// <summary>Dust in lamp light over graded scenes (those drawn as they are stay clean).</summary>
    public bool Dust { get; set; } = true;

    private void AddDust(Scene scene, Vector3 mirroredEye)
    {
        var env = scene.Environment;
        if (!Dust || env.Grade.IsNeutral)
        {
            return;
        }

        dust.Update(queue.Lights, queue.Eye, scene.Runtime.Time.TimeAsDouble);
        var motes = dust.Motes;
        for (int i = 0; i < motes.Length; i++)
        {
            var m = motes[i];
            var pos = Mirror(m.Position);
            float dist = Vector3.Distance(pos, mirroredEye);
            float fd = dist * env.FogDensity;
            float clear = MathF.Exp(-fd * fd);
            var c = m.Color;
            sprites.Add((dist, pos, m.Size, 0f, ToRay(new Engine.Rendering.Color(c.R * clear, c.G * clear, c.B * clear, 1f)), true));
        }
    }
}
