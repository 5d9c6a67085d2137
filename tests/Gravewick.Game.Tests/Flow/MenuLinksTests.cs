/*
 * Feeds menu link text to the parser and compares the surviving links and the number of logged
 * errors, then loads the shipped link file through the same class and expects a log with no lines
 * at all.
 */
using Gravewick.Engine;
using Gravewick.Game.Content.Menu;

namespace Gravewick.Game.Tests.Flow;

public class MenuLinksTests
{
    /// <summary>
    /// Comment and blank lines cost no error, while a bad line costs one and leaves its neighbours
    /// alone: the ftp line B is dropped, yet A and C stay in order. With four good lines the first
    /// three are kept and the fourth is reported.
    /// </summary>
    [Theory]
    [InlineData("Website = https://gravewick.example/", "Website|https://gravewick.example/", 0)]
    [InlineData("# links\n\nNews=http://gravewick.example/news\r\n", "News|http://gravewick.example/news", 0)]
    [InlineData("Site = javascript:alert(1)", "", 1)]
    [InlineData("Files = file:///etc/passwd", "", 1)]
    [InlineData("Mail = mailto:someone@gravewick.example", "", 1)]
    [InlineData("Relative = /privacy", "", 1)]
    [InlineData("https://gravewick.example/", "", 1)]
    [InlineData(" = https://gravewick.example/", "", 1)]
    [InlineData("A label far too long = https://gravewick.example/", "", 1)]
    [InlineData("A = https://a.example/\nB = ftp://b.example/\nC = https://c.example/", "A|https://a.example/,C|https://c.example/", 1)]
    [InlineData("A = https://a.example/\nB = https://b.example/\nC = https://c.example/\nD = https://d.example/", "A|https://a.example/,B|https://b.example/,C|https://c.example/", 1)]
    public void Only_labelled_web_addresses_become_links_and_every_other_line_is_reported(string text, string links, int errors)
    {
        var log = new Log();
        var parsed = MenuLinks.Parse(text, log);
        Assert.Equal(links, string.Join(",", parsed.Select(l => $"{l.Label}|{l.Url}")));
        Assert.Equal(errors, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void The_file_shipped_beside_the_game_gives_the_menu_its_links_without_complaint()
    {
        var log = new Log();
        var links = MenuLinks.Load(log);
        // At least one link is required, so an empty result fails here too.
        Assert.InRange(links.Count, 1, MenuLinks.MaximumLinks);
        Assert.All(links, l => Assert.StartsWith("https://", l.Url, StringComparison.Ordinal));
        Assert.Empty(log.Lines);
    }
}
