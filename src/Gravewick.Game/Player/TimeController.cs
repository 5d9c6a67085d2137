using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Player;

/// <summary>
/// The bullet-time button. While <see cref="isSlow"/> is set the game clock eases down to
/// <see cref="slowTimeScale"/>, every other sound drops in pitch with it, the heartbeat comes in,
/// the screen closes into a vignette with colour fringes, the button is tinted, the physics step
/// shrinks with the clock and the gun in hand launches its bullets at a third of their speed.
/// Cleared, all of it eases back. It sits on the player rig outside the player's root, so it keeps
/// running while the player's death plays in slow motion.
/// </summary>
public sealed class TimeController : Component
{
    /// <summary>Physics step at normal speed, in seconds; the step follows the time scale.</summary>
    public const float NormalFixedStep = 0.02f;

    /// <summary>Lowest slow time scale honoured: at 0 the clock could never ease back, since it climbs by scaled frame time.</summary>
    public const float LowestSlowTimeScale = 0.05f;

    public string buttonToControlTime = "TimeController";
    public float slowTimeScale = 0.3f;
    public bool isSlow;
    [NonSerialized] private readonly List<AudioSource> audioSources = [];
    public AudioClip? heartBeatClip;
    public float pitch = 1f;
    [NonSerialized] private AudioSource? thisAudioSource;
    [NonSerialized] private Gun? gunScript;
    [NonSerialized] private float originalBulletSpeed;
    public RawImage? timeControllerButtonUI;
    public Color activeColor = new(0.85f, 0.12f, 0.14f, 0.75f);
    [NonSerialized] private Color originalColor;
    [NonSerialized] private CameraEffects? cameraEffects;
    [NonSerialized] private bool reportedSlowScale;
    [NonSerialized] private bool wasSlow;

    protected override void OnStart()
    {
        thisAudioSource = GetComponent<AudioSource>();
        if (thisAudioSource is null)
        {
            Log.Error($"TimeController on {Name} needs an audio source on the same object for the heartbeat");
        }
        else
        {
            // It plays for the whole scene; its pitch alone decides whether it is heard.
            thisAudioSource.Clip = heartBeatClip;
            thisAudioSource.Loop = true;
            thisAudioSource.Pitch = 0f;
            if (heartBeatClip is not null)
            {
                thisAudioSource.Play();
            }
        }

        if (timeControllerButtonUI.Exists())
        {
            originalColor = timeControllerButtonUI!.Color;
        }
    }

    protected override void OnUpdate()
    {
        float scaleBefore = Time.TimeScale;
        audioSources.Clear();
        audioSources.AddRange(Scene.Audio.Sources);
        foreach (var source in audioSources)
        {
            if (!ReferenceEquals(source, thisAudioSource))
            {
                source.Pitch = scaleBefore;
            }
        }

        if (Input.GetButtonDown(buttonToControlTime))
        {
            isSlow = !isSlow;
        }

        if (isSlow != wasSlow)
        {
            wasSlow = isSlow;
            Log.Info(isSlow ? $"bullet time on at time scale {scaleBefore:0.00}" : $"bullet time off at time scale {scaleBefore:0.00}");
        }

        float floor = SlowFloor();
        float dt = Time.DeltaTime;
        var effects = CameraEffectsInScene();
        if (isSlow)
        {
            Time.TimeScale = Math.Clamp(scaleBefore - dt, floor, 1f);
            SetHeartbeatPitch(pitch);
            effects?.TriggerChromaticAberration(7f);
            effects?.TriggerVignette(0.35f);
            Tint(activeColor);
        }
        else
        {
            float scale = Math.Clamp(scaleBefore + dt, floor, 1f);
            Time.TimeScale = scale >= 0.9f ? 1f : scale;
            SetHeartbeatPitch(0f);
            effects?.TriggerChromaticAberration(0f);
            effects?.TriggerVignette(0f);
            Tint(originalColor);
        }

        Time.FixedDeltaTime = Time.TimeScale * NormalFixedStep;
        AdjustBulletSpeed();
    }

    /// <summary>The gun whose bullets are slowed now, or null.</summary>
    public Gun? LoweredGun => gunScript;

    private void AdjustBulletSpeed()
    {
        if (!isSlow)
        {
            if (gunScript.Exists())
            {
                gunScript!.bulletSpeed = originalBulletSpeed;
            }

            gunScript = null;
            originalBulletSpeed = 0f;
            return;
        }

        // The gun in hand when bullet time began stays the lowered one: a gun drawn later fires at full speed.
        gunScript ??= FindFirst<Gun>();
        if (gunScript is null)
        {
            return;
        }

        if (originalBulletSpeed == 0f)
        {
            originalBulletSpeed = gunScript.bulletSpeed;
        }

        gunScript.bulletSpeed = originalBulletSpeed / 3f;
    }

    private float SlowFloor()
    {
        if (float.IsFinite(slowTimeScale) && slowTimeScale >= LowestSlowTimeScale && slowTimeScale <= 1f)
        {
            return slowTimeScale;
        }

        if (!reportedSlowScale)
        {
            reportedSlowScale = true;
            Log.Error($"TimeController on {Name}: slowTimeScale {slowTimeScale} is outside {LowestSlowTimeScale}..1; using the nearest of those");
        }

        return float.IsFinite(slowTimeScale) ? Math.Clamp(slowTimeScale, LowestSlowTimeScale, 1f) : 1f;
    }

    private void SetHeartbeatPitch(float value)
    {
        if (thisAudioSource.Exists())
        {
            thisAudioSource!.Pitch = value;
        }
    }

    private void Tint(Color color)
    {
        if (timeControllerButtonUI.Exists())
        {
            timeControllerButtonUI!.Color = color;
        }
    }

    private CameraEffects? CameraEffectsInScene()
    {
        // The camera can change (the death camera replaces the player's), so look again when the cached one is gone.
        if (!cameraEffects.Exists() || !cameraEffects!.IsActiveAndEnabled)
        {
            cameraEffects = FindFirst<CameraEffects>();
        }

        return cameraEffects;
    }
}
