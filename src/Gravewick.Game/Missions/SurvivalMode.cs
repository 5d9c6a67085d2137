using System.Collections;
using System.Globalization;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Missions;

/// <summary>
/// A survival run: a clock in whole seconds of scaled game time, the kill count and a difficulty
/// level in the message label; the zombie waves start at second 31, every minute the level rises
/// and the player's guns get weaker, every 90 s a health box drops at the arena's centre while the
/// player is hurt, and the best time with its kill count goes to "BestTime" and "MaxKills" as soon
/// as the run beats it. The clock stops when the player dies, so a record is the time survived.
/// Sits on the object of the arena's <see cref="WaveManager"/>.
/// </summary>
public sealed class SurvivalMode : Component
{
    /// <summary>The clock's second after which the first wave is started.</summary>
    public const int WaveStartSeconds = 30;

    /// <summary>Seconds between two level rises.</summary>
    public const int LevelSeconds = 60;

    /// <summary>Seconds between two health-box drops.</summary>
    public const int HealthBoxSeconds = 90;

    /// <summary>Damage under which a gun is not weakened further, and to which a weaker gun is raised.</summary>
    public const int DamageFloor = 10;

    /// <summary>Damage a gun above the floor loses each level.</summary>
    public const int DamageStep = 3;

    /// <summary>Where health boxes drop: the arena keeps this spot free.</summary>
    public static readonly Vector3 HealthBoxPosition = new(0.1f, 0.1f, 0.1f);

    /// <summary>Zombies killed in this run; enemy health adds one for each death.</summary>
    [NonSerialized] public int zombiesKilled;
    private int currentTimeInSeconds;
    private int currentLevel = 1;
    public Template? healthBox;
    public Text? messageUI;
    [NonSerialized] private WaveManager? enemySpawner;
    [NonSerialized] private PlayerHealthManager? playerHealth;
    [NonSerialized] private List<Gun> gunScripts = [];

    /// <summary>Whole seconds the run has lasted.</summary>
    public int CurrentTimeInSeconds => currentTimeInSeconds;

    /// <summary>The difficulty level, from 1.</summary>
    public int CurrentLevel => currentLevel;

    /// <summary>The guns weakened every minute: the player's, as they stood when the scene was created.</summary>
    public IReadOnlyList<Gun> GunScripts => gunScripts;

    /// <summary>MM:SS of whole seconds; minutes grow past 59 (6,000 s is "100:00").</summary>
    public static string SecondsToMinutes(int _seconds) => TimeText.MinutesSeconds(_seconds);

    /// <summary>The label of a moment of the run, as the message label shows it.</summary>
    public static string MessageText(int _level, int _seconds, int _kills) =>
        "Level " + _level.ToString(CultureInfo.InvariantCulture)
        + "  |  Time  " + SecondsToMinutes(_seconds)
        + "  |  Kills " + _kills.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        playerHealth = FindFirst<PlayerHealthManager>();
        if (playerHealth is not null)
        {
            // Only the guns active now: weapons picked up later keep their full damage.
            gunScripts = playerHealth.SceneObject.GetComponentsInChildren<Gun>(includeInactive: false);
        }
        else
        {
            Log.Error($"SurvivalMode on {Name}: no player health in the scene; the clock runs without a player");
        }
    }

    protected override void OnStart()
    {
        enemySpawner = GetComponent<WaveManager>();
        if (enemySpawner is null)
        {
            Log.Error($"SurvivalMode on {Name}: no WaveManager on this object; no waves will come");
        }

        StartRoutine(StartCounting());
    }

    protected override void OnLateUpdate()
    {
        // Read every frame, after the routines so a tick of the clock is stored in its own frame;
        // written only in frames in which the clock has passed the stored record.
        // Each difficulty keeps its own record; normal's are the plain keys.
        string bestTime = Flow.Difficulty.BestTimeKey(Settings);
        if (Settings.GetInt(bestTime) < currentTimeInSeconds)
        {
            Settings.SetInt(bestTime, currentTimeInSeconds);
            Settings.SetInt(Flow.Difficulty.MaxKillsKey(Settings), zombiesKilled);
        }
    }

    /// <summary>Reports how the run stood when the scene ended, so a run watched from outside can be checked.</summary>
    protected override void OnDestroy() =>
        Log.Info($"survival: {currentTimeInSeconds} s, level {currentLevel}, {zombiesKilled} kills, {(enemySpawner is { hasStarted: true } ? "waves started" : "no wave yet")}");

    /// <summary>One second of the run; it starts the next one until the player has died.</summary>
    private IEnumerator StartCounting()
    {
        yield return new WaitForSeconds(1f);
        if (PlayerHasDied())
        {
            // The clock stops with the player: what the record keeps is the time survived.
            yield break;
        }

        currentTimeInSeconds++;
        if (enemySpawner.Exists() && !enemySpawner.hasStarted && currentTimeInSeconds > WaveStartSeconds)
        {
            enemySpawner.StartRoutine(enemySpawner.StartWave());
        }

        if (currentTimeInSeconds % LevelSeconds == 0)
        {
            currentLevel++;
            foreach (var gun in gunScripts)
            {
                if (gun.Exists())
                {
                    gun.damage = gun.damage > DamageFloor ? gun.damage - DamageStep : DamageFloor;
                }
            }
        }

        if (healthBox is not null && currentTimeInSeconds % HealthBoxSeconds == 0
            && playerHealth.Exists() && playerHealth.health < playerHealth.totalHealth)
        {
            Spawn(healthBox, HealthBoxPosition, Quaternion.Identity);
        }

        if (messageUI.Exists())
        {
            messageUI.Value = MessageText(currentLevel, currentTimeInSeconds, zombiesKilled);
        }

        StartRoutine(StartCounting());
    }

    private bool PlayerHasDied() => playerHealth is not null && (playerHealth.health <= 0 || !playerHealth.isAlive);
}
