using System.Numerics;
using Gravewick.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop.Rendering;

/// <summary>The level's colour grade, the player's brightness and the film grain on the screen pass.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>How strong the film grain is: the noise's full swing in the darks, as a share of white.</summary>
    public const float GrainAmount = 0.035f;

    private readonly GradeLocations gradeAt;
    private int grainFrame;

    /// <summary>The player's film grain option: a fine crawling noise over graded scenes (those drawn as they are stay clean).</summary>
    public bool FilmGrain { get; set; } = true;

    /// <summary>True when the grain goes on this scene's picture.</summary>
    private bool Grained(SceneEnvironment env) => FilmGrain && !env.Grade.IsNeutral;

    /// <summary>Where the screen pass takes the grade.</summary>
    private readonly struct GradeLocations(Shader shader)
    {
        private readonly int exposure = GetShaderLocation(shader, "exposure");
        private readonly int filmic = GetShaderLocation(shader, "filmic");
        private readonly int lift = GetShaderLocation(shader, "lift");
        private readonly int gain = GetShaderLocation(shader, "gain");
        private readonly int saturation = GetShaderLocation(shader, "saturation");
        private readonly int invGamma = GetShaderLocation(shader, "invGamma");
        private readonly int grain = GetShaderLocation(shader, "grain");
        private readonly int grainSeed = GetShaderLocation(shader, "grainSeed");

        /// <summary>The grade, and the brightness (a gamma on the finished picture: above 1 lifts the shadows) folded into its gamma.</summary>
        public void Set(Shader shader, ColorGrade grade, float brightness, float grainAmount, int seed)
        {
            SetShaderValue(shader, grain, grainAmount, ShaderUniformDataType.Float);
            SetShaderValue(shader, grainSeed, seed, ShaderUniformDataType.Int);
            SetShaderValue(shader, exposure, grade.Exposure, ShaderUniformDataType.Float);
            SetShaderValue(shader, filmic, grade.Filmic ? 1f : 0f, ShaderUniformDataType.Float);
            SetShaderValue(shader, lift, grade.Lift, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, gain, grade.Gain, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, saturation, grade.Saturation, ShaderUniformDataType.Float);
            var power = Vector3.One / Vector3.Max(grade.Gamma * MathF.Max(brightness, 0.1f), new Vector3(0.05f));
            SetShaderValue(shader, invGamma, power, ShaderUniformDataType.Vec3);
        }
    }
}
