using Gravewick.Engine;

namespace Gravewick.Desktop.Tests;

public class SceneFrameTimesTests
{
    public static TheoryData<double[], double, double> Runs => new()
    {
        // frame times in ms, the median and the 99th percentile they give
        { [16, 17, 18], 17, 18 },
        { [10, 10, 10, 10, 40], 10, 40 },
        { [.. Enumerable.Repeat(5.0, 99), 50], 5, 5 },
        { [.. Enumerable.Repeat(5.0, 98), 50, 60], 5, 50 },
        { [12], 12, 12 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_scene_line_gives_the_median_and_the_99th_percentile(double[] ms, double median, double p99)
    {
        string line = SceneFrameTimes.Line("WardA", [.. ms.Reverse().Select(m => m / 1000)]);
        Assert.Equal($"frame times in WardA over {ms.Length} frames: median {median:0.0} ms, 99th percentile {p99:0.0} ms", line);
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
        Assert.Equal(
            ["frame times in MainMenu over 2 frames: median 10.0 ms, 99th percentile 12.0 ms", "frame times in WardA over 3 frames: median 25.0 ms, 99th percentile 30.0 ms"],
            log.Lines.Select(l => l.Text));
    }
}
