using System.Collections;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.UI;
using Gravewick.Game.Enemies;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Missions;

/// <summary>
/// Ward A: the player starts weak (three tenths of the stored maximum), finds the health box, then
/// kills every zombie that was in the ward when it started; with both done the label shows
/// <see cref="message"/>, the arrow comes on, and walking into the exit trigger on this object ends
/// the level. The objectives are looked at again every 0.3 s of game time.
/// </summary>
public sealed class HospitalLevel1 : Component, ITriggerListener, ILevelObjective
{
    /// <summary>Seconds of scaled game time between two looks at the objectives.</summary>
    public const float Interval = 0.3f;

    /// <summary>The share of the stored maximum the player starts the ward with.</summary>
    public const decimal StartingShare = 0.3m;

    [NonSerialized] private PlayerHealthManager? playerHealthManager;
    public Text? messageUI;
    public string obj1_breifing = "Find Health Box!";
    public SceneObject? healthBox;
    public string obj2_breifing = "Kill All Zombies!";
    [NonSerialized] private List<EnemyHealthManager> enemies = [];
    public bool allObjectivesCompleted;
    public string message = "";
    public SceneObject? arrowUI;
    [NonSerialized] private GameManager? gameManager;

    /// <summary>The zombies taken at the scene's start whose deaths the second objective waits for.</summary>
    public IReadOnlyList<EnemyHealthManager> Enemies => enemies;

    /// <summary>Health a player with this stored maximum starts the ward with: three tenths, halves to even.</summary>
    public static int StartingHealth(int totalHealth) =>
        (int)Math.Round(totalHealth * StartingShare, MidpointRounding.ToEven);

    protected override void OnStart()
    {
        playerHealthManager = FindFirst<PlayerHealthManager>();
        gameManager = FindFirst<GameManager>();
        LevelScript.CheckWiring(
            this,
            ("player health", playerHealthManager is not null),
            ("game manager", gameManager is not null),
            (nameof(messageUI), messageUI is not null),
            (nameof(arrowUI), arrowUI is not null),
            (nameof(healthBox), healthBox.Exists()));
        if (playerHealthManager is not null)
        {
            playerHealthManager.health = StartingHealth(playerHealthManager.totalHealth);
        }

        // The roll call and the hidden arrow come before the first look, which runs inside the start:
        // a ward whose box is already gone then waits for its zombies, and a ward that completes at
        // once keeps the arrow it has just shown.
        enemies = FindAll<EnemyHealthManager>();
        LevelScript.Show(arrowUI, false);
        StartRoutine(Manage());
    }

    /// <summary>One cycle: a look at the objectives (or a frame once they are done), the wait, the next cycle.</summary>
    private IEnumerator Manage()
    {
        if (!allObjectivesCompleted)
        {
            ManageObjectives();
        }
        else
        {
            yield return null;
        }

        yield return new WaitForSeconds(Interval);
        StartRoutine(Manage());
    }

    private void ManageObjectives()
    {
        if (healthBox.Exists())
        {
            LevelScript.Write(messageUI, obj1_breifing);
            return;
        }

        if (!LevelScript.AllDead(enemies))
        {
            LevelScript.Write(messageUI, obj2_breifing);
            return;
        }

        allObjectivesCompleted = true;
        LevelScript.Write(messageUI, message);
        LevelScript.Show(arrowUI, true);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!allObjectivesCompleted || !playerHealthManager.Exists() || other.SceneObject != playerHealthManager.SceneObject)
        {
            return;
        }

        LevelScript.Show(arrowUI, false);
        gameManager?.OnLevelCompleted();
    }

    public bool TryGetObjective(out Objective objective)
    {
        var player = LevelScript.PlayerAt(playerHealthManager);
        if (allObjectivesCompleted)
        {
            objective = new Objective(ObjectiveKind.Exit, Transform.Position);
        }
        else if (LevelScript.TryShownAt(healthBox, out var box))
        {
            objective = new Objective(ObjectiveKind.Pickup, box);
        }
        else if (LevelScript.NearestAlive(enemies, player, out var zombie))
        {
            objective = new Objective(ObjectiveKind.ClearZombies, zombie);
        }
        else
        {
            // Everything is done; the next look completes the level.
            objective = new Objective(ObjectiveKind.Exit, Transform.Position);
        }

        return true;
    }
}
