using System.Collections;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.UI;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Missions;

/// <summary>
/// The main lobby: collect the bomb, plant it by walking into the trigger at the barricaded main
/// door (this object), hold out against the waves of this object's <see cref="WaveManager"/> while
/// the countdown runs in the label, and leave through the door once the blast has cleared it. The
/// objectives are looked at every 0.1 s and the countdown ticks every second, both in game time.
/// </summary>
public sealed class HospitalLevel3 : Component, ITriggerListener, ILevelObjective
{
    /// <summary>Seconds of scaled game time between two looks at the objectives.</summary>
    public const float Interval = 0.1f;

    /// <summary>Seconds of scaled game time between two ticks of the countdown.</summary>
    public const float CountdownTick = 1f;

    /// <summary>What the label reads before the time left while the bomb ticks.</summary>
    public const string CountdownText = "Time To Explode ";

    public Text? messageUI;
    public string obj1_breifing = "Collect Bomb";
    public SceneObject? bombObject;
    public string obj2_breifing = "Plant Bomb Near Main Door!";
    public SceneObject? plantedBombObject;
    public SceneObject? exploder;
    private bool obj2_completed;
    public int timeInSeconds;
    public SceneObject? doorBlockerObject;
    public string obj3_breifing = "Wait For Explosion!";
    private bool obj3_completed;
    private int remainingTime;
    public string obj4_breifing = "Goto Main Door!";
    public bool allObjectivesCompleted;
    public SceneObject? arrowUI;
    [NonSerialized] private WaveManager? waves;
    [NonSerialized] private GameManager? gameManager;

    /// <summary>True once the bomb is planted at the door.</summary>
    public bool BombPlanted => obj2_completed;

    /// <summary>True once the countdown has ended and the blocker is gone.</summary>
    public bool CountdownOver => obj3_completed;

    /// <summary>Seconds the countdown has left.</summary>
    public int RemainingTime => remainingTime;

    /// <summary>Whole seconds as minutes and seconds, two digits each at least: 90 is "01:30".</summary>
    public static string SecondsToMinutes(int seconds) => TimeText.MinutesSeconds(seconds);

    protected override void OnStart()
    {
        waves = GetComponent<WaveManager>();
        gameManager = FindFirst<GameManager>();
        LevelScript.CheckWiring(
            this,
            ("player health", FindFirst<PlayerHealthManager>() is not null),
            ("game manager", gameManager is not null),
            ("a WaveManager on this object", waves is not null),
            (nameof(messageUI), messageUI is not null),
            (nameof(arrowUI), arrowUI is not null),
            (nameof(bombObject), bombObject is not null),
            (nameof(plantedBombObject), plantedBombObject is not null),
            (nameof(exploder), exploder is not null),
            (nameof(doorBlockerObject), doorBlockerObject is not null));
        LevelScript.Show(exploder, false);
        LevelScript.Show(plantedBombObject, false);
        LevelScript.Show(arrowUI, false);
        remainingTime = timeInSeconds;
        StartRoutine(ManageObjectives());
        StartRoutine(ManageObjective3());
    }

    /// <summary>One cycle of the objectives: the wait, a look, and the next cycle until the level is done.</summary>
    private IEnumerator ManageObjectives()
    {
        yield return new WaitForSeconds(Interval);
        if (allObjectivesCompleted)
        {
            yield break;
        }

        if (bombObject.Exists())
        {
            LevelScript.Write(messageUI, obj1_breifing);
        }
        else if (!obj2_completed)
        {
            LevelScript.Show(arrowUI, true);
            LevelScript.Write(messageUI, obj2_breifing);
        }
        else
        {
            LevelScript.Show(arrowUI, false);
            if (obj3_completed)
            {
                LevelScript.Show(exploder, true);
                allObjectivesCompleted = true;
                LevelScript.Show(arrowUI, true);
                Destroy(plantedBombObject);
            }
            else if (waves is { hasStarted: false })
            {
                waves.StartRoutine(waves.StartWave());
            }
        }

        StartRoutine(ManageObjectives());
    }

    /// <summary>One second of the countdown; until the bomb is planted it only waits.</summary>
    private IEnumerator ManageObjective3()
    {
        yield return new WaitForSeconds(CountdownTick);
        if (obj2_completed)
        {
            // A countdown set to nothing or less reads 00:00, not a negative time.
            LevelScript.Write(messageUI, CountdownText + SecondsToMinutes(Math.Max(0, remainingTime)));
        }

        if (!obj3_completed)
        {
            StartRoutine(ManageObjective3());
        }

        if (obj2_completed)
        {
            if (remainingTime > 0)
            {
                remainingTime--;
            }
            else
            {
                Destroy(doorBlockerObject);
                obj3_completed = true;
                if (waves is not null)
                {
                    // A disabled spawner starts no further wave.
                    waves.Enabled = false;
                }
            }
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        // Anything carrying the player's health counts, whichever object that is.
        if (other.SceneObject.GetComponent<PlayerHealthManager>() is null)
        {
            return;
        }

        if (allObjectivesCompleted)
        {
            LevelScript.Show(arrowUI, false);
            gameManager?.OnLevelCompleted();
        }
        else if (!bombObject.Exists() && !obj2_completed)
        {
            obj2_completed = true;
            LevelScript.Show(plantedBombObject, true);
        }
    }

    public bool TryGetObjective(out Objective objective)
    {
        if (allObjectivesCompleted)
        {
            objective = new Objective(ObjectiveKind.Exit, Transform.Position);
        }
        else if (LevelScript.TryShownAt(bombObject, out var bomb))
        {
            objective = new Objective(ObjectiveKind.Pickup, bomb);
        }
        else if (!obj2_completed)
        {
            objective = new Objective(ObjectiveKind.Place, Transform.Position);
        }
        else
        {
            objective = new Objective(ObjectiveKind.Survive, Transform.Position);
        }

        return true;
    }
}
