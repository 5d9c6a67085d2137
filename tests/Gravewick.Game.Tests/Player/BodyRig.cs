/*
 * Builds the scene the player tests share: a floor, a player root and, below it, a humanoid body
 * with animator, animation handler and optional audio and IK. The constructor does this inside the
 * host's scene callback, which fills the properties, so they are ready when it returns. Tests then
 * set the axes through Move and step Host, which the rig owns and disposes.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Player;

/// <summary>The player's body on a real floor collider: root tagged "Player" with the body under it.</summary>
internal sealed class BodyRig : IDisposable
{
    public const int GroundLayer = 8;

    /// <summary>
    /// Input and Audio stay null when their flag is false, and without input the root has no
    /// character controller either. The build callback runs last, when the body and its components
    /// exist.
    /// </summary>
    public BodyRig(bool withInput = true, bool withAudio = true, bool withIK = false, Action<Scene, BodyRig>? build = null)
    {
        Host = new HeadlessHost();
        Host.NewScene(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Layer = GroundLayer;
            // Centre at -0.1 and a thickness of 0.2 put the floor's top at y = 0, where the body's
            // origin also lies: root at 1, body 1 below it.
            floor.Transform.Position = new Vector3(0, -0.1f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20);

            Player = scene.CreateObject("Player");
            Player.Tag = "Player";
            Player.Transform.Position = new Vector3(0, 1f, 0);
            if (withInput)
            {
                // The real input mapping on a rig that barely walks, so the body stays over the floor.
                Player.AddComponent<CharacterController>();
                Player.AddComponent<FirstPersonController>().movementSpeed = 0.1f;
                Input = Player.AddComponent<FirstPersonInputManager>();
            }

            Body = scene.CreateObject("Body", Player.Transform);
            Body.Transform.LocalPosition = new Vector3(0, -1f, 0);
            HumanoidBodyBuilder.Build(Body, HumanoidBodyBuilder.Outfit.Player);
            Animator = Body.AddComponent<Animator>();
            Animator.Controller = PlayerBodyAnimations.Controller;
            if (withAudio)
            {
                Audio = Body.AddComponent<AudioSource>();
            }

            Handler = Body.AddComponent<AnimationHandler>();
            Handler.detectableLayers = 1 << GroundLayer;
            Handler.groundDetectionRange = 1.2f;
            Handler.footstepClips = [Clip("step-a"), Clip("step-b")];
            if (withIK)
            {
                Body.AddComponent<IKHandler>();
            }

            build?.Invoke(scene, this);
        });
    }

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene!;

    public SceneObject Player { get; private set; } = null!;

    public SceneObject Body { get; private set; } = null!;

    public FirstPersonInputManager? Input { get; private set; }

    /// <summary>Holds the movement axes the input mapping reads.</summary>
    public void Move(float vertical, float horizontal)
    {
        Host.Input.SetAxis("Vertical", vertical);
        Host.Input.SetAxis("Horizontal", horizontal);
    }

    public Animator Animator { get; private set; } = null!;

    public AudioSource? Audio { get; private set; }

    public AnimationHandler Handler { get; private set; } = null!;

    public Transform Bone(HumanBodyBones bone) => Animator.GetBoneTransform(bone)!;

    /// <summary>
    /// 441 zero samples at 44100 per second make 10 ms of silence, shorter than a 0.04 s frame.
    /// </summary>
    public static AudioClip Clip(string name) => new(name, new float[441], 44100);

    public void Dispose() => Host.Dispose();
}
