namespace Gravewick.Desktop.Tests;

/// <summary>Recorded runs kept with the tests, replayed by the built game in a process of its own.</summary>
public class ReplayProcessTests
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "Replays");

    public static TheoryData<string, string> Golden()
    {
        var data = new TheoryData<string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(Folder, "digests.txt")))
        {
            if (line.Length > 0 && !line.StartsWith('#'))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                data.Add(parts[0], parts[1]);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void A_kept_run_replays_to_its_digest_on_either_physics(string file, string digest)
    {
        foreach (var args in new[] { new[] { "--replay", Path.Combine(Folder, file) }, ["--replay", Path.Combine(Folder, file), "--multi-threaded-physics"] })
        {
            var (code, output, errors) = GameProcess.Run(args, window: false);
            Assert.True(code == 0, $"exit {code}: {errors}");
            Assert.Contains($"digest {digest}", output);
        }
    }

    [Fact]
    public void A_damaged_run_is_refused_with_a_message_and_an_exit_code()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Folder, "arena-cleared.gwtape"));
        bytes[bytes.Length / 2] ^= 0x10;
        var path = Path.Combine(Path.GetTempPath(), $"gravewick-damaged-{Guid.NewGuid():N}.gwtape");
        File.WriteAllBytes(path, bytes);
        try
        {
            var (code, output, errors) = GameProcess.Run(["--replay", path], window: false);
            Assert.Equal(1, code);
            Assert.Contains("is damaged", errors);
            Assert.DoesNotContain("digest", output);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
