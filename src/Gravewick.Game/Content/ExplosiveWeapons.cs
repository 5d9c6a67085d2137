using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Content;

/// <summary>
/// The carried explosives of the player's weapon set (the grenade throwers and the mine planter,
/// with hands, throw animation and HUD) and the pick-up side of the holder: the equip component,
/// its world-weapon templates and the action button's hand that shows while a weapon is in sight.
/// </summary>
public static class ExplosiveWeapons
{
    /// <summary>Most carried entries, empty hands counted, at which a pick-up is still taken (the sixth slot key is the last).</summary>
    public const int MaxCarried = 5;

    /// <summary>Metres the pick-up ray reaches.</summary>
    public const float PickUpRange = 3f;

    /// <summary>Grenades or mines in a stack the scene hands the player at the start.</summary>
    public const int StartingCount = 3;

    /// <summary>Centre and radius of the action button, canvas units.</summary>
    public static readonly (Vector2 Centre, float Radius) ActionButton = (new Vector2(770, 240), 36f);

    private static readonly Lazy<UiTexture> Disc = new(() => Icon(64, (u, v) => Disc01(u, v, 0.97f) * 0.7f, new Color(0.05f, 0.05f, 0.06f, 1f)));
    private static readonly Lazy<UiTexture> HandIcon = new(() => Icon(64, Hand, new Color(0.96f, 0.96f, 0.94f, 1f)));

    /// <summary>Layers the pick-up ray meets: walls, floors, zombies and lying weapons, never the player or things in flight.</summary>
    public static int PickUpLayers => LayerMasks.DefaultRaycastLayers & ~Bits(CollisionLayers.Player, CollisionLayers.Bullet, CollisionLayers.Shell, CollisionLayers.Grenade, CollisionLayers.Rocket);

    /// <summary>Layers a mine can be planted on: the pick-up layers without zombies and lying weapons.</summary>
    public static int PlantLayers => PickUpLayers & ~Bits(CollisionLayers.Enemy, CollisionLayers.WorldWeapon);

    /// <summary>The hand-drawn round button behind the hand.</summary>
    public static UiTexture ActionDisc => Disc.Value;

    /// <summary>An open hand, the sign that something can be picked up.</summary>
    public static UiTexture ActionHand => HandIcon.Value;

    /// <summary>A grenade weapon: a grenade (or a smoke canister) in the right hand, thrown by its throw state.</summary>
    public static GernadeThrow Thrower(Scene scene, Transform holder, bool smoke)
    {
        var obj = scene.CreateObject(smoke ? "SmokeGrenade" : "BlastGrenade", holder);
        obj.Transform.LocalPosition = new Vector3(0.16f, -0.17f, 0.34f);
        var model = scene.CreateObject(FirstPersonAnimations.ModelPath, obj.Transform);
        var grenade = scene.CreateObject("Grenade", model.Transform);
        grenade.Transform.LocalPosition = new Vector3(0, 0.0f, 0.02f);
        WeaponModels.Grenade(grenade, smoke);
        WeaponSet.Hands(model, new Vector3(0.005f, 0.035f, 0.02f), null, halfWidth: 0.03f);
        var thrower = obj.AddComponent<GernadeThrow>();
        thrower.throwButton = "Fire1";
        thrower.gernadeType = smoke ? GernadeThrow.GernadeType.Smoke : GernadeThrow.GernadeType.Blast;
        thrower.damage = smoke ? 4 : 80;
        thrower.throwForce = 12f;
        if (smoke)
        {
            thrower.smokeGernadePrefab = ExplosiveTemplates.SmokeGrenade;
        }
        else
        {
            thrower.blastGernadePrefab = ExplosiveTemplates.BlastGrenade;
        }

        thrower.throwAnimationName = "Throw";
        var controller = FirstPersonAnimations.GrenadeHands();
        controller.FindState("Throw")!.AddHook(new GernadeStateBehaviour());
        thrower.animator = obj.AddComponent<Animator>();
        thrower.animator.Controller = controller;
        WeaponSet.Hud(scene, obj.Transform, obj.Name);
        return thrower;
    }

    /// <summary>The mine planter: a mine in the right hand and the placement marker on the floor where it would go.</summary>
    public static Planter MinePlanter(Scene scene, Transform holder)
    {
        var obj = scene.CreateObject("Landmine", holder);
        obj.Transform.LocalPosition = new Vector3(0.2f, -0.27f, 0.46f);
        var model = scene.CreateObject(FirstPersonAnimations.ModelPath, obj.Transform);
        var mine = scene.CreateObject("Mine", model.Transform);
        mine.Transform.LocalEulerAngles = new Vector3(-35, 0, 0);
        mine.Transform.LocalScale = new Vector3(0.75f, 0.75f, 0.75f);
        WeaponModels.Landmine(mine);
        WeaponSet.Hands(model, new Vector3(0.06f, -0.01f, -0.04f), null, 0.3f, 0.02f);
        var planter = obj.AddComponent<Planter>();
        planter.damage = 100;
        planter.rangeOfPlanting = 4f;
        planter.plantableMinePrefab = ExplosiveTemplates.Landmine;
        planter.detectableLayers = PlantLayers;
        var marker = scene.Spawn(ExplosiveTemplates.PlacementMarker, Vector3.Zero, Quaternion.Identity);
        marker.Name = "MinePlacement";
        marker.SetActive(false);
        planter.planterIndicator = marker;
        WeaponSet.Hud(scene, obj.Transform, obj.Name);
        return planter;
    }

    /// <summary>A thrower or planter the scene hands over at the start comes with a stack, as if picked up.</summary>
    public static void StartingStack(SceneObject weapon)
    {
        if (weapon.GetComponent<GernadeThrow>() is { } thrower)
        {
            thrower.remaining = StartingCount;
        }
        else if (weapon.GetComponent<Planter>() is { } planter)
        {
            planter.remaining = StartingCount;
        }
    }

    /// <summary>The equip component on the holder with every world-weapon template, and the action button with its hand.</summary>
    public static EquippingAndUnequipping Equipping(Scene scene, SceneObject holder, bool touchButton)
    {
        var equip = holder.AddComponent<EquippingAndUnequipping>();
        equip.equipButtonName = "Action";
        equip.maxEquippedWeapon = MaxCarried;
        equip.rangeOfDetection = PickUpRange;
        equip.detectableLayers = PickUpLayers;
        equip.unequipableWeapons = [.. ExplosiveTemplates.WorldWeapons];

        var canvas = Ui.Canvas(scene, "ActionHud", 7);
        canvas.Interactive = false;
        var (centre, radius) = ActionButton;
        var disc = Ui.RawImage(canvas, "ActionButton", Rect.Centered(centre, radius * 2f, radius * 2f), ActionDisc, Color.White);
        disc.RaycastTarget = false;
        disc.Enabled = false;
        // Placed within the disc: a child's rectangle is relative to its parent's corner.
        var hand = Ui.RawImage(disc, "Hand", Rect.Centered(new Vector2(radius, radius), radius * 1.3f, radius * 1.3f), ActionHand, Color.White);
        hand.RaycastTarget = false;
        hand.Enabled = false;
        equip.interactorButtonUI = disc.SceneObject;

        // The name of the weapon in sight to the left of the hand, and what a pick-up did low in the middle.
        var prompt = Ui.Text(canvas, "PickUpName", new Rect(centre.X - radius - 230f, centre.Y - 14f, 222f, 28f), "", 20f, TextAlignment.MiddleRight);
        prompt.Enabled = false;
        equip.promptText = prompt;
        var message = Ui.Text(canvas, "PickUpMessage", new Rect((CanvasMapping.Width / 2f) - 300f, 380f, 600f, 30f), "", 20f);
        message.Enabled = false;
        equip.messageText = message;
        if (touchButton)
        {
            var button = scene.CreateObject("ActionTouch").AddComponent<TouchButton>();
            button.ButtonName = "Action";
            button.Label = "Action";
            button.Center = centre;
            button.Radius = radius;
        }

        return equip;
    }

    private static int Bits(params int[] layers) => layers.Aggregate(0, (m, l) => m | (1 << l));

    /// <summary>A square icon: <paramref name="coverage"/> gives each point's opacity (u, v in −1..1, v down).</summary>
    private static UiTexture Icon(int size, Func<float, float, float> coverage, Color color)
    {
        var bytes = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (((x + 0.5f) / size) * 2f) - 1f;
                float v = (((y + 0.5f) / size) * 2f) - 1f;
                float a = Mathx.Clamp01(coverage(u, v)) * color.A;
                int i = ((y * size) + x) * 4;
                bytes[i] = (byte)(color.R * 255f);
                bytes[i + 1] = (byte)(color.G * 255f);
                bytes[i + 2] = (byte)(color.B * 255f);
                bytes[i + 3] = (byte)(a * 255f);
            }
        }

        return new UiTexture(size, size, bytes);
    }

    private static float Disc01(float u, float v, float r) => Mathx.Clamp01((r - MathF.Sqrt((u * u) + (v * v))) * 30f);

    /// <summary>Palm, four fingers and a thumb from rounded shapes, soft at the edges.</summary>
    private static float Hand(float u, float v)
    {
        float d = RoundedBox(u + 0.02f, v - 0.25f, 0.36f, 0.32f, 0.14f);
        float[] lengths = [0.42f, 0.52f, 0.5f, 0.38f];
        for (int i = 0; i < 4; i++)
        {
            float x = -0.3f + (i * 0.2f);
            var from = new Vector2(x, 0.05f);
            var to = new Vector2(x + ((i - 1.5f) * 0.05f), 0.05f - lengths[i] - 0.2f);
            d = MathF.Min(d, Capsule(new Vector2(u, v), from, to, 0.085f));
        }

        d = MathF.Min(d, Capsule(new Vector2(u, v), new Vector2(-0.32f, 0.42f), new Vector2(-0.62f, 0.08f), 0.09f));
        return Mathx.Clamp01(0.5f - (d * 40f));
    }

    private static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        return MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f))) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Mathx.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - (ba * h)).Length() - r;
    }
}
