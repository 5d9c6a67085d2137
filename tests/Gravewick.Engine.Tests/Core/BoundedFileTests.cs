using Gravewick.TestFiles;

namespace Gravewick.Engine.Tests.Core;

public sealed class BoundedFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gw-bounded-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, BoundedFileStatus, string?> Files => new()
    {
        { "missing", BoundedFileStatus.Missing, null },
        { "in a missing folder", BoundedFileStatus.Missing, null },
        { "small", BoundedFileStatus.Read, null },
        { "exactly at the cap", BoundedFileStatus.Read, null },
        { "a link to a small file", BoundedFileStatus.Read, null },
        { "one byte over the cap", BoundedFileStatus.Refused, "larger than 1 KB" },
        { "10 MB", BoundedFileStatus.Refused, "larger than 1 KB" },
        { "a folder", BoundedFileStatus.Refused, "a folder" },
        { "a FIFO", BoundedFileStatus.Refused, "FIFO, socket or device" },
        { "a link to /dev/zero", BoundedFileStatus.Refused, "FIFO, socket or device" },
        { "a link to a FIFO", BoundedFileStatus.Refused, "FIFO, socket or device" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public async Task Only_regular_files_within_the_cap_are_read(string what, BoundedFileStatus status, string? problem)
    {
        string path = await HostileFiles.Make(dir, what);
        var read = await Task.Run(() => BoundedFile.Read(path, 1024)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(status, read.Status);
        if (problem is null)
        {
            Assert.Null(read.Problem);
        }
        else
        {
            Assert.Contains(problem, read.Problem, StringComparison.Ordinal);
            Assert.Empty(read.Bytes);
        }

        if (status == BoundedFileStatus.Read)
        {
            Assert.Equal(await File.ReadAllBytesAsync(path), read.Bytes);
        }
    }

    [Fact]
    public void A_refusal_is_one_line_naming_the_file_with_its_outside_text_escaped()
    {
        string path = Path.Combine(dir, "bad\u001b[2Jname");
        Directory.CreateDirectory(path);
        var log = new Log();
        Assert.Null(BoundedFile.ReadText(path, 1024, log, "menu links"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("menu links: ", line.Text, StringComparison.Ordinal);
        Assert.Contains("bad\\u001B[2Jname", line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', line.Text);
    }

    [Fact]
    public void Text_loses_its_byte_order_mark()
    {
        string path = Path.Combine(dir, "marked.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", BoundedFile.ReadText(path, 1024, new Log(), "x"));
    }
}
