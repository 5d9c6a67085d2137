using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Player;

/// <summary>
/// Drives the player's visible body: feeds "vertical" and "horizontal" from the movement
/// input (twice the input, eased to 0 while the player is off the ground) and plays the
/// footsteps the body's clips ask for. Sits on the body model with its animator and audio source.
/// </summary>
public sealed class AnimationHandler : Component
{
    private const float DampTime = 0.2f;

    private float vertical;
    private float horizontal;
    public int detectableLayers = LayerMasks.DefaultRaycastLayers;
    public float groundDetectionRange = 1.1f;
    private Transform? controllerTransform;
    private Animator? animator;
    public List<AudioClip?> footstepClips = [];
    private AudioSource? audioSource;

    /// <summary>Called by the body's footstep events with the index of the footstep clip.</summary>
    public void PlayFootstepSound(int _index)
    {
        if (!audioSource.Exists() || _index < 0 || _index >= footstepClips.Count)
        {
            return;
        }

        audioSource.Clip = footstepClips[_index];
        audioSource.Play();
    }

    protected override void OnStart()
    {
        controllerTransform = FindWithTag("Player")?.Transform;
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        var input = FindFirst<FirstPersonInputManager>();
        if (input is not null)
        {
            vertical = input.vertical * 2f;
            horizontal = input.horizontal * 2f;
        }
        else
        {
            vertical = 0f;
            horizontal = 0f;
        }

        bool grounded = controllerTransform.Exists() &&
            Scene.Physics.Raycast(controllerTransform.Position, -System.Numerics.Vector3.UnitY, out _, groundDetectionRange, detectableLayers);
        if (!animator.Exists())
        {
            return;
        }

        animator.SetFloat("vertical", grounded ? vertical : 0f, DampTime, Time.DeltaTime);
        animator.SetFloat("horizontal", grounded ? horizontal : 0f, DampTime, Time.DeltaTime);
    }
}
