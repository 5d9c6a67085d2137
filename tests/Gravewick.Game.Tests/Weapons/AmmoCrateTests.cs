using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>The survival courtyard's ammunition crates, played headless with the real player rig.</summary>
public class AmmoCrateTests
{
    private sealed class Courtyard : IDisposable
    {
        public Courtyard()
        {
            Host = new HeadlessHost();
            GameScenes.Register(Host.Runtime.Scenes);
            Scene = Host.Runtime.Scenes.LoadNow(Host.Runtime.Scenes.IndexOf(SurvivalCourtyardScene.Name));
            // No waves: the crates are timed in game time, and a death would slow it down.
            Scene.FindFirst<Gravewick.Game.Missions.WaveManager>()!.SceneObject.SetActive(false);
            Host.Step(5);
            Crates = Scene.FindAll<AmmoCrate>();
            Player = Scene.FindFirst<CharacterController>()!;
        }

        public HeadlessHost Host { get; }

        public Scene Scene { get; }

        public List<AmmoCrate> Crates { get; }

        public CharacterController Player { get; }

        public Gun Gun(string name) => Scene.FindAllIncludingInactive<Gun>().Single(g => g.Name == name);

        /// <summary>Puts the player a step short of the crate and walks it in.</summary>
        public void WalkInto(AmmoCrate crate)
        {
            var at = crate.Transform.Position;
            var start = new Vector3(at.X, Player.Transform.Position.Y, at.Z - 1.6f);
            Player.Transform.Position = start;
            Host.Step();
            for (int i = 0; i < 20; i++)
            {
                Player.Move(new Vector3(0, 0, 0.06f));
                Host.Step();
            }
        }

        public void WalkAway()
        {
            Player.Transform.Position = new Vector3(0, Player.Transform.Position.Y, -4.5f);
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_courtyard_has_four_ready_crates_in_the_walk_each_far_from_the_others()
    {
        using var c = new Courtyard();
        Assert.Equal(4, c.Crates.Count);
        foreach (var crate in c.Crates)
        {
            var at = crate.Transform.Position;
            Assert.True(crate.IsReady);
            Assert.True(crate.visual!.ActiveSelf);
            // Out in the walk round the yard, not in the open middle.
            Assert.True(MathF.Abs(at.X) > 10f || MathF.Abs(at.Z) > 10f, $"{crate.Name} at {at}");
            Assert.All(c.Crates.Where(o => o != crate), o => Assert.True(Vector3.Distance(o.Transform.Position, at) > 8f));
        }
    }

    public static TheoryData<int, int, int, int, int, int> Reserves => new()
    {
        // Before: rifle, pistol, shotgun; after: the same. Three magazines each, filled up to six.
        { 10, 0, 8, 100, 36, 200 },
        { 150, 60, 350, 180, 72, 384 },
        // More than six magazines already: nothing is taken away.
        { 500, 0, 0, 500, 36, 192 },
    };

    [Theory]
    [MemberData(nameof(Reserves))]
    public void Walking_into_a_crate_adds_three_magazines_to_every_carried_gun_up_to_six(int rifle, int pistol, int shotgun, int rifleAfter, int pistolAfter, int shotgunAfter)
    {
        using var c = new Courtyard();
        (c.Gun("AssaultRifle").totalBullets, c.Gun("Pistol").totalBullets, c.Gun("Shotgun").totalBullets) = (rifle, pistol, shotgun);
        var crate = c.Crates[0];
        c.WalkInto(crate);
        Assert.Equal((rifleAfter, pistolAfter, shotgunAfter), (c.Gun("AssaultRifle").totalBullets, c.Gun("Pistol").totalBullets, c.Gun("Shotgun").totalBullets));
        Assert.False(crate.IsReady);
        Assert.False(crate.visual!.ActiveSelf);
    }

    [Fact]
    public void An_emptied_crate_gives_nothing_until_it_comes_back_a_minute_later()
    {
        using var c = new Courtyard();
        var rifle = c.Gun("AssaultRifle");
        rifle.totalBullets = 0;
        var crate = c.Crates[1];
        c.WalkInto(crate);
        Assert.Equal(90, rifle.totalBullets);

        rifle.totalBullets = 0;
        c.WalkAway();
        c.WalkInto(crate);
        Assert.Equal(0, rifle.totalBullets);

        c.WalkAway();
        c.Host.RunFor(crate.respawnSeconds - 2f);
        Assert.False(crate.IsReady);
        c.Host.RunFor(2.5f);
        Assert.True(crate.IsReady);
        Assert.True(crate.visual!.ActiveSelf);
        c.WalkInto(crate);
        Assert.Equal(90, rifle.totalBullets);
    }

    [Fact]
    public void A_player_whose_guns_are_all_full_leaves_the_crate_standing_and_zombies_never_take_it()
    {
        using var c = new Courtyard();
        foreach (var name in new[] { "AssaultRifle", "Pistol", "Shotgun" })
        {
            var gun = c.Gun(name);
            gun.totalBullets = 6 * gun.magLimit;
        }

        var crate = c.Crates[2];
        c.WalkInto(crate);
        Assert.True(crate.IsReady);

        // A zombie's capsule standing in the crate is not the player.
        c.WalkAway();
        c.Gun("AssaultRifle").totalBullets = 0;
        var zombie = c.Scene.Spawn(ZombieTemplates.Zombie(ZombieTemplates.Kind.Walker, Gravewick.Game.Content.Models.HumanoidBodyBuilder.Outfit.Patient, 0, true), crate.Transform.Position, Quaternion.Identity);
        c.Host.Step(5);
        Assert.True(crate.IsReady);
        Assert.Equal(0, c.Gun("AssaultRifle").totalBullets);
        Assert.DoesNotContain(c.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.NotNull(zombie);
    }
}
