using Gravewick.Engine;
using Gravewick.Game.Ads;
using Gravewick.Game.Content.Menu;
using Gravewick.TestFiles;

namespace Gravewick.Game.Tests.Ads;

/// <summary>Every file the game reads beside it, or is pointed at, against files that would hang it or fill its memory.</summary>
public sealed class HostileFilesBesideTheGameTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gw-hostile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // What each reader gives when it refuses its file: the same as with no file at all.
    private static readonly Dictionary<string, (string File, string Prefix, Func<string, Log, string> Read)> Readers = new()
    {
        ["menu links"] = ("menu-links.txt", "menu links: ", (p, log) => MenuLinks.Load(p, log).Count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ["advert server"] = ("adserver.txt", "advert server: ", (p, log) => AdServerAddress.FromSources(null, null, p, log)),
        ["authority"] = ("ca.pem", "advert server authority ", (p, log) => AdServices.LoadAuthority(p, log) is null ? "none" : "loaded"),
    };

    private static readonly Dictionary<string, string> Nothing = new()
    {
        ["menu links"] = "0",
        ["advert server"] = AdServerAddress.Default,
        ["authority"] = "none",
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
        {
            foreach (var kind in HostileFiles.Refused)
            {
                data.Add(reader, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_hostile_file_is_refused_at_once_with_one_line(string reader, string kind)
    {
        var (file, prefix, read) = Readers[reader];
        string path = await HostileFiles.Make(dir, kind, name: file);
        var log = new Log();
        string result = await Task.Run(() => read(path, log)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Nothing[reader], result);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(prefix, line.Text, StringComparison.Ordinal);
        Assert.Contains(path, line.Text, StringComparison.Ordinal);
        Assert.Contains(kind switch { "a folder" => "folder", "10 MB" => "larger than", _ => "FIFO, socket or device" }, line.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("menu links")]
    [InlineData("advert server")]
    [InlineData("authority")]
    public void A_missing_file_is_no_error(string reader)
    {
        var log = new Log();
        string path = Path.Combine(dir, Readers[reader].File);
        if (reader == "authority")
        {
            // Naming an authority that is not there is a mistake worth a line.
            Assert.Equal("none", Readers[reader].Read(path, log));
            Assert.Contains("does not exist", Assert.Single(log.Lines).Text, StringComparison.Ordinal);
            return;
        }

        Assert.Equal(Nothing[reader], Readers[reader].Read(path, log));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_menu_links_file_full_of_bad_lines_reports_a_few_and_a_count()
    {
        // Just under the cap: read, and every line of it bad.
        var text = string.Concat(Enumerable.Repeat("not a link\n", (BoundedFile.ListFileBytes - 1) / 11));
        string path = Path.Combine(dir, MenuLinks.FileName);
        File.WriteAllText(path, text);
        var log = new Log();
        Assert.Empty(MenuLinks.Load(path, log));
        Assert.Equal(MenuLinks.ReportedBadLines + 1, log.Lines.Count);
        Assert.Contains("line 1 ", log.Lines[0].Text, StringComparison.Ordinal);
        Assert.Contains($"{((BoundedFile.ListFileBytes - 1) / 11) - MenuLinks.ReportedBadLines} more bad lines", log.Lines[^1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_files_still_read()
    {
        var log = new Log();
        string links = Path.Combine(dir, MenuLinks.FileName);
        File.WriteAllText(links, "\uFEFFSite = https://example.org/\n");
        Assert.Equal([("Site", "https://example.org/")], MenuLinks.Load(links, log));
        string server = Path.Combine(dir, AdServerAddress.FileName);
        File.WriteAllText(server, "https://ads.example.org:8443\nsecond line\n");
        Assert.Equal("https://ads.example.org:8443", AdServerAddress.FromSources(null, null, server, log));

        // Given on the command line or in the environment, the file is not even opened.
        File.Delete(server);
        Directory.CreateDirectory(server);
        Assert.Equal("https://cli.example.org", AdServerAddress.FromSources("https://cli.example.org", null, server, log));
        Assert.Equal("https://env.example.org", AdServerAddress.FromSources(null, "https://env.example.org", server, log));

        Assert.Empty(log.Lines);
    }
}
