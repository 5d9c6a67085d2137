/*
 * Checks that pairs of layers given by name stop colliding, and that the setting lives in the
 * runtime's physics and so outlasts the scene that made it. NewHost names the layers first,
 * AddSetup puts the component with its pairs into a scene, and the tests then read the ignore
 * table or let a body fall.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Tests.Flow;

public class IgnoreLayerCollisionsTests
{
    private const int PlayerLayer = 8;
    private const int ZombieLayer = 9;

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        // The names must be known before a scene is built, because the pairs refer to layers by
        // name and an unknown name is skipped with an error.
        var layers = PhysicsSettings.Of(host.Runtime);
        layers.SetLayerName(PlayerLayer, "Player");
        layers.SetLayerName(ZombieLayer, "Zombie");
        return host;
    }

    private static void AddSetup(Scene s, params (string A, string B)[] pairs)
    {
        var setup = s.CreateObject("Setup").AddComponent<IgnoreLayerCollisions>();
        // The list is filled after the component is added, so the component has to read it later
        // than that, yet before NewScene returns, as the tests check without stepping a frame.
        setup.layersList = [.. pairs.Select(p => new IgnoreLayerCollisions.Layers { layerA = p.A, layerB = p.B })];
    }

    /// <summary>
    /// Each row gives the pairs, the two layers to ask about, and whether they must ignore each
    /// other. The two Ghost rows share one list: its bad first pair is skipped, and the pair after
    /// it still takes effect.
    /// </summary>
    public static TheoryData<(string, string)[], int, int, bool> Cases => new()
    {
        { [("Player", "Zombie")], PlayerLayer, ZombieLayer, true },
        { [("Zombie", "Player")], PlayerLayer, ZombieLayer, true },
        { [("Player", "Zombie"), ("Zombie", "Player")], ZombieLayer, PlayerLayer, true },
        { [("Zombie", "Zombie")], ZombieLayer, ZombieLayer, true },
        { [("Zombie", "Zombie")], ZombieLayer, PlayerLayer, false },
        { [("Ghost", "Zombie"), ("Player", "Default")], ZombieLayer, 0, false },
        { [("Ghost", "Zombie"), ("Player", "Default")], PlayerLayer, 0, true },
        { [], PlayerLayer, ZombieLayer, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Named_pairs_are_switched_off_in_either_order_and_unknown_names_are_skipped((string, string)[] pairs, int a, int b, bool off)
    {
        using var host = NewHost();
        host.NewScene(s => AddSetup(s, pairs));
        var layers = PhysicsSettings.Of(host.Runtime);
        Assert.Equal(off, layers.GetIgnoreLayerCollision(a, b));
        Assert.Equal(off, layers.GetIgnoreLayerCollision(b, a));
        // The error is expected just when the unknown name is in the list, so the valid lists must
        // log none for it.
        Assert.Equal(pairs.Any(p => p.Item1 == "Ghost"), host.Runtime.Log.HasError("Ghost"));
    }

    [Fact]
    public void A_missing_list_changes_nothing()
    {
        using var host = NewHost();
        host.NewScene(s => s.CreateObject("Setup").AddComponent<IgnoreLayerCollisions>().layersList = null!);
        Assert.False(PhysicsSettings.Of(host.Runtime).GetIgnoreLayerCollision(PlayerLayer, ZombieLayer));
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_pair_is_off_before_the_scene_starts_and_stays_off_in_the_next_scene()
    {
        using var host = NewHost();
        var probe = new List<bool>();
        host.NewScene(s =>
        {
            AddSetup(s, ("Player", "Zombie"));
            s.CreateObject("Probe").AddComponent<StartProbe>().Seen = probe;
        });
        host.Step(1);
        Assert.Equal([true], probe);
        // This scene has no setup component, so the pair can only be off because the first scene's
        // setting was kept.
        var next = host.NewScene(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Layer = PlayerLayer;
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            var zombie = s.CreateObject("Zombie");
            zombie.Layer = ZombieLayer;
            zombie.Transform.Position = new Vector3(0, 1, 0);
            zombie.AddComponent<BoxCollider>();
            zombie.AddComponent<Rigidbody>();
        });
        host.RunFor(1.5f);
        // The floor fills the heights from -1 to 0 and the zombie starts above it. A body stopped
        // by the floor would stay above 0, so being below -1 means it fell right through.
        Assert.True(next.FindByName("Zombie")!.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// Records the state of the pair at the time components start, which shows that the setup was
    /// applied before then.
    /// </summary>
    private sealed class StartProbe : Component
    {
        public List<bool> Seen = [];

        protected override void OnStart() => Seen.Add(PhysicsSettings.Of(Runtime).GetIgnoreLayerCollision(PlayerLayer, ZombieLayer));
    }
}
