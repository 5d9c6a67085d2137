using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;

namespace Gravewick.Game.Tests.Flow;

/// <summary>The briefing strip's dark backing comes with its text, in a level whose label starts empty.</summary>
public class LabelBackingTests
{
    [Fact]
    public void The_tutorials_briefing_gets_its_backing_when_written_and_loses_it_when_cleared()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Tutorial"));
        var label = host.Scene!.FindByName("Objective Text")!.GetComponent<Text>()!;
        var panel = label.Transform.Parent!.SceneObject.GetComponent<Panel>()!;

        host.RunFor(1f);
        Assert.NotEqual("", label.Value);
        Assert.True(panel.Color.A > 0.4f, $"backing alpha {panel.Color.A} behind \"{label.Value}\"");

        label.Value = "";
        host.Step();
        Assert.Equal(0f, panel.Color.A);
    }
}
