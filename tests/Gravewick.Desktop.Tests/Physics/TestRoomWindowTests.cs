namespace Gravewick.Desktop.Tests.Physics;

public class TestRoomWindowTests
{
    [SkippableFact]
    public void The_test_room_runs_in_a_window_and_shows_its_floor_walls_and_crates()
    {
        var png = GameProcess.TempPng("testroom");
        var (code, _, errors) = GameProcess.Run(["--scene", "TestRoom", "--frames", "100", "--screenshot", png], window: true);
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("refused", errors, StringComparison.Ordinal);
        var pixels = PngPixels.Load(png);
        Assert.True(pixels.DistinctColors() > 3, "the frame is a flat fill");
        // Eye height over a lit floor: the lower half (floor) is clearly brighter than the top rows (nothing above the walls).
        int w = pixels.Width;
        int h = pixels.Height;
        double floor = pixels.MeanBrightness(w / 4, h * 3 / 4, w / 2, h / 8);
        double top = pixels.MeanBrightness(0, 0, w, h / 10);
        Assert.True(floor > top + 40, $"floor {floor:F0} against top {top:F0}");
    }
}
