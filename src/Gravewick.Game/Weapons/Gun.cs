using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Player;

namespace Gravewick.Game.Weapons;

/// <summary>
/// A firearm the player holds: reads its own virtual buttons each frame, fires one projectile
/// per muzzle point with a cooldown, keeps magazine and reserve, asks its animator to reload
/// (the reload state's hooks time the refill) and glides between hip and sights.
/// </summary>
public sealed class Gun : Component
{
    /// <summary>Trigger behaviour.</summary>
    public enum ShootingMode
    {
        /// <summary>Fires while the button is held.</summary>
        Auto = 0,

        /// <summary>One shot per press.</summary>
        Semi = 1,
    }

    public string fireButton = "Fire1";
    public string aimButton = "Aim";
    public string reloadButton = "Reload";
    private bool fire;
    private bool reload;
    private bool aim;
    public ShootingMode shootingMode = ShootingMode.Semi;
    public int damage;

    /// <summary>Push strength; every bullet gets ten times this.</summary>
    public float force;

    /// <summary>Seconds of game time between shots.</summary>
    public float fireRate;
    private float fireCounter;
    public int magLimit;
    public int totalBullets;

    /// <summary>Rounds in the magazine; a shot from several muzzle points can overdraw it below 0.</summary>
    public int bulletsInCurrentMag;
    public bool isReloading;
    public bool correctAiming = true;
    public bool enableAiming = true;
    public bool isAiming;
    public Vector3 aimPosition;
    public float aimFieldOfView;

    /// <summary>Share of the hip/aim gap closed per second.</summary>
    public float aimSensitivity = 1f;
    private Vector3 originalPosition;
    private float originalFieldOfView;
    [NonSerialized] private float? designAimFieldOfView;
    private Vector3 targetPosition;
    public Template? bulletPrefab;
    public List<Transform> shootPoints = [];
    public Transform? aimCorrector;

    /// <summary>Impulse along the muzzle's forward given to each projectile; bullet time scales it.</summary>
    public float bulletSpeed;
    public Vector3 bulletRotationCorrector;
    public float bulletDestroyTime;
    public AudioClip? fireClip;
    public AudioClip? dryFireClip;
    public Template? muzzleFlash;
    public Vector3 flashPositionCorrector;
    public Vector3 flashRotationCorrector;
    public float flashDestroyTime;
    public Template? shellPrefab;
    public List<Transform> shellExitPoints = [];
    public Vector3 shellRotationCorrector;
    public float shellDestroyTime;

    /// <summary>The casings the eye sees thrown out of the first shell exit, one per shot. Optional; looks only.</summary>
    public ShellCasings? casings;
    public ShellCasings.Kind casingKind;
    public string fireAnimationName = "Fire";

    /// <summary>Seconds a shot shakes the camera.</summary>
    public float frequency;
    public float amplitude;
    public Animator? animator;
    public AudioSource? audioSource;
    private Camera? camera;
    private WeaponSway? weaponSway;

    /// <summary>Half-angle in degrees of the cone a shot leaves in, from the hip; every projectile draws its own direction.</summary>
    public float hipSpread;

    /// <summary>Half-angle in degrees of the cone aimed down the sights.</summary>
    public float aimSpread;

    /// <summary>Degrees each shot adds to the cone while firing, up to <see cref="maxSpreadGrowth"/>.</summary>
    public float spreadPerShot;

    /// <summary>Most degrees firing can add to the cone.</summary>
    public float maxSpreadGrowth;

    /// <summary>Degrees per second the added cone settles back by.</summary>
    public float spreadRecovery;

    /// <summary>Degrees each shot tips the gun's muzzle up; the kick adds up under fast fire and returns.</summary>
    public float recoilKick;

    /// <summary>Metres each shot pushes the gun back toward the eye.</summary>
    public float recoilBack;

    /// <summary>Share of the kick taken back per second.</summary>
    public float recoilReturn = 12f;

    /// <summary>Most degrees the kick adds up to.</summary>
    public float maxRecoil = 8f;

    [NonSerialized] private float spreadGrowth;
    [NonSerialized] private float kick;

    // Set once start-up found a projectile template and a muzzle; without them the gun never runs.
    [NonSerialized] private bool usable;

    /// <summary>Half-angle in degrees of the cone the next shot leaves in: aimed or from the hip, plus what firing added.</summary>
    public float CurrentSpread => MathF.Max(0f, (isAiming ? aimSpread : hipSpread) + spreadGrowth);

    /// <summary>Degrees the muzzle is kicked up now.</summary>
    public float CurrentKick => kick;

    /// <summary>
    /// <paramref name="_direction"/> turned by a random angle within a cone of half-angle
    /// <paramref name="_degrees"/>, every point of the cone's disc as likely as any other.
    /// </summary>
    public Vector3 Scatter(Vector3 _direction, float _degrees)
    {
        if (!(_degrees > 0f))
        {
            return _direction;
        }

        var forward = Vector3.Normalize(_direction);
        var side = MathF.Abs(forward.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward)) : Vector3.UnitX;
        var up = Vector3.Cross(forward, side);
        float radius = MathF.Tan(_degrees * Mathx.Deg2Rad) * MathF.Sqrt(Random.Range(0f, 1f));
        float turn = Random.Range(0f, MathF.Tau);
        var d = forward + (side * (radius * MathF.Cos(turn))) + (up * (radius * MathF.Sin(turn)));
        return Vector3.Normalize(d) * _direction.Length();
    }

    /// <summary>Moves rounds from the reserve into the magazine; the reload state's hook calls it when the state ends.</summary>
    public void Reload()
    {
        int m = bulletsInCurrentMag;
        int l = magLimit;
        int t = totalBullets;
        if (m > 0)
        {
            if (t > l - m)
            {
                totalBullets = t - (l - m);
                bulletsInCurrentMag = l;
            }
            else
            {
                bulletsInCurrentMag = m + t;
                totalBullets = 0;
            }
        }
        else if (t >= l)
        {
            // An overdrawn magazine keeps its debt: −7 plus a full magazine.
            bulletsInCurrentMag = m + l;
            totalBullets = t - l;
        }
        else if (t >= 1)
        {
            bulletsInCurrentMag = m + t;
            totalBullets = 0;
        }
    }

    /// <summary>Plays a reload sound once on the gun's source; the reload state's hooks call it inside their windows.</summary>
    public void PlayReloadAudio(AudioClip? reloadAudio)
    {
        if (audioSource.Exists() && reloadAudio is not null)
        {
            audioSource!.PlayOneShot(reloadAudio);
        }
    }

    /// <summary>Fires if the cooldown has run out; for animation events.</summary>
    public void FinalizeFire()
    {
        if (usable && fireCounter >= fireRate)
        {
            Fire();
        }
    }

    protected override void OnStart()
    {
        if (bulletPrefab is null || shootPoints is null || shootPoints.Count == 0)
        {
            Log.Error("No Bullet or ShootPoint found!");
            return;
        }

        camera = FindMainCamera(Scene);
        originalPosition = Transform.LocalPosition;
        if (camera is not null)
        {
            originalFieldOfView = camera.FieldOfView;
        }

        audioSource = GetComponent<AudioSource>();
        weaponSway = GetComponentInChildren<WeaponSway>();
        aimCorrector = FindWithTag("AimCorrector")?.Transform;
        usable = true;
    }

    protected override void OnUpdate()
    {
        if (!usable)
        {
            return;
        }

        fire = shootingMode == ShootingMode.Semi ? Input.GetButtonDown(fireButton) : Input.GetButton(fireButton);
        reload = Input.GetButtonDown(reloadButton);
        aim = Input.GetButtonDown(aimButton);
        if (Flow.PlayerOptions.IsOn(Settings, Flow.PlayerOptions.AimHoldKey))
        {
            // Held to aim: the toggle flips whenever the sight and the button disagree (a reload lowers it until done).
            aim = !isReloading && Input.GetButton(aimButton) != isAiming;
        }

        if (fireCounter < fireRate)
        {
            fireCounter += Time.DeltaTime;
        }

        Settle(Time.DeltaTime);

        if (fire && !isReloading)
        {
            if (bulletsInCurrentMag <= 0)
            {
                if (dryFireClip is not null)
                {
                    audioSource?.PlayOneShot(dryFireClip);
                    isAiming = false;
                }
            }
            else if (fireCounter >= fireRate)
            {
                Fire();
            }
        }

        // An empty magazine with rounds in reserve reloads by itself.
        animator?.SetBool("reload", !isReloading && totalBullets > 0 && bulletsInCurrentMag <= 0);
        if (reload && !isReloading && totalBullets > 0 && bulletsInCurrentMag < magLimit)
        {
            animator?.SetBool("reload", true);
        }

        if (enableAiming)
        {
            Aim();
        }
    }

    protected override void OnDisable()
    {
        // Switching away deactivates the gun in the same call that clears its aim, so no later
        // frame would widen the view again: leave the sights here. A gun merely disabled on an
        // active object (the minigun between bursts) keeps its view.
        if (!SceneObject.ActiveInHierarchy)
        {
            LeaveSights();
        }
    }

    /// <summary>Drops out of the sights at once: the camera goes back to the hip view this gun found.</summary>
    internal void LeaveSights()
    {
        isAiming = false;
        if (usable && camera.Exists())
        {
            camera!.FieldOfView = originalFieldOfView;
        }
    }

    private void Fire()
    {
        if (correctAiming && aimCorrector.Exists())
        {
            var target = aimCorrector!.Position;
            foreach (var p in shootPoints)
            {
                p.LookAt(target, Vector3.UnitY);
            }
        }

        fireCounter = 0f;
        var shot = ShotTally.Of(Scene).Fire();
        float spread = CurrentSpread;
        foreach (var p in shootPoints)
        {
            // Each projectile takes its own way out of the cone, pellets of one shot included.
            var way = Scatter(p.Forward, spread);
            var rotation = spread > 0f ? Mathx.LookRotation(way, p.Up) : p.Rotation;
            var copy = Spawn(bulletPrefab!, p.Position, rotation);
            copy.Transform.Rotate(bulletRotationCorrector);
            copy.GetComponent<Engine.Physics.Rigidbody>()?.AddForce(way * bulletSpeed, Engine.Physics.ForceMode.Impulse);
            if (copy.GetComponent<Bullet>() is { } bullet)
            {
                bullet.damage = damage;
                bullet.force = force * 10f;
                bullet.shot = shot;
            }

            if (copy.GetComponent<WarheadRPG>() is { } warhead)
            {
                warhead.damage = damage;
                warhead.shot = shot;
            }

            Flash(p);
            Shells();
            Destroy(copy, bulletDestroyTime);
            bulletsInCurrentMag--;
        }

        if (casings.Exists() && shellExitPoints is { Count: > 0 })
        {
            casings!.Eject(casingKind, shellExitPoints[0]);
        }

        spreadGrowth = MathF.Min(spreadGrowth + spreadPerShot, maxSpreadGrowth);
        kick = MathF.Min(kick + recoilKick, MathF.Max(maxRecoil, recoilKick));
        if (FindFirst<CameraShake>() is { } shake)
        {
            shake.StartRoutine(shake.ShakeCamera(frequency, amplitude));
        }

        animator?.Play(fireAnimationName);
        if (audioSource.Exists() && fireClip is not null)
        {
            audioSource!.PlayOneShot(fireClip);
        }
    }

    private void Flash(Transform p)
    {
        if (muzzleFlash is null)
        {
            return;
        }

        var flash = Spawn(muzzleFlash, p.Position, p.Rotation);
        flash.Transform.SetParent(p, true);
        flash.Transform.LocalPosition = flashPositionCorrector;
        flash.Transform.Rotate(flashRotationCorrector);
        Destroy(flash, flashDestroyTime);
    }

    private void Shells()
    {
        if (shellPrefab is null || shellExitPoints is null)
        {
            return;
        }

        foreach (var e in shellExitPoints)
        {
            var shell = Spawn(shellPrefab, e.Position, e.Rotation);
            shell.Transform.Rotate(shellRotationCorrector);
            shell.GetComponent<Engine.Physics.Rigidbody>()?.AddForce((e.Up * 2.5f) + (e.Right * 3f), Engine.Physics.ForceMode.Impulse);
            Destroy(shell, shellDestroyTime);
        }
    }

    /// <summary>
    /// Sets the hip view the gun returns to and its aimed view, from the player's field of view:
    /// the aimed view keeps the ratio the scene gave it to the rig's own hip view.
    /// </summary>
    internal void SetFieldsOfView(float _hip, float _designHip)
    {
        designAimFieldOfView ??= aimFieldOfView;
        originalFieldOfView = _hip;
        aimFieldOfView = designAimFieldOfView.Value * _hip / _designHip;
    }

    private void Aim()
    {
        if (isReloading)
        {
            isAiming = false;
        }

        if (weaponSway is not null)
        {
            weaponSway.swayMode = isAiming ? WeaponSway.SwayMode.Rotational : WeaponSway.SwayMode.Positional;
        }

        if (aim)
        {
            isAiming = !isAiming;
        }

        float t = Mathx.Clamp01(aimSensitivity * Time.DeltaTime);
        targetPosition = Mathx.Lerp(targetPosition, isAiming ? aimPosition : originalPosition, t);
        if (camera.Exists())
        {
            camera!.FieldOfView = Mathx.Lerp(camera.FieldOfView, isAiming ? aimFieldOfView : originalFieldOfView, t);
        }

        Transform.LocalPosition = targetPosition + KickOffset();
        if (recoilKick > 0f)
        {
            Transform.LocalRotation = Mathx.Euler(-kick, 0f, 0f);
        }

        animator?.SetBool("isAiming", isAiming);
    }

    /// <summary>The cone settles back and the kick returns, both in game time.</summary>
    private void Settle(float dt)
    {
        spreadGrowth = MathF.Max(0f, spreadGrowth - (spreadRecovery * dt));
        kick -= kick * Mathx.Clamp01(recoilReturn * dt);
        if (kick < 0.01f)
        {
            kick = 0f;
        }
    }

    /// <summary>The gun pushed back toward the eye in step with the muzzle's kick.</summary>
    private Vector3 KickOffset() => recoilKick > 0f ? new Vector3(0f, 0f, -recoilBack * (kick / recoilKick)) : Vector3.Zero;

    /// <summary>The camera tagged "MainCamera", or else the first camera of the scene.</summary>
    internal static Camera? FindMainCamera(Scene scene) =>
        scene.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? scene.FindFirst<Camera>();
}
