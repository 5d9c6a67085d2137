using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Player;
using static Gravewick.Engine.InputControl;

namespace Gravewick.Game.Tests.Player;

/// <summary>The torch in a level: switched by its binding, rebound, and the binding kept in the settings.</summary>
public class FlashlightTests
{
    private static HeadlessHost Level(SettingsStore? settings = null)
    {
        var host = settings is null ? new HeadlessHost() : new HeadlessHost(settings: settings);
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Arena"));
        host.Step(3);
        return host;
    }

    private static SpotLight Beam(HeadlessHost host) => host.Scene!.FindFirst<Flashlight>()!.beam!;

    private static void Tap(HeadlessHost host, InputControl control)
    {
        host.Input.TapControl(control);
        host.Step(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bound_control_switches_the_torch_on_and_off_with_a_click(bool pad)
    {
        using var host = Level();
        var torch = host.Scene!.FindFirst<Flashlight>()!;
        var control = pad ? Pad(PadControl.DpadUp) : Key(KeyCodes.F);
        Assert.False(Beam(host).IsActiveAndEnabled);
        Assert.False(torch.clickSource!.IsPlaying);

        Tap(host, control);
        Assert.True(Beam(host).IsActiveAndEnabled);
        Assert.True(torch.clickSource.IsPlaying);
        // The beam sits on the camera the level is drawn through.
        Assert.Same(RenderQueue.PickCamera(host.Scene!)!.SceneObject, Beam(host).SceneObject);

        Tap(host, control);
        Assert.False(Beam(host).IsActiveAndEnabled);
    }

    [Fact]
    public void A_rebound_torch_answers_its_new_key_only_and_the_binding_is_kept_for_the_next_run()
    {
        string dir = Directory.CreateTempSubdirectory("gravewick-torch").FullName;
        string path = Path.Combine(dir, "settings.json");
        using (var host = Level(SettingsStore.Open(path, new Log())))
        {
            var result = host.Runtime.Input.Bindings!.Bind(BindingSet.KeyboardMouse, "Flashlight", Key(KeyCodes.P));
            Assert.True(result.Changed);
            Assert.Null(result.SwappedWith);
            Tap(host, Key(KeyCodes.F));
            Assert.False(Beam(host).IsActiveAndEnabled);
            Tap(host, Key(KeyCodes.P));
            Assert.True(Beam(host).IsActiveAndEnabled);
        }

        // A new run on the same settings file starts with the torch off, on the key chosen.
        Assert.Contains("\"Bind.Keys.Flashlight\"", File.ReadAllText(path), StringComparison.Ordinal);
        using var again = Level(SettingsStore.Open(path, new Log()));
        Assert.False(Beam(again).IsActiveAndEnabled);
        Assert.Equal(Key(KeyCodes.P), again.Runtime.Input.Bindings!.Get(BindingSet.KeyboardMouse, "Flashlight"));
        Tap(again, Key(KeyCodes.P));
        Assert.True(Beam(again).IsActiveAndEnabled);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_torch_has_its_row_on_both_binding_pages()
    {
        using var host = Level();
        var pause = host.Scene!.FindAllIncludingInactive<Gravewick.Game.Flow.PauseMenu>().Single();
        var screen = pause.optionsScreen!;
        host.Input.Tap(InputSystem.PauseButton);
        host.Step(2);
        pause.ShowAllOptions(0);
        host.Step();
        Assert.Equal("F", screen.keyButtons["Flashlight"].Label!.Value);
        Assert.Equal("D-pad up", screen.padButtons["Flashlight"].Label!.Value);
    }
}
