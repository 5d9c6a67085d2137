using System.Collections;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.UI;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Missions;

/// <summary>
/// The car park: find the exit ramp (the trigger on this object) and see it blocked, collect the
/// bomb that shows up only then, plant it at the exit, wait 5 s of game time for the blast, collect
/// the keys it uncovers and leave through the exit, once. The objectives are looked at at once when
/// the level starts and then every 0.1 s of game time.
/// </summary>
public sealed class HospitalLevel4 : Component, ITriggerListener, ILevelObjective
{
    /// <summary>Seconds of scaled game time between two looks at the objectives.</summary>
    public const float Interval = 0.1f;

    /// <summary>Seconds of scaled game time from the start of the fuse to the blast.</summary>
    public const float FuseSeconds = 5f;

    public Text? messageUI;
    [NonSerialized] private PlayerHealthManager? player;
    public string obj1_breifing = "Find Exit!";
    private bool obj1_completed;
    public string obj2_breifing = "Figure Out a Way to Remove these Objects!";
    public SceneObject? bombObject;
    public SceneObject? plantedBombObject;
    private bool obj3_completed;
    public string obj4_breifing = "Wait For Explosion!";
    public SceneObject? exploder;
    public SceneObject? blocker;
    private bool obj4_completed;
    private bool started;
    public string obj5_breifing = "Door is Locked! Find Keys!";
    public SceneObject? keys;
    public SceneObject? arrowUI;
    private bool allObjectivesCompleted;
    [NonSerialized] private GameManager? gameManager;

    /// <summary>True once the player has been at the exit.</summary>
    public bool ExitReached => obj1_completed;

    /// <summary>True once the bomb is planted.</summary>
    public bool BombPlanted => obj3_completed;

    /// <summary>True once the bomb has gone off.</summary>
    public bool Exploded => obj4_completed;

    /// <summary>True once the level is complete.</summary>
    public bool AllObjectivesCompleted => allObjectivesCompleted;

    protected override void OnStart()
    {
        player = FindFirst<PlayerHealthManager>();
        gameManager = FindFirst<GameManager>();
        LevelScript.CheckWiring(
            this,
            ("player health", player is not null),
            ("game manager", gameManager is not null),
            (nameof(messageUI), messageUI is not null),
            (nameof(arrowUI), arrowUI is not null),
            (nameof(bombObject), bombObject is not null),
            (nameof(plantedBombObject), plantedBombObject is not null),
            (nameof(exploder), exploder is not null),
            (nameof(blocker), blocker is not null),
            (nameof(keys), keys is not null));
        LevelScript.Show(plantedBombObject, false);
        LevelScript.Show(exploder, false);
        LevelScript.Show(arrowUI, false);
        LevelScript.Show(keys, false);
        LevelScript.Show(bombObject, false);
        StartRoutine(ManageObjectives());
    }

    /// <summary>One cycle: a look at the objectives while the level is not done, then the wait and the next cycle.</summary>
    private IEnumerator ManageObjectives()
    {
        if (!allObjectivesCompleted)
        {
            Evaluate();
        }

        yield return new WaitForSeconds(Interval);
        StartRoutine(ManageObjectives());
    }

    private void Evaluate()
    {
        if (!obj1_completed)
        {
            LevelScript.Write(messageUI, obj1_breifing);
            LevelScript.Show(arrowUI, true);
        }
        else if (bombObject.Exists())
        {
            LevelScript.Write(messageUI, obj2_breifing);
            LevelScript.Show(bombObject, true);
        }
        else if (!obj3_completed)
        {
            LevelScript.Write(messageUI, obj2_breifing);
        }
        else if (obj4_completed)
        {
            if (!keys.Exists())
            {
                LevelScript.Write(messageUI, "");
                LevelScript.Show(arrowUI, true);
            }
            else
            {
                LevelScript.Show(keys, true);
            }
        }
        else
        {
            if (started)
            {
                LevelScript.Write(messageUI, obj4_breifing);
            }
            else
            {
                StartRoutine(Explode());
            }

            LevelScript.Show(arrowUI, false);
        }
    }

    /// <summary>The fuse: 5 s of game time, then the blast clears the exit.</summary>
    private IEnumerator Explode()
    {
        started = true;
        yield return new WaitForSeconds(FuseSeconds);
        obj4_completed = true;
        LevelScript.Show(exploder, true);
        LevelScript.Show(plantedBombObject, true);
        Destroy(blocker);
        LevelScript.Show(arrowUI, true);
        LevelScript.Write(messageUI, "");
    }

    public void OnTriggerEnter(Collider other)
    {
        if (allObjectivesCompleted || !player.Exists() || other.SceneObject != player.SceneObject)
        {
            return;
        }

        if (!obj1_completed)
        {
            obj1_completed = true;
        }
        else if (bombObject.Exists())
        {
            // The bomb is still lying somewhere: nothing to do at the exit yet.
        }
        else if (!obj3_completed)
        {
            obj3_completed = true;
            LevelScript.Show(plantedBombObject, true);
        }
        else if (!obj4_completed)
        {
            // The fuse is burning.
        }
        else if (keys.Exists())
        {
            LevelScript.Write(messageUI, obj5_breifing);
            LevelScript.Show(arrowUI, false);
        }
        else
        {
            LevelScript.Show(arrowUI, true);
            gameManager?.OnLevelCompleted();
            allObjectivesCompleted = true;
        }
    }

    public bool TryGetObjective(out Objective objective)
    {
        if (allObjectivesCompleted)
        {
            objective = new Objective(ObjectiveKind.None, Transform.Position);
            return false;
        }

        if (!obj1_completed)
        {
            objective = new Objective(ObjectiveKind.Exit, Transform.Position);
        }
        else if (bombObject.Exists())
        {
            // Shown at the next look after the exit was reached; until then the exit is where it was.
            objective = LevelScript.TryShownAt(bombObject, out var bomb)
                ? new Objective(ObjectiveKind.Pickup, bomb)
                : new Objective(ObjectiveKind.Place, Transform.Position);
        }
        else if (!obj3_completed)
        {
            objective = new Objective(ObjectiveKind.Place, Transform.Position);
        }
        else if (!obj4_completed)
        {
            objective = new Objective(ObjectiveKind.Survive, Transform.Position);
        }
        else if (LevelScript.TryShownAt(keys, out var found))
        {
            objective = new Objective(ObjectiveKind.Pickup, found);
        }
        else if (keys.Exists())
        {
            objective = new Objective(ObjectiveKind.Survive, Transform.Position);
        }
        else
        {
            objective = new Objective(ObjectiveKind.Exit, Transform.Position);
        }

        return true;
    }
}
