using System.Globalization;
using System.Numerics;
using Gravewick.Engine;

namespace Gravewick.Desktop.Tests.UI;

/// <summary>A real mouse, moved by xdotool over a full-screen window that is larger than the canvas.</summary>
public class PointerInteractionTests
{
    [SkippableFact]
    public async Task Mouse_presses_reach_the_widgets_through_the_scaled_canvas()
    {
        var png = GameProcess.TempPng("pointer");
        var mapping = new CanvasMapping();
        mapping.Fit(1280, 720);
        // The "Chapter 1" button's centre, then the volume slider at a quarter and at a half.
        var button = Pixel(mapping, new Vector2(406.5f, 263f));
        var quarter = Pixel(mapping, new Vector2(334f + 75f, 209f));
        var half = Pixel(mapping, new Vector2(334f + 150f, 209f));
        var (code, log) = await GameProcess.RunWithActions(
            $"--scene InterfaceDemo --fullscreen --frames 420 --screenshot \"{png}\"",
            $"""
            xdotool mousemove --window $w {button} mousedown 1; frames 24; xdotool mouseup 1; frames 24
            xdotool mousemove --window $w {quarter} mousedown 1; frames 24
            xdotool mousemove --window $w {half}; frames 24; xdotool mouseup 1
            """);
        Assert.True(code == 0, log);

        Assert.Contains("interface demo: message \"Chapter 1 chosen\"", log, StringComparison.Ordinal);
        var at = log.IndexOf(", volume ", StringComparison.Ordinal);
        Assert.True(at >= 0, log);
        float volume = float.Parse(log.AsSpan(at + 9, 5), CultureInfo.InvariantCulture);
        Assert.InRange(volume, 0.48f, 0.52f);

        // The slider's fill now ends half way: red at 0.4, the dark track at 0.6.
        var shot = PngPixels.Load(png);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var red = shot[(int)mapping.ToWindow(new Vector2(334f + 120f, 209f)).X, (int)mapping.ToWindow(new Vector2(0, 209f)).Y];
        var track = shot[(int)mapping.ToWindow(new Vector2(334f + 200f, 209f)).X, (int)mapping.ToWindow(new Vector2(0, 209f)).Y];
        Assert.True(red.R > 150 && red.G < 70, $"fill {red}");
        Assert.True(track.R < 60 && track.G < 60, $"track {track}");
    }

    [SkippableFact]
    public async Task Quick_clicks_pressed_and_released_within_one_frame_all_register()
    {
        var mapping = new CanvasMapping();
        mapping.Fit(1280, 720);
        var chapter = Pixel(mapping, new Vector2(406.5f, 263f));
        var save = Pixel(mapping, new Vector2(561.5f, 263f));
        // xdotool's click sends the press and the release back to back: no frame sees the button down.
        // The clicks are far enough apart that even a loaded machine's slow frames see them one at a time.
        var (code, log) = await GameProcess.RunWithActions(
            "--scene InterfaceDemo --fullscreen --frames 600",
            string.Join("\n", Enumerable.Range(0, 5).Select(i => $"xdotool mousemove --window $w {(i % 2 == 0 ? chapter : save)} click 1; frames 42")));
        Assert.True(code == 0, log);
        var said = log.Split('\n').Where(l => l.Contains("interface demo: says", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Chapter 1 chosen", "Options saved", "Chapter 1 chosen", "Options saved", "Chapter 1 chosen"],
            said.Select(l => l[(l.IndexOf('"', StringComparison.Ordinal) + 1)..l.LastIndexOf('"')]));
    }

    private static string Pixel(CanvasMapping mapping, Vector2 canvas)
    {
        var w = mapping.ToWindow(canvas);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(w.X)} {(int)MathF.Round(w.Y)}");
    }
}
