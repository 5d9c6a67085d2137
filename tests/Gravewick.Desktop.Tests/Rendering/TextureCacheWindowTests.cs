using System.Text.RegularExpressions;

namespace Gravewick.Desktop.Tests.Rendering;

public partial class TextureCacheWindowTests
{
    [GeneratedRegex(@"first frame drawn \d+ ms after the start: (\d+) textures generated, (\d+) read from the cache")]
    private static partial Regex FirstFrame();

    private static (int Generated, int Read) Start(DirectoryInfo home)
    {
        var (code, output, errors) = GameProcess.Run(
            ["--scene", "MainMenu", "--frames", "2", "--log", Path.Combine(home.FullName, "run.log")],
            window: true,
            environment: new Dictionary<string, string> { ["XDG_CACHE_HOME"] = home.FullName });
        Assert.True(code == 0, errors);
        var m = FirstFrame().Match(output + errors);
        Assert.True(m.Success, output + errors);
        return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public void A_second_start_reads_the_textures_back_and_a_damaged_one_is_made_again()
    {
        var home = Directory.CreateTempSubdirectory("gravewick-cache-");
        try
        {
            var first = Start(home);
            Assert.True(first.Generated > 0 && first.Read == 0, $"first start: {first}");
            var files = Directory.GetFiles(Path.Combine(home.FullName, "Gravewick", "textures"), "*.tex");
            Assert.Equal(first.Generated, files.Length);

            var second = Start(home);
            Assert.Equal((0, first.Generated), second);

            // One file cut short, another with a pixel changed: neither is trusted, both are made again.
            var cut = File.ReadAllBytes(files[0]);
            File.WriteAllBytes(files[0], cut[..^10]);
            var changed = File.ReadAllBytes(files[^1]);
            changed[^3] ^= 0x40;
            File.WriteAllBytes(files[^1], changed);
            var third = Start(home);
            Assert.Equal((files.Length > 1 ? 2 : 1, first.Generated - (files.Length > 1 ? 2 : 1)), third);
            Assert.Equal((0, first.Generated), Start(home));
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }
}
