using System.Collections;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.UI;
using Gravewick.Game.Enemies;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Missions;

/// <summary>
/// The roof: kill every zombie that was there when the level started, then walk into the exit
/// trigger on this object (the radio). The zombies are looked at every 0.1 s of game time for the
/// label and the arrow, and counted afresh at the moment the player reaches the exit.
/// </summary>
public sealed class Hospital_Level6 : Component, ITriggerListener, ILevelObjective
{
    /// <summary>Seconds of scaled game time between two looks at the objectives.</summary>
    public const float Interval = 0.1f;

    /// <summary>What the label reads once the player has reached the exit with the roof cleared.</summary>
    public const string CompletedText = "Level Completed!";

    public Text? messageUI;
    [NonSerialized] private PlayerHealthManager? player;
    [NonSerialized] public List<EnemyHealthManager> enemies = [];
    public string obj1_breifing = "Kill All Zombies And Find Exit!";
    public string obj2_breifing = "There is no way out. Just call someone for help!";
    private bool allObjectivesCompleted;
    public SceneObject? arrowUI;
    [NonSerialized] private GameManager? gameManager;

    /// <summary>True once the player has reached the exit with the roof cleared.</summary>
    public bool AllObjectivesCompleted => allObjectivesCompleted;

    protected override void OnStart()
    {
        enemies = FindAll<EnemyHealthManager>();
        player = FindFirst<PlayerHealthManager>();
        gameManager = FindFirst<GameManager>();
        LevelScript.CheckWiring(
            this,
            ("player health", player is not null),
            ("game manager", gameManager is not null),
            (nameof(messageUI), messageUI is not null),
            (nameof(arrowUI), arrowUI is not null));
        LevelScript.Show(arrowUI, false);
        StartRoutine(HandleObjectives());
    }

    /// <summary>One cycle: the wait, then the label and arrow from the zombies left, and the next cycle.</summary>
    private IEnumerator HandleObjectives()
    {
        yield return new WaitForSeconds(Interval);
        if (allObjectivesCompleted)
        {
            yield break;
        }

        if (LevelScript.AllDead(enemies))
        {
            LevelScript.Show(arrowUI, true);
            LevelScript.Write(messageUI, obj2_breifing);
        }
        else
        {
            LevelScript.Write(messageUI, obj1_breifing);
        }

        StartRoutine(HandleObjectives());
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!player.Exists() || other.SceneObject != player.SceneObject || !LevelScript.AllDead(enemies))
        {
            return;
        }

        allObjectivesCompleted = true;
        LevelScript.Show(arrowUI, false);
        LevelScript.Write(messageUI, CompletedText);
        gameManager?.OnLevelCompleted();
    }

    public bool TryGetObjective(out Objective objective)
    {
        if (allObjectivesCompleted)
        {
            objective = new Objective(ObjectiveKind.None, Transform.Position);
            return false;
        }

        objective = LevelScript.NearestAlive(enemies, LevelScript.PlayerAt(player), out var zombie)
            ? new Objective(ObjectiveKind.ClearZombies, zombie)
            : new Objective(ObjectiveKind.Exit, Transform.Position);
        return true;
    }
}
