using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Player;

/// <summary>
/// Moves the player's capsule and turns the view from the inputs handed in each frame: a
/// smoothed walking velocity, gravity and jumps, a smoothed yaw of the whole object and a
/// smoothed, clamped pitch of the camera holder. Pushes loose rigid bodies it walks into.
/// </summary>
public sealed class FirstPersonController : Component, IControllerColliderHitListener
{
    internal float vertical;
    internal float horizontal;
    internal bool jump;
    internal float mouseX;
    internal float mouseY;
    public float movementSpeed = 4.5f;
    public float movementSensivity = 8f;
    public Vector3 move;
    internal Vector3 targetMoveVelocity;
    public float gravityForce = -18f;
    public float jumpHeight = 1.1f;
    internal float targetVelocityY;
    public float rotationSpeed = 3f;
    public float rotationSensitivity = 8f;
    public float rotationMultiplier = 1f;
    public Transform? cameraHolder;
    public Vector2 camRotationMinMax = new(-70f, 70f);
    internal float yRotation;
    internal float cameraRotation;
    internal float finalYRotation;
    internal float finalCameraRotation;
    internal CharacterController? characterController;
    [NonSerialized] private bool reportedBadInput;

    /// <summary>Stores the inputs of this frame; nothing is checked here.</summary>
    public void SetInputs(float _vertical, float _horizontal, bool _jump, float _mouseX, float _mouseY)
    {
        vertical = _vertical;
        horizontal = _horizontal;
        jump = _jump;
        mouseX = _mouseX;
        mouseY = _mouseY;
    }

    public void OnControllerColliderHit(ControllerColliderHit hit)
    {
        // The comparison is exact: contact from below alone is ignored, so standing on a loose
        // body does not push it.
        if (characterController is null || characterController.CollisionFlags == CollisionFlags.Below)
        {
            return;
        }

        var body = hit.Collider.AttachedRigidbody;
        if (body is null)
        {
            return;
        }

        // The capsule's velocity serves directly as the impulse, so a faster walk pushes harder.
        body.AddForceAtPosition(characterController.Velocity, hit.Point, ForceMode.Impulse);
    }

    protected override void OnStart()
    {
        characterController = GetComponent<CharacterController>();
        float stored = Settings.GetFloat("TouchSensitivity");
        // Overrides the field's value; a stored 0, negative or NaN fails the test and gives 0.5.
        rotationMultiplier = stored > 0f ? stored : 0.5f;
        // On the desktop the mouse looks around, so it is captured while the player plays.
        Application.CursorLocked = true;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        // Inputs are stored unchecked; a value that is not a number must not poison the state that persists.
        float v = Finite(vertical);
        float h = Finite(horizontal);
        float mx = Finite(mouseX);
        float my = Finite(mouseY);
        Move(dt, v, h);
        Rotate(dt, mx, my);
        JumpAndGravity(dt);
    }

    private void Move(float dt, float v, float h)
    {
        var d = (Transform.Forward * v) + (Transform.Right * h);
        // Only direction counts, so a half-pushed stick walks at full speed. The length test keeps
        // a zero vector from normalising to NaN.
        d = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        var target = d * movementSpeed;
        // Closes a share of the gap: 8 * 0.04 s gives 32 %. The clamp stops frames longer than
        // 0.125 s from overshooting.
        move += (target - move) * Mathx.Clamp01(movementSensivity * dt);
        targetMoveVelocity = move + new Vector3(0f, targetVelocityY, 0f);
        characterController?.Move(targetMoveVelocity * dt);
    }

    private void Rotate(float dt, float mx, float my)
    {
        yRotation += mx * rotationSpeed * rotationMultiplier;
        // Raw look: the view turns exactly as far as the input says in this frame, with no easing behind it.
        float t = Flow.PlayerOptions.IsOn(Settings, Flow.PlayerOptions.RawMouseKey) ? 1f : Mathx.Clamp01(rotationSensitivity * dt);
        finalYRotation += (yRotation - finalYRotation) * t;
        Transform.EulerAngles = new Vector3(0f, finalYRotation, 0f);
        if (!cameraHolder.Exists())
        {
            return;
        }

        cameraRotation -= my * rotationSpeed * rotationMultiplier;
        if (cameraRotation < camRotationMinMax.X)
        {
            cameraRotation = camRotationMinMax.X;
        }
        else if (cameraRotation > camRotationMinMax.Y)
        {
            cameraRotation = camRotationMinMax.Y;
        }

        finalCameraRotation += (cameraRotation - finalCameraRotation) * t;
        cameraHolder.LocalEulerAngles = new Vector3(finalCameraRotation, 0f, 0f);
    }

    private void JumpAndGravity(float dt)
    {
        if (characterController is not null && characterController.IsGrounded)
        {
            targetVelocityY = 0f;
            if (jump)
            {
                // Launch speed that reaches jumpHeight against gravityForce: sqrt(-18 * -2 * 1.1)
                // is about 6.3. A gravity and height of equal sign give NaN, which becomes 0.
                float launch = MathF.Sqrt(gravityForce * -2f * jumpHeight);
                targetVelocityY = float.IsFinite(launch) ? launch : 0f;
            }
        }
        else
        {
            targetVelocityY += dt * gravityForce;
        }
    }

    private float Finite(float value)
    {
        if (float.IsFinite(value))
        {
            return value;
        }

        // One report covers all inputs; later bad values, infinities included, silently become 0.
        if (!reportedBadInput)
        {
            reportedBadInput = true;
            Log.Error($"{SceneObject.Name}: FirstPersonController ignored an input that is not a number ({value})");
        }

        return 0f;
    }
}
