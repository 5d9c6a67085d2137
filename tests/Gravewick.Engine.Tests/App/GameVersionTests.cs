namespace Gravewick.Engine.Tests.App;

public class GameVersionTests
{
    [Theory]
    [InlineData("0.8.0+c18151e5a92244caad3773ea78b01b1fb36867aa", "0.8.0", "c18151e5a9")]
    [InlineData("1.2.3-beta.2+ABCDEF1", "1.2.3-beta.2", "abcdef1")]
    [InlineData("0.8.0", "0.8.0", GameVersion.UnknownCommit)]
    [InlineData("0.8.0+", "0.8.0", GameVersion.UnknownCommit)]
    [InlineData("0.8.0+local.build", "0.8.0", GameVersion.UnknownCommit)]
    [InlineData(" 2.0.0 + 0123456789abcdef ", "2.0.0", "0123456789")]
    [InlineData("", "0.0.0", GameVersion.UnknownCommit)]
    [InlineData(null, "0.0.0", GameVersion.UnknownCommit)]
    [InlineData("+c18151e", "0.0.0", "c18151e")]
    public void The_build_version_splits_into_number_and_short_commit(string? informational, string number, string commit) =>
        Assert.Equal((number, commit), GameVersion.Parse(informational));

    [Fact]
    public void The_version_of_this_build_is_the_number_kept_in_the_repository()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "version.txt")))
        {
            folder = folder.Parent;
        }

        Assert.NotNull(folder);
        string kept = File.ReadAllText(Path.Combine(folder.FullName, "version.txt")).Trim();
        Assert.Equal(kept, GameVersion.Number);
        Assert.Equal($"{kept} ({GameVersion.Commit})", GameVersion.Current);
        Assert.Equal($"Gravewick {GameVersion.Current}", GameVersion.Line);
    }
}
