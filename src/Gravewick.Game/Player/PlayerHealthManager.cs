using System.Collections;
using System.Globalization;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Player;

/// <summary>
/// The player's health and its interface: bar, number, the flashing damage overlays and the
/// blood overlay that thickens as health falls. Hits only change <see cref="health"/>; a
/// routine every 0.3 s of game time shows the change, clamps it and runs the death sequence
/// when health has run out. Sits on the player's root, the object tagged "Player".
/// </summary>
public sealed class PlayerHealthManager : Component, IDamageable
{
    /// <summary>Seconds of scaled game time between two health ticks.</summary>
    public const float TickSeconds = 0.3f;

    // The wait is read-only, so every tick can share one.
    private static readonly WaitForSeconds TickWait = new(TickSeconds);

    private readonly Template? bloodEffect = null;
    public bool isAlive;
    public int totalHealth;
    public int health;
    public SceneObject? characterObject;
    public SceneObject? deathCamera;
    public Slider? healthBar;
    public Text? healthValueText;
    public List<SceneObject> damageScreens = [];
    public SceneObject? bloodScreen;
    public SceneObject? objectiveUI;
    internal int screenIndex;
    [NonSerialized] private CameraShake? cameraShake;
    [NonSerialized] private readonly Stack<HealthTick> spareTicks = new();

    // The number shown for each health the player can have, made once: the tick rewrites it 3 times a second.
    private static readonly string?[] HealthTexts = new string?[4096];

    /// <summary>Hits on the player spawn no effect; writes are ignored.</summary>
    public Template? damageEffect
    {
        get => bloodEffect;
        set { }
    }

    /// <summary>
    /// Takes a hit of <paramref name="_damage"/> points (no bounds, no sign check): shows one damage
    /// overlay and shakes the camera. Ignored once health is at 0 or less.
    /// </summary>
    public void GetDamage(int _damage)
    {
        if (health <= 0)
        {
            return;
        }

        health -= _damage;
        if (screenIndex >= 0 && screenIndex < damageScreens.Count && damageScreens[screenIndex].Exists())
        {
            damageScreens[screenIndex].SetActive(true);
        }

        if (!cameraShake.Exists() || !cameraShake!.IsActiveAndEnabled)
        {
            cameraShake = FindFirst<CameraShake>();
        }

        if (cameraShake is not null && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(cameraShake.ShakeCamera(0.2f, 0.05f));
        }
    }

    protected override void OnCreate()
    {
        totalHealth = Settings.GetInt("MaxHealth");
        health = totalHealth;
        isAlive = true;
        if (deathCamera.Exists())
        {
            deathCamera!.SetActive(false);
        }

        foreach (var screen in damageScreens)
        {
            if (screen.Exists())
            {
                screen.SetActive(false);
            }
        }

        StartRoutine(UpdateHealth());
    }

    /// <summary>One health tick; it starts the next one after <see cref="TickSeconds"/>.</summary>
    private IEnumerator UpdateHealth()
    {
        // A tick per 0.3 s for the whole game: ended ticks are reused rather than allocated each time.
        if (!spareTicks.TryPop(out var tick))
        {
            tick = new HealthTick(this);
        }

        tick.Begin();
        return tick;
    }

    /// <summary>The tick's work before its wait.</summary>
    private void Tick()
    {
        if (health >= 0 && healthValueText.Exists())
        {
            healthValueText!.Value = HealthText(health);
        }

        if (health <= 0)
        {
            if (isAlive)
            {
                Die();
            }

            isAlive = false;
            foreach (var screen in damageScreens)
            {
                if (screen.Exists())
                {
                    screen.SetActive(false);
                }
            }
        }

        // The lower bound wins over a stored maximum below it, so health never drops under -1.
        health = Math.Max(-1, Math.Min(health, totalHealth));
        HandleDamageUI();
    }

    private static string HealthText(int value)
    {
        if ((uint)value >= (uint)HealthTexts.Length)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return HealthTexts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// One health tick as a routine: the first step does the tick and waits <see cref="TickSeconds"/>,
    /// the second starts the next tick and ends, and the ended tick waits among its owner's spares.
    /// </summary>
    private sealed class HealthTick(PlayerHealthManager owner) : IEnumerator
    {
        private int step;

        public object? Current => step == 1 ? TickWait : null;

        public void Begin() => step = 0;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    owner.Tick();
                    step = 1;
                    return true;
                case 1:
                    step = 2;
                    owner.StartRoutine(owner.UpdateHealth());
                    owner.spareTicks.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void HandleDamageUI()
    {
        if (damageScreens.Count > 0)
        {
            screenIndex = Math.Clamp(screenIndex, 0, damageScreens.Count - 1);
            var current = damageScreens[screenIndex];
            var image = current.Exists() ? current.GetComponent<RawImage>() : null;
            if (image is null || image.Color.A <= 0.2f)
            {
                if (current.Exists())
                {
                    current.SetActive(false);
                }

                screenIndex = Random.Range(0, damageScreens.Count);
            }
        }

        // A maximum of 0 or less has no meaningful ratio: the bar reads empty and the blood is full.
        float ratio = totalHealth > 0 ? health / (float)totalHealth : 0f;
        UpdateHealthBar(ratio);
        if (!bloodScreen.Exists())
        {
            return;
        }

        if (ratio > 0.7f)
        {
            bloodScreen!.SetActive(false);
            return;
        }

        bloodScreen!.SetActive(true);
        if (bloodScreen.GetComponent<RawImage>() is { } blood)
        {
            blood.Color = blood.Color.WithAlpha(Mathx.Clamp01(1f - ratio));
        }
    }

    private void UpdateHealthBar(float _value)
    {
        if (!healthBar.Exists())
        {
            return;
        }

        healthBar!.Value = _value;
        var fill = healthBar.FillArea;
        if (healthBar.Value <= 0f)
        {
            if (fill.Exists())
            {
                fill!.SetActive(false);
            }

            healthBar.SceneObject.SetActive(false);
        }
        else if (fill.Exists())
        {
            fill!.SetActive(true);
        }
    }

    /// <summary>The death sequence, run once in the first tick that sees health at 0 or less.</summary>
    private void Die()
    {
        if (characterObject.Exists())
        {
            characterObject!.Transform.SetParent(null, true);
            if (characterObject.Transform.ChildCount > 0 &&
                characterObject.Transform.GetChild(0).SceneObject.GetComponent<Animator>() is { } body)
            {
                body.Play("Death");
            }
        }

        if (deathCamera.Exists())
        {
            deathCamera!.SetActive(true);
        }

        // Looked up now: the bullet-time controller and the game manager sit outside the player's root.
        if (FindFirst<TimeController>() is { } timeController)
        {
            timeController.isSlow = true;
        }

        if (FindFirst<Weapons.WeaponManager>() is { } weapons)
        {
            weapons.index = 0;
            weapons.Switch();
        }

        if (healthValueText.Exists())
        {
            healthValueText!.SceneObject.SetActive(false);
        }

        if (objectiveUI.Exists())
        {
            objectiveUI!.SetActive(false);
        }

        FindFirst<Flow.GameManager>()?.OnGameOver();
        SceneObject.SetActive(false);
    }
}
