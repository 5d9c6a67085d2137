using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Player;

namespace Gravewick.Game.Content;

/// <summary>
/// A lit ward where the animation can be watched: a walker pacing, a runner circling, a
/// crawler dragging itself back and forth, a zombie swinging at a dummy (a lamp over its head
/// flashes red at each blow the attack's events land, green at each groan), one that dies and
/// gets up again, and the player's body walking and strafing with its hands on a rifle's grips.
/// </summary>
public static class AnimationShowcaseScene
{
    public static void Build(Scene scene)
    {
        scene.Environment.Ambient = new Color(0.3f, 0.33f, 0.34f);
        SceneKit.Box(scene, "Floor", new Vector3(0, -0.05f, 3), new Vector3(14, 0.1f, 14), ModelMaterials.FloorLinoleum).Layer = CollisionLayers.Ground;
        scene.FindByName("Floor")!.AddComponent<BoxCollider>().Size = new Vector3(14, 0.1f, 14);
        SceneKit.Box(scene, "BackWall", new Vector3(0, 1.5f, 9), new Vector3(14, 3, 0.2f), ModelMaterials.WallTiles);
        SceneKit.Box(scene, "LeftWall", new Vector3(-7, 1.5f, 3), new Vector3(0.2f, 3, 14), ModelMaterials.WallTiles);
        SceneKit.Box(scene, "RightWall", new Vector3(7, 1.5f, 3), new Vector3(0.2f, 3, 14), ModelMaterials.WallTiles);
        Lamp(scene, new Vector3(-2, 2.9f, 2), 1.5f);
        Lamp(scene, new Vector3(2.5f, 2.9f, 4), 1.3f);
        Lamp(scene, new Vector3(0, 2.9f, -1.5f), 0.9f);

        var walker = Zombie(scene, "Walker", ZombieAnimations.Walker, HumanoidBodyBuilder.Outfit.Patient, 0, new Vector3(-3.6f, 0, 1.5f), 90);
        walker.SetBool("isChasing", true);
        var pace = walker.SceneObject.AddComponent<ShowcasePacer>();
        pace.halfLength = 1.6f;

        var runner = Zombie(scene, "Runner", ZombieAnimations.Runner, HumanoidBodyBuilder.Outfit.Nurse, 1, new Vector3(3.2f, 0, 6.2f), 90);
        runner.SetBool("isChasing", true);
        runner.SceneObject.AddComponent<ShowcasePacer>().turnRate = 140f;

        var crawler = Zombie(scene, "Crawler", ZombieAnimations.Crawler, HumanoidBodyBuilder.Outfit.Doctor, 2, new Vector3(-1.5f, 0, 6.5f), 90);
        crawler.SetBool("isChasing", true);
        crawler.SceneObject.AddComponent<ShowcasePacer>().halfLength = 1f;

        var attacker = Zombie(scene, "Attacker", ZombieAnimations.Walker, HumanoidBodyBuilder.Outfit.Doctor, 1, new Vector3(1.3f, 0, 2.2f), -90);
        attacker.SetBool("isAttacking", true);
        SceneKit.Box(scene, "Dummy", new Vector3(0.25f, 0.85f, 2.2f), new Vector3(0.35f, 1.7f, 0.35f), ModelMaterials.Cardboard);

        var dying = Zombie(scene, "Dying", ZombieAnimations.Runner, HumanoidBodyBuilder.Outfit.Patient, 2, new Vector3(4.2f, 0, 2.5f), 200);
        dying.SceneObject.AddComponent<ShowcaseDeathLoop>();

        PlayerBody(scene, new Vector3(-1.4f, 0, 0.6f));

        var eye = scene.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 2.1f, -3.2f);
        eye.Transform.LookAt(new Vector3(0, 0.85f, 3.4f));
        eye.AddComponent<Camera>();
    }

    private static Animator Zombie(Scene scene, string name, AnimatorController controller, HumanoidBodyBuilder.Outfit outfit, int skin, Vector3 position, float yaw)
    {
        var root = scene.CreateObject(name);
        root.Transform.SetPositionAndRotation(position, Mathx.Euler(0, yaw, 0));
        HumanoidBodyBuilder.Build(root, outfit, skin);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var lamp = SceneKit.Box(scene, name + ".EventLamp", Vector3.Zero, new Vector3(0.08f, 0.08f, 0.08f), new Material(name + " lamp", Color.FromBytes(40, 40, 40)));
        lamp.Transform.SetParent(root.Transform, false);
        lamp.Transform.LocalPosition = new Vector3(0, 2.05f, 0);
        root.AddComponent<ShowcaseEventLamp>().lamp = lamp.GetComponent<MeshRenderer>();
        return animator;
    }

    private static void PlayerBody(Scene scene, Vector3 position)
    {
        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.SetPositionAndRotation(position + new Vector3(0, 1f, 0), Mathx.Euler(0, 20, 0));
        player.AddComponent<ShowcaseStroll>();
        // The real input mapping reads the strolling axes; the rig itself stays put.
        player.AddComponent<CharacterController>();
        player.AddComponent<FirstPersonController>().movementSpeed = 0f;
        player.AddComponent<FirstPersonInputManager>();

        var body = scene.CreateObject("PlayerBody", player.Transform);
        body.Transform.LocalPosition = new Vector3(0, -1f, 0);
        HumanoidBodyBuilder.Build(body, HumanoidBodyBuilder.Outfit.Player);
        body.AddComponent<Animator>().Controller = PlayerBodyAnimations.Controller;
        body.AddComponent<AudioSource>().SpatialBlend = 1f;
        var handler = body.AddComponent<AnimationHandler>();
        handler.detectableLayers = 1 << CollisionLayers.Ground;
        handler.groundDetectionRange = 1.2f;
        body.AddComponent<IKHandler>();

        // A rifle held across the chest; its first child is the right hand's grip, its second the left's.
        var rifle = scene.CreateObject("Rifle", player.Transform);
        rifle.Transform.LocalPosition = new Vector3(0.05f, 0.28f, 0.4f);
        rifle.Transform.LocalRotation = Mathx.Euler(0, -12, 0);
        var grip = scene.CreateObject("Grip.R", rifle.Transform);
        grip.Transform.LocalPosition = new Vector3(0.03f, -0.06f, -0.1f);
        grip.Transform.LocalRotation = Mathx.Euler(-70, 0, 0);
        var fore = scene.CreateObject("Grip.L", rifle.Transform);
        fore.Transform.LocalPosition = new Vector3(-0.03f, -0.05f, 0.18f);
        fore.Transform.LocalRotation = Mathx.Euler(-80, 0, 20);
        var stock = SceneKit.Box(scene, "Rifle.Body", Vector3.Zero, new Vector3(0.06f, 0.1f, 0.75f), ModelMaterials.GunMetal);
        stock.Transform.SetParent(rifle.Transform, false);
        rifle.AddComponent<IKTargetManager>();
    }


    private static void Lamp(Scene scene, Vector3 position, float intensity)
    {
        var lamp = scene.CreateObject("Lamp");
        lamp.Transform.Position = position;
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(0.85f, 1f, 0.9f);
        light.Range = 9f;
        light.Intensity = intensity;
    }
}

/// <summary>Walks its zombie along a line with root motion, turning at the ends, or in a circle with a turn rate.</summary>
public sealed class ShowcasePacer : Component
{
    public float halfLength = 1.5f;
    /// <summary>
    /// Degrees per second, with the sign giving the direction; 0 selects pacing along a line.
    /// </summary>
    public float turnRate;
    private Vector3 start;
    /// <summary>
    /// Degrees still to go in the current about-turn, 0 or less when walking straight.
    /// </summary>
    private float turning;

    protected override void OnStart()
    {
        start = Transform.Position;
        var animator = GetComponent<Animator>();
        if (animator is not null)
        {
            // The pacer only ever rotates its object, so the forward movement has to come from the
            // clip's root motion; without it the distance from the start would not grow and no
            // turn would begin.
            animator.ApplyRootMotion = true;
        }
    }

    protected override void OnUpdate()
    {
        if (turnRate != 0f)
        {
            Transform.Rotate(new Vector3(0, turnRate * Time.DeltaTime, 0));
            return;
        }

        // Past the end and still heading away: turn around over half a second.
        var away = Transform.Position - start;
        // The direction test matters as much as the distance: after turning, the zombie is still
        // beyond halfLength for a while, but now faces the start, so the dot product is negative
        // and no second turn begins. The check on turning keeps a turn under way from being
        // restarted.
        if (turning <= 0f && away.Length() > halfLength && Vector3.Dot(away, Transform.Forward) > 0f)
        {
            turning = 180f;
        }

        if (turning > 0f)
        {
            // Capped at what is left, so the turn ends at 180 degrees whatever the frame rate.
            // With a frame of 0.4 s the steps are 144 and then 36, not 144 twice.
            float step = MathF.Min(turning, 360f * Time.DeltaTime);
            Transform.Rotate(new Vector3(0, step, 0));
            turning -= step;
        }
    }
}

/// <summary>Lets its zombie die, lie still for a while and stand up again, over and over.</summary>
public sealed class ShowcaseDeathLoop : Component
{
    public float standSeconds = 2f;
    /// <summary>
    /// Counted from the moment isAlive goes false, so it includes the time the fall itself takes.
    /// </summary>
    public float lieSeconds = 2.5f;
    private float clock;

    /// <summary>
    /// With the default times the bool is true up to 2 s, false up to 4.5 s, and then the clock
    /// starts again from 0. The clock stands still while there is no Animator.
    /// </summary>
    protected override void OnUpdate()
    {
        var animator = GetComponent<Animator>();
        if (animator is null)
        {
            return;
        }

        clock += Time.DeltaTime;
        if (clock < standSeconds)
        {
            animator.SetBool("isAlive", true);
        }
        else if (clock < standSeconds + lieSeconds)
        {
            animator.SetBool("isAlive", false);
        }
        else
        {
            clock = 0f;
            animator.SetBool("isAlive", true);
            // Goes to the state by name instead of relying on a transition out of death. The bool
            // is set back first, so that Idle is not entered with isAlive still false.
            animator.Play("Idle");
        }
    }
}

/// <summary>Walks the showcase body forward, back and sideways in turn, feeding the movement axes as a joystick would.</summary>
public sealed class ShowcaseStroll : Component, IInputSource
{
    /// <summary>
    /// Must be above 0, as it divides the clock; the four moves together last four times this, 10 s
    /// by default.
    /// </summary>
    public float secondsPerMove = 2.5f;

    public float vertical { get; private set; }

    public float horizontal { get; private set; }

    /// <summary>
    /// Reports the axes last chosen by OnUpdate, both 0 until its first run. An axis of 1
    /// corresponds to 2 on the body's blend tree, where the full-stride clips sit.
    /// </summary>
    public void Sample(InputFrame frame)
    {
        frame.SetAxis("Vertical", vertical);
        frame.SetAxis("Horizontal", horizontal);
    }

    /// <summary>
    /// Paired with the removal in OnDisable, so the axes are driven only while this component is
    /// enabled.
    /// </summary>
    protected override void OnEnable() => Input.AddSource(this);

    protected override void OnDisable() => Input.RemoveSource(this);

    protected override void OnUpdate()
    {
        // Cutting to a whole number gives the move's index: at 6 s, 6 / 2.5 is 2.4, so move 2,
        // walking back. Index 3 falls to the last arm, a diagonal that blends forward with left
        // strafing.
        int move = (int)(Time.Time / secondsPerMove) % 4;
        (vertical, horizontal) = move switch
        {
            0 => (1f, 0f),
            1 => (0f, 1f),
            2 => (-1f, 0f),
            _ => (0.7f, -0.7f),
        };
    }
}

/// <summary>Receives a zombie's animation events and shows them: red for a blow, green for a groan or call.</summary>
public sealed class ShowcaseEventLamp : Component
{
    public MeshRenderer? lamp;
    public int blows;
    public int groans;
    /// <summary>
    /// Brightness of the flash from 1 down to 0, multiplied into the tint on each update.
    /// </summary>
    private float glow;
    private Color tint = Color.Black;

    /// <summary>
    /// Reached through the animation's events rather than a call from Build, so the name and the
    /// int parameter have to match what the clips ask for. The amount is ignored: each event counts
    /// as one blow.
    /// </summary>
    public void ApplyDamage(int _damage)
    {
        blows++;
        Flash(new Color(1f, 0.1f, 0.05f));
    }

    public void PlayIdleAudio(int _index)
    {
        groans++;
        Flash(new Color(0.2f, 1f, 0.3f));
    }

    /// <summary>
    /// Shares the counter and colour of the idle groan, so the lamp does not tell the two apart.
    /// </summary>
    public void PlayAlertAudio(int _index)
    {
        groans++;
        Flash(new Color(0.2f, 1f, 0.3f));
    }

    protected override void OnUpdate()
    {
        // Loses 3 per second, so a flash lasts a third of a second: 0.1 s after a blow, glow is
        // 0.7. The floor at 0 keeps the emission from going negative.
        glow = MathF.Max(0f, glow - (Time.DeltaTime * 3f));
        if (lamp.Exists() && lamp.Material is { } m)
        {
            m.Emission = new Color(tint.R * glow, tint.G * glow, tint.B * glow);
        }
    }

    /// <summary>
    /// Only stores the flash, which the next OnUpdate puts on the material. A new event replaces
    /// the tint and restarts the fade, so the latest one wins.
    /// </summary>
    private void Flash(Color color)
    {
        tint = color;
        glow = 1f;
    }
}
