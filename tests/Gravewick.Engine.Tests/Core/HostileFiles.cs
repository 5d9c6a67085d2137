using System.Diagnostics;

namespace Gravewick.TestFiles;

/// <summary>Files a player (or an attacker) might leave where the game reads one, made on demand for the tests of every reader.</summary>
internal static class HostileFiles
{
    /// <summary>The hostile kinds every reader of a file beside the game must refuse, with one line and without hanging.</summary>
    public static readonly string[] Refused = ["a folder", "a FIFO", "a link to /dev/zero", "a link to a FIFO", "10 MB"];

    /// <summary>Makes the hostile (or harmless) file the name stands for and gives its path.</summary>
    public static async Task<string> Make(string dir, string what, int cap = 1024, string name = "file.txt")
    {
        string path = Path.Combine(dir, name);
        switch (what)
        {
            case "missing":
                break;
            case "in a missing folder":
                path = Path.Combine(dir, "nowhere", name);
                break;
            case "small":
                File.WriteAllText(path, "hello\n");
                break;
            case "exactly at the cap":
                File.WriteAllBytes(path, new byte[cap]);
                break;
            case "a link to a small file":
                File.WriteAllText(Path.Combine(dir, "target.txt"), "hello\n");
                File.CreateSymbolicLink(path, Path.Combine(dir, "target.txt"));
                break;
            case "one byte over the cap":
                File.WriteAllBytes(path, new byte[cap + 1]);
                break;
            case "10 MB":
                await using (var f = File.Create(path))
                {
                    f.SetLength(10 << 20);
                }

                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a FIFO":
                await MakeFifo(path);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a link to a FIFO":
                await MakeFifo(Path.Combine(dir, "pipe"));
                File.CreateSymbolicLink(path, Path.Combine(dir, "pipe"));
                break;
            default:
                throw new ArgumentException(what);
        }

        return path;
    }

    private static async Task MakeFifo(string path)
    {
        using var mk = Process.Start("mkfifo", [path]);
        await mk.WaitForExitAsync();
        Assert.Equal(0, mk.ExitCode);
    }
}
