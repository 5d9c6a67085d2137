/*
 * Loads the game's real cut-scene levels through the scene loader and follows each from its
 * stepped build to the scene after it. The other test checks the caption fade as a plain function
 * of time, without a host.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Game.Content;
using Gravewick.Game.Flow;

namespace Gravewick.Game.Tests.Flow;

public class CutSceneScenesTests
{
    public static TheoryData<int, float, int> CutScenes => new()
    {
        { 2, CutSceneScenes.OutbreakLength, 3 },
        { 6, CutSceneScenes.WayDownLength, 7 },
    };

    [Theory]
    [MemberData(nameof(CutScenes))]
    public void Each_cut_scene_builds_in_steps_plays_its_shot_and_then_asks_for_the_next_scene(int index, float length, int next)
    {
        // Settings kept in memory make the volume the same on every run.
        var settings = SettingsStore.InMemory(new Log());
        settings.SetFloat("Volume", 1f);
        using var host = new HeadlessHost(settings: settings);
        GameScenes.Register(host.Runtime.Scenes);
        // Scene 0 runs first, so the cut scene arrives by an asynchronous load from a live scene.
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        var progress = new List<float>();
        var op = host.Runtime.Scenes.LoadAsync(index)!;
        while (!op.IsDone)
        {
            host.Step();
            progress.Add(op.Progress);
        }

        // The bar has somewhere to move: several distinct steps on the way to ready.
        Assert.True(progress.Distinct().Count() >= 4, string.Join(", ", progress));
        var scene = host.Scene!;
        Assert.Equal(index, scene.BuildIndex);
        var cut = scene.FindFirst<CutScene>()!;
        // Until that level is built the cut scene leads to its stand-in, never to an index that names nothing.
        int expected = host.Runtime.Scenes.Definition(next) is null ? host.Runtime.Scenes.IndexOf("Arena") : next;
        Assert.True(expected >= 0);
        Assert.Equal((length, expected), (cut.videoLength, cut.nextSceneIndex));
        var camera = scene.FindFirst<CameraPath>()!;
        var start = camera.Transform.Position;

        // Halfway through, the camera must have moved, a looping sound must be playing and a
        // caption must be showing, while the cut scene has not yet moved on.
        host.RunFor(length / 2f);
        Assert.True(Vector3.Distance(start, camera.Transform.Position) > 2f);
        Assert.Contains(scene.FindAll<AudioSource>(), s => s.IsPlaying && s.Loop);
        Assert.Contains(scene.FindAll<Engine.UI.Text>(), t => t.Name == "Caption" && t.Color.A > 0.5f);
        Assert.False(cut.HasMovedOn);

        // The extra 0.2 s covers frames that do not land exactly on the end of the shot.
        host.RunFor((length / 2f) + 0.2f);
        Assert.True(cut.HasMovedOn);
        host.RunUntil(() => host.Scene != scene, 5f);
        Assert.Equal(expected, host.Scene!.BuildIndex);
        Assert.False(host.Runtime.Log.HasError("build index"));
    }

    /// <summary>
    /// For a caption shown from 0.4 to 4.6, half opacity comes 0.4 s inside either end: 0.8 - 0.4
    /// and 4.6 - 4.2. It is full in between and zero outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(4.2f, 0.5f)]
    [InlineData(4.6f, 0f)]
    [InlineData(9f, 0f)]
    public void A_caption_fades_in_holds_and_fades_out(float time, float alpha)
    {
        Assert.Equal(alpha, CutSceneCaptions.AlphaAt(time, 0.4f, 4.6f), 4);
    }
}
