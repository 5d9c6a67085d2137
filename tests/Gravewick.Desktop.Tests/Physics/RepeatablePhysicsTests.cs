using System.Text.RegularExpressions;

namespace Gravewick.Desktop.Tests.Physics;

/// <summary>
/// The same scene, seed and input give the same world in every process: the pile of 600 crates,
/// pushed by a scripted arm, seeded knocks and a trigger that acts on the order of its reports,
/// run headless in separate processes, single- and multi-threaded, logs the same pose digests.
/// </summary>
public partial class RepeatablePhysicsTests
{
    [GeneratedRegex(@"pose digest at frame (\d+): ([0-9a-f]{16})")]
    private static partial Regex Digest();

    private static List<(int Frame, string Hash)> Digests(params string[] extra)
    {
        var (code, _, errors) = GameProcess.Run(["--headless", "--scene", "PhysicsPile", "--frames", "480", "--seed", "11", .. extra], window: false, timeoutSeconds: 240);
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("[error]", errors, StringComparison.Ordinal);
        return Digest().Matches(errors).Select(m => (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value)).ToList();
    }

    [SkippableFact]
    public void A_pile_of_crates_repeats_across_processes_and_thread_counts()
    {
        var runs = new[] { Array.Empty<string>(), [], ["--multi-threaded-physics"] }
            .AsParallel().AsOrdered().Select(Digests).ToList();

        var first = runs[0];
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i * 60), first.Select(d => d.Frame));
        // The pile keeps moving, so equal digests are not equal because nothing happens.
        Assert.Equal(first.Count, first.Select(d => d.Hash).Distinct().Count());
        Assert.Equal(first, runs[1]);
        Assert.Equal(first, runs[2]);

        // Another seed is another world: the digest does see the bodies.
        var (_, _, other) = GameProcess.Run(["--headless", "--scene", "PhysicsPile", "--frames", "60", "--seed", "12"], window: false, timeoutSeconds: 240);
        Assert.NotEqual(first[0].Hash, Digest().Match(other).Groups[2].Value);
    }
}
