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
