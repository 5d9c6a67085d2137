namespace Gravewick.Engine.Tests.Core;

public class LogTextTests
{
    [Theory]
    [InlineData("plain text, ünïcode and a € sign", "plain text, ünïcode and a € sign")]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("one\ntwo\r\nthree\tfour", "one\\ntwo\\r\\nthree\\tfour")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", "\\u001B[2J\\u001B]0;title\\u0007")]
    [InlineData("nul\0del\u007f", "nul\\u0000del\\u007F")]
    [InlineData("nel\u0085csi\u009b[1m", "nel\\u0085csi\\u009B[1m")]
    [InlineData("line\u2028paragraph\u2029end", "line\\u2028paragraph\\u2029end")]
    [InlineData("abc\u202edcba\u2066x\u2069\u200f", "abc\\u202Edcba\\u2066x\\u2069\\u200F")]
    [InlineData("", "")]
    public void Every_control_and_separator_is_written_as_an_escape(string raw, string logged) =>
        Assert.Equal(logged, LogText.Escape(raw));

    [Fact]
    public void No_character_that_moves_the_terminal_survives()
    {
        var all = new string(Enumerable.Range(0, 0x10000).Where(c => c is < 0xD800 or > 0xDFFF).Select(c => (char)c).ToArray());
        string logged = LogText.Escape(all);
        Assert.DoesNotContain(logged, c => char.IsControl(c) || c is '\u2028' or '\u2029');
        Assert.Equal("", LogText.Escape(null));
    }
}
