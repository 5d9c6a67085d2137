using Gravewick.Engine;

namespace Gravewick.Desktop.Tests;

public class SceneFrameTimesTests
{
    public static TheoryData<double[], string, string> Runs => new()
    {
        // frame times in ms, the median and the 99th percentile they give
        { [16, 17, 18], "17.0", "18.0" },
        { [10, 10, 10, 10, 40], "10.0", "40.0" },
        { [.. Enumerable.Repeat(5.0, 99), 50], "5.0", "5.0" },
        { [.. Enumerable.Repeat(5.0, 98), 50, 60], "5.0", "50.0" },
        { [12.34], "12.3", "12.3" },
        // A stall of over a second counts as a second.
        { [20, 20, 3500], "20.0", "1000.0" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_scene_line_gives_the_median_and_the_99th_percentile(double[] ms, string median, string p99)
    {
        var log = new Log();
        var times = new SceneFrameTimes(log);
        foreach (double m in ms.Reverse())
        {
            times.Add("WardA", m / 1000);
        }

        times.Flush();
        Assert.Equal([$"frame times in WardA over {ms.Length} frames: median {median} ms, 99th percentile {p99} ms"], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Each_scene_gets_its_own_line_when_it_is_left_and_at_the_end()
    {
        var log = new Log();
        var times = new SceneFrameTimes(log);
        times.Add("MainMenu", 0.010);
        times.Add("MainMenu", 0.012);
        times.Add(null, 0.5); // between scenes: no line of its own
        times.Add("WardA", 0.020);
        times.Add("WardA", 0.030);
        times.Add("WardA", 0.025);
        times.Flush();
        times.Flush();
        Assert.Equal(
            ["frame times in MainMenu over 2 frames: median 10.0 ms, 99th percentile 12.0 ms", "frame times in WardA over 3 frames: median 25.0 ms, 99th percentile 30.0 ms"],
            log.Lines.Select(l => l.Text));
    }
}
