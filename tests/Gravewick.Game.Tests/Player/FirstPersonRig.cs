/*
 * Gives the player tests one ready scene and short ways to act on it. The constructor builds the
 * scene and then looks up the player's components once; tests set raw input through Input or
 * Stick, advance with Step or Settle, and read state from Controller, InputManager, Mover and
 * Holder. The rig owns its host, so disposing the rig ends the run.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Player;

/// <summary>A floor, the player rig of the test room and what the tests add, run headless at 0.04 s frames.</summary>
internal sealed class FirstPersonRig : IDisposable
{
    /// <summary>
    /// The extra objects are created before the player, and the joystick last. By default the feet
    /// start 0.05 above zero, so call Settle before testing anything that needs ground contact.
    /// </summary>
    public FirstPersonRig(Action<Scene>? extra = null, SettingsStore? settings = null, bool joystick = true, Vector3? feet = null)
    {
        Host = new HeadlessHost(settings: settings);
        Scene = Host.NewScene(s =>
        {
            TestWorld.Floor(s, 40);
            extra?.Invoke(s);
            Player = TestRoomScene.BuildPlayer(s, feet ?? new Vector3(0, 0.05f, 0));
            if (joystick)
            {
                s.CreateObject("Joystick").AddComponent<TouchJoystick>();
            }
        });
        Controller = Player.GetComponent<FirstPersonController>()!;
        InputManager = Player.GetComponent<FirstPersonInputManager>()!;
        Mover = Player.GetComponent<CharacterController>()!;
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    /// <summary>
    /// Assigned inside the scene-building callback, which has to have run before the component
    /// lookups that follow it in the constructor.
    /// </summary>
    public SceneObject Player { get; private set; } = null!;

    public FirstPersonController Controller { get; }

    public FirstPersonInputManager InputManager { get; }

    public CharacterController Mover { get; }

    public ScriptedInput Input => Host.Input;

    public Transform Holder => Player.Transform.Find("CameraHolder")!;

    /// <summary>Holds a finger on the joystick at the given deflection (x right, y forward).</summary>
    public void Stick(float x, float y)
    {
        var stick = Scene.FindFirst<TouchJoystick>()!;
        // Screen y grows downward, so forward is negated: (0, 1) puts the finger one radius above
        // the centre. The pointer stays down after the call.
        Input.Pointer(1, stick.Center + (new Vector2(x, -y) * stick.Radius));
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Returns at the first grounded frame, or after 2 s if the player never lands.
    /// </summary>
    public void Settle() => Host.RunUntil(() => Mover.IsGrounded, 2f);

    public void Dispose() => Host.Dispose();
}
