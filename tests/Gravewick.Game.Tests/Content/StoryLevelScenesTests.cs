using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Content;

public class StoryLevelScenesTests
{
    public static TheoryData<int, string> Levels => new()
    {
        { 1, "How To Play!" },
        { 3, "Find Health Box!" },
        { 4, "Collect DNA Samples!" },
        { 5, "Collect Bomb" },
        { 7, "Find Exit!" },
        { 8, "Collect the Vaccine Case!" },
        { 9, "Kill All Zombies And Find Exit!" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_builds_and_runs_headless_with_its_first_briefing_and_no_error(int index, string briefing)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(index);
        host.RunFor(1.5f);
        Assert.Equal(index, host.Runtime.Scenes.CurrentBuildIndex);
        var errors = host.Runtime.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var label = host.Scene!.FindByName("Objective Text")!.GetComponent<Gravewick.Engine.UI.Text>()!;
        Assert.Equal(briefing, label.Value);
        Assert.NotNull(host.Scene.FindFirst<ILevelObjective>());
    }
}

public class CrowdWakingTests
{
    private static List<Gravewick.Game.Enemies.ZombieAI> Zombies(Scene scene) => scene.FindAll<Gravewick.Game.Enemies.ZombieAI>().ToList();

    [Theory]
    [InlineData("CarPark")]
    [InlineData("Morgue")]
    [InlineData("Roof")]
    public void A_player_who_stands_still_at_the_start_is_seen_by_no_zombie(string level)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(level));
        host.RunFor(3f);
        var seen = Zombies(scene).Where(z => z.isAlert).Select(z => z.Transform.Position).ToList();
        Assert.True(seen.Count == 0, $"{level}: {seen.Count} zombies came for the player at the start, from {string.Join(", ", seen)}");
    }

    [Fact]
    public void On_the_open_roof_no_zombie_sees_the_stairwell_and_a_fight_by_the_vents_leaves_the_helipad_waiting()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Roof"));
        // Standing in the stairwell head: nothing on the roof comes for the player yet.
        host.RunFor(2f);
        Assert.DoesNotContain(Zombies(scene), z => z.isAlert);

        // The nearest zombie to the door is shot at and its crowd comes; the crowd on the helipad does not.
        var door = new System.Numerics.Vector3(-12.4f, 0, -9f);
        var first = Zombies(scene).MinBy(z => (z.Transform.Position - door).Length())!;
        first.Chase();
        host.RunFor(3f);
        var helipad = new System.Numerics.Vector3(11f, 0, 9.5f);
        var woken = Zombies(scene).Where(z => z.isAlert).ToList();
        Assert.True(woken.Count >= 3, $"only {woken.Count} woke with the first");
        Assert.DoesNotContain(Zombies(scene), z => z.isAlert && (z.Transform.Position - helipad).Length() < 7f);
    }
}
