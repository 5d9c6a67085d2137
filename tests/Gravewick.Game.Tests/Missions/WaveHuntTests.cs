using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Enemies;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Missions;

/// <summary>Zombies of the survival courtyard that never reach the player go back to a spawn point the player cannot see.</summary>
public class WaveHuntTests
{
    public static TheoryData<string, Vector3, bool> Zombies => new()
    {
        // where a zombie that cannot move stands (the player starts at (0, 0, -4.5) looking north), and whether it is sent back
        { "behind the player, out of sight", new Vector3(-10f, 0f, -8.5f), true },
        { "in plain sight ahead", new Vector3(0f, 0f, 7f), false },
        { "beside the player", new Vector3(1.5f, 0f, -4.5f), false },
    };

    [Theory]
    [MemberData(nameof(Zombies))]
    public void A_zombie_that_never_reaches_the_player_goes_back_only_while_unseen(string what, Vector3 at, bool sentBack)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(SurvivalCourtyardScene.Name));
        var hunt = scene.FindFirst<WaveHunt>()!;
        hunt.returnAfter = 5f;
        var zombie = scene.Spawn(ZombieTemplates.Zombie(ZombieTemplates.Kind.Walker), at, Quaternion.Identity).GetComponent<ZombieAI>()!;
        zombie.chaseSpeed = 0f;
        host.Step();
        Assert.True(zombie.Agent is not null, what);

        host.RunFor(4f);
        Assert.Equal(0, hunt.Returned);
        host.RunFor(3f);

        var spawnPoints = scene.FindFirst<WaveManager>()!.SpawnPositions.ToList();
        var now = zombie.Transform.Position;
        bool atSpawn = spawnPoints.Any(p => Vector2.Distance(new(p.X, p.Z), new(now.X, now.Z)) < 0.5f);
        Assert.True(sentBack == atSpawn, $"{what}: the zombie is at {now}");
        Assert.Equal(sentBack ? 1 : 0, hunt.Returned);
        Assert.True(zombie.GetComponent<EnemyHealthManager>()!.isAlive);
    }
}
