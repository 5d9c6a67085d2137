using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Models;

namespace Gravewick.Game.Content;

/// <summary>
/// The Showcase ward with a horde of 300 zombies streaming through it toward the camera, for
/// looking at (and measuring) how a crowd is drawn.
/// </summary>
public static class HordeScene
{
    /// <summary>Zombies in the horde.</summary>
    public const int Zombies = 300;

    // Walkers only ever walk: one state, so nothing waits for blows or idle cues they never give.
    private static readonly Lazy<AnimatorController> WalkOnly = new(() =>
    {
        var c = new AnimatorController("Horde walk");
        c.AddState("Walk", ZombieAnimations.Walk());
        return c;
    });

    /// <summary>Builds the ward and the horde into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        ShowcaseScene.Build(scene);
        var crowd = scene.CreateObject("Horde");
        const int PerRow = 15;
        for (int i = 0; i < Zombies; i++)
        {
            var body = scene.CreateObject($"Zombie{i}", crowd.Transform);
            body.Transform.LocalEulerAngles = new Vector3(0, 180f + ((i * 37) % 30) - 15f, 0);
            HumanoidBodyBuilder.Build(body, (HumanoidBodyBuilder.Outfit)(i % 3), i);
            var animator = body.AddComponent<Animator>();
            animator.Controller = WalkOnly.Value;
            var walker = body.AddComponent<HordeWalker>();
            walker.laneStart = new Vector3(-3.4f + ((i % PerRow) * 0.48f), 0, 5.2f);
            // Rows 0.4 m apart, each lane a little out of step with its neighbours.
            walker.offset = ((i / PerRow) * 0.4f) + ((i % PerRow) * 0.13f % 0.4f);
            body.Transform.Position = walker.laneStart;
            if (i % 12 == 0)
            {
                var voice = body.AddComponent<AudioSource>();
                voice.SpatialBlend = 1f;
                voice.Volume = 0.5f;
                walker.voice = voice;
            }
        }
    }
}
