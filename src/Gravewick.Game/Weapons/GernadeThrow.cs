using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The grenade weapon under the weapon holder. The throw button plays the throw animation; the
/// hook on that state releases the grenade through <see cref="Throw"/> when the state is left:
/// a copy of the chosen template spawned in the hand and flung along the view and a little up.
/// After the last grenade the weapon leaves the carried list.
/// </summary>
public sealed class GernadeThrow : Component
{
    /// <summary>Which template is thrown.</summary>
    public enum GernadeType
    {
        Blast = 0,
        Smoke = 1,
    }

    /// <summary>Share of the camera's up direction added to its forward for the throw.</summary>
    public const float Lift = 0.5f;

    /// <summary>Grenades left; a picked-up stack sets it.</summary>
    public int remaining;

    /// <summary>Virtual button whose press starts a throw.</summary>
    public string throwButton = "Fire1";

    /// <summary>The throw button went down this frame.</summary>
    public bool throwGernade;

    /// <summary>Damage handed to every grenade thrown.</summary>
    public int damage;
    public GernadeType gernadeType = GernadeType.Blast;

    /// <summary>Strength of the throw impulse, N·s per unit of direction.</summary>
    public float throwForce;
    public Template? blastGernadePrefab;
    public Template? smokeGernadePrefab;
    public string throwAnimationName = "Throw";

    /// <summary>The hands controller; its throw state carries a <see cref="GernadeStateBehaviour"/>.</summary>
    public Animator? animator;

    /// <summary>Releases one grenade; the throw state's hook calls it when the state is left.</summary>
    public void Throw()
    {
        remaining--;
        if (gernadeType == GernadeType.Blast)
        {
            ThrowBlast();
        }
        else if (gernadeType == GernadeType.Smoke)
        {
            ThrowSmoke();
        }

        if (remaining <= 0 && FindFirst<WeaponManager>() is { } manager)
        {
            manager.index = 0;
            manager.equippedWeapons.Remove(SceneObject);
            manager.Switch();
            SceneObject.SetActive(false);
        }
    }

    protected override void OnStart()
    {
        if (blastGernadePrefab is null && smokeGernadePrefab is null)
        {
            Log.Error("Atleast one gernade prefab is required!");
            return;
        }

        if (smokeGernadePrefab is null)
        {
            gernadeType = GernadeType.Blast;
        }
        else if (blastGernadePrefab is null)
        {
            gernadeType = GernadeType.Smoke;
        }
    }

    protected override void OnUpdate()
    {
        throwGernade = Input.GetButtonDown(throwButton);
        // A press while the arm is already swinging would restart the state, and leaving it
        // releases a grenade: one throw per swing.
        if (throwGernade && animator.Exists() && !animator!.GetCurrentStateInfo().IsName(throwAnimationName))
        {
            animator.Play(throwAnimationName);
        }
    }

    private void ThrowBlast() => Release(blastGernadePrefab);

    private void ThrowSmoke() => Release(smokeGernadePrefab);

    private void Release(Template? template)
    {
        if (template is null)
        {
            Log.Error($"{SceneObject.Name}: no {gernadeType} grenade template to throw");
            return;
        }

        var copy = Spawn(template, Transform.Position, Transform.Rotation);
        if (copy.GetComponent<Gernade>() is { } gernade)
        {
            gernade.damage = damage;
        }

        var camera = Gun.FindMainCamera(Scene);
        if (camera is not null && copy.GetComponent<Rigidbody>() is { } body)
        {
            var direction = camera.Transform.Forward + (Lift * camera.Transform.Up);
            body.AddForce(direction * throwForce, ForceMode.Impulse);
        }
    }
}
