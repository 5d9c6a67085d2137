using System.Collections;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.UI;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Missions;

/// <summary>
/// The laboratory: collect the DNA sample, go to the main door (the exit trigger on this object),
/// find it locked, find the key that shows up only then, and go back to the door to leave. The
/// objectives are looked at every 0.2 s of game time, the first time 0.2 s after the start. The
/// morgue runs the same script with its own briefings.
/// </summary>
public sealed class HospitalLevel2 : Component, ITriggerListener, ILevelObjective
{
    /// <summary>Seconds of scaled game time between two looks at the objectives.</summary>
    public const float Interval = 0.2f;

    [NonSerialized] private PlayerHealthManager? player;
    public Text? messageUI;
    public string obj1_breifing = "Collect DNA Samples!";
    public SceneObject? dnaSample;
    public string obj2_breifing = "Goto Main Door!";
    private bool obj2_completed;
    public string obj3_breifing = "Door is Locked! Find Key to Unlock!";
    public SceneObject? key;
    public bool allObjectivesCompleted;
    public SceneObject? arrowUI;
    [NonSerialized] private GameManager? gameManager;

    /// <summary>True once the player has been at the door with the sample.</summary>
    public bool DoorReached => obj2_completed;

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
            (nameof(dnaSample), dnaSample is not null),
            (nameof(key), key is not null));
        LevelScript.Show(key, false);
        LevelScript.Show(arrowUI, false);
        StartRoutine(Manage());
    }

    /// <summary>One cycle: the wait, then a look at the objectives and the next cycle until the level is done.</summary>
    private IEnumerator Manage()
    {
        yield return new WaitForSeconds(Interval);
        if (!allObjectivesCompleted)
        {
            ManageObjectives();
            StartRoutine(Manage());
        }
    }

    private void ManageObjectives()
    {
        if (dnaSample.Exists())
        {
            LevelScript.Write(messageUI, obj1_breifing);
            return;
        }

        if (obj2_completed)
        {
            LevelScript.Show(arrowUI, false);
            if (key.Exists())
            {
                LevelScript.Write(messageUI, obj3_breifing);
            }
            else
            {
                LevelScript.Write(messageUI, obj2_breifing);
                allObjectivesCompleted = true;
                LevelScript.Show(arrowUI, true);
            }

            return;
        }

        LevelScript.Write(messageUI, obj2_breifing);
        LevelScript.Show(arrowUI, true);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!player.Exists() || other.SceneObject != player.SceneObject)
        {
            return;
        }

        if (allObjectivesCompleted)
        {
            gameManager?.OnLevelCompleted();
            LevelScript.Show(arrowUI, false);
        }
        else if (!dnaSample.Exists() && !obj2_completed)
        {
            // The door is locked: the key shows up somewhere in the level now.
            obj2_completed = true;
            LevelScript.Show(key, true);
        }
    }

    public bool TryGetObjective(out Objective objective)
    {
        if (allObjectivesCompleted)
        {
            objective = new Objective(ObjectiveKind.Exit, Transform.Position);
        }
        else if (LevelScript.TryShownAt(dnaSample, out var sample))
        {
            objective = new Objective(ObjectiveKind.Pickup, sample);
        }
        else if (!obj2_completed)
        {
            objective = new Objective(ObjectiveKind.Place, Transform.Position);
        }
        else if (LevelScript.TryShownAt(key, out var found))
        {
            objective = new Objective(ObjectiveKind.Pickup, found);
        }
        else
        {
            // The key is in the pocket; the next look sends the player back to the door.
            objective = new Objective(ObjectiveKind.Exit, Transform.Position);
        }

        return true;
    }
}
