using System.Numerics;
using Gravewick.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.Rendering;

/// <summary>The torch: its uniforms on every lit shader, and its light on smoke and motes.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>The camera's spot light on the unlit particles at a point (no surface to turn from it).</summary>
    private Vector3 SpotAt(Vector3 worldPosition)
    {
        var spot = queue.Spot;
        float reach = spot.Reach(worldPosition);
        return reach > 0f ? new Vector3(spot.Color.R, spot.Color.G, spot.Color.B) * (reach * 0.8f) : Vector3.Zero;
    }

    private sealed partial class LitShader
    {
        private readonly SpotLocations spot;
    }

    /// <summary>Where a shader takes the spot light; set once a frame.</summary>
    private readonly struct SpotLocations(Shader shader)
    {
        private readonly int position = GetShaderLocation(shader, "spotPos");
        private readonly int direction = GetShaderLocation(shader, "spotDir");
        private readonly int color = GetShaderLocation(shader, "spotColor");
        private readonly int shape = GetShaderLocation(shader, "spotShape");

        public void Set(Shader shader, SpotSample s)
        {
            if (shape < 0)
            {
                return;
            }

            if (!s.IsOn)
            {
                SetShaderValue(shader, shape, Vector4.Zero, ShaderUniformDataType.Vec4);
                return;
            }

            SetShaderValue(shader, position, Mirror(s.Position), ShaderUniformDataType.Vec3);
            SetShaderValue(shader, direction, Mirror(s.Direction), ShaderUniformDataType.Vec3);
            SetShaderValue(shader, color, new Vector3(s.Color.R, s.Color.G, s.Color.B), ShaderUniformDataType.Vec3);
            var edge = new Vector4(1f / s.Range, s.CosOuter, 1f / MathF.Max(s.CosInner - s.CosOuter, 1e-4f), 0f);
            SetShaderValue(shader, shape, edge, ShaderUniformDataType.Vec4);
        }
    }
}
