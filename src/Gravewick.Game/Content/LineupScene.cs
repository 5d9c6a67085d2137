using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Enemies;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content;

/// <summary>
/// A patient, a doctor and a nurse standing side by side at a set distance down a long ward
/// corridor, in the wards' night light (their ambient, fog and tube lamps), facing the camera: for
/// judging how the zombies read up close, across a room and down a hall.
/// </summary>
public static class LineupScene
{
    /// <summary>The distances, in metres from the camera, the catalogue's lineup scenes show.</summary>
    public static readonly IReadOnlyList<float> Distances = [2f, 6f, 15f];

    private const float Width = 5f;
    private const float Length = 24f;
    private const float Height = 3f;

    private static readonly Lazy<AnimatorController> Standing = new(() =>
    {
        var c = new AnimatorController("Lineup idle");
        c.AddState("Idle", ZombieAnimations.Idle());
        return c;
    });

    /// <summary>Builds the corridor with the three looks <paramref name="distance"/> metres ahead of the camera.</summary>
    public static void Build(Scene scene, float distance)
    {
        scene.Environment.Ambient = new Color(0.05f, 0.065f, 0.07f);
        scene.Environment.FogColor = new Color(0.012f, 0.02f, 0.024f);
        scene.Environment.FogDensity = 0.06f;

        float mid = (Length / 2f) - 2f;
        HospitalProps.Floor(Root(scene, "Floor", new Vector3(0, 0, mid)), Width, Length);
        HospitalProps.Ceiling(Root(scene, "Ceiling", new Vector3(0, Height, mid)), Width, Length);
        HospitalProps.Wall(Root(scene, "WallLeft", new Vector3(-Width / 2f, 0, mid), -90f), Length);
        HospitalProps.Wall(Root(scene, "WallRight", new Vector3(Width / 2f, 0, mid), 90f), Length);
        HospitalProps.Wall(Root(scene, "WallEnd", new Vector3(0, 0, Length - 2f)), Width);
        HospitalProps.Wall(Root(scene, "WallBack", new Vector3(0, 0, -2f), 180f), Width);

        // Tube lamps every 4 m like the wards', one just in front of each lineup distance.
        for (int i = 0; i * 4f < Length - 4f; i++)
        {
            var at = new Vector3(0, Height, 1f + (i * 4f));
            HospitalProps.CeilingLamp(Root(scene, $"CeilingLamp{i}", at));
            var light = Root(scene, $"TubeLight{i}", at - new Vector3(0, 0.35f, 0)).AddComponent<Light>();
            light.Color = new Color(0.72f, 0.95f, 0.82f);
            light.Intensity = 1.5f;
            light.Range = 7.5f;
        }

        var looks = new[] { HumanoidBodyBuilder.Outfit.Patient, HumanoidBodyBuilder.Outfit.Doctor, HumanoidBodyBuilder.Outfit.Nurse };
        for (int i = 0; i < looks.Length; i++)
        {
            var body = Root(scene, $"Lineup{looks[i]}", new Vector3((i - 1) * 0.85f, 0, distance), 180f);
            HumanoidBodyBuilder.Build(body, looks[i], i);
            body.AddComponent<Animator>().Controller = Standing.Value;
            // The idle's groan cues find a voice with nothing to say: the lineup stands silent.
            body.AddComponent<ZombieSFX>();
        }

        var eye = scene.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 1.6f, 0);
        eye.Transform.LookAt(new Vector3(0, distance < 3f ? 1.15f : 1.3f, distance));
        eye.AddComponent<Camera>().FieldOfView = 65f;
    }
}
