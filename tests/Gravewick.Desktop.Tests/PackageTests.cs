using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Gravewick.Engine;

namespace Gravewick.Desktop.Tests;

/// <summary>
/// The builds a player downloads, made by the repository's package script from a copy of the
/// sources: the Linux one unpacked and run where no .NET is installed, the Windows one looked
/// into. Slow (two publishes, about a minute): <c>--filter Speed!=Slow</c> leaves it out.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PackageTests : IDisposable
{
    private readonly string scratch = Path.Combine(Path.GetTempPath(), $"gravewick-package-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(scratch))
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [SkippableFact]
    [Trait("Speed", "Slow")]
    public void The_package_script_makes_a_linux_build_that_runs_without_dotnet_and_a_windows_build_with_its_exe_and_native_library()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux build runs on Linux only");
        TestTools.Require("tar bash zip", "tar", "bash", "zip");
        string root = RepositoryRoot();
        string version = File.ReadAllText(Path.Combine(root, "version.txt")).Trim();
        string sources = Path.Combine(scratch, "sources");
        CopySources(root, sources);
        string output = Path.Combine(scratch, "out");

        var (code, log) = Run(Path.Combine(sources, "package.sh"), ["--quick", "--out", output], sources, null, 300);
        Assert.True(code == 0, log);

        // The archives carry the version in their names and one folder at their top.
        string linuxName = $"Gravewick-{version}-linux-x64";
        string windowsName = $"Gravewick-{version}-win-x64";
        string unpacked = Path.Combine(scratch, "unpacked");
        Directory.CreateDirectory(unpacked);
        using (var gz = new GZipStream(File.OpenRead(Path.Combine(output, linuxName + ".tar.gz")), CompressionMode.Decompress))
        {
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        }

        string game = Path.Combine(unpacked, linuxName);
        Assert.Equal([linuxName], Directory.GetDirectories(unpacked).Select(d => new DirectoryInfo(d).Name));
        foreach (var file in new[] { "Gravewick", "libraylib.so", "libcoreclr.so", "gravewick.desktop", "gravewick.png", "add-to-menu.sh" })
        {
            Assert.True(File.Exists(Path.Combine(game, file)), $"the Linux build lacks {file}");
        }

        Assert.True(File.GetUnixFileMode(Path.Combine(game, "Gravewick")).HasFlag(UnixFileMode.UserExecute), "the game is executable after unpacking");
        Assert.Equal((256, 256), Size(PngPixels.Load(Path.Combine(game, "gravewick.png"))));

        // A machine without .NET: nothing on the PATH, no .NET variables, a home of its own.
        string home = Path.Combine(scratch, "home");
        string emptyBin = Path.Combine(scratch, "bin");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(emptyBin);
        var clean = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["PATH"] = emptyBin,
            [SettingsStore.PathVariable] = Path.Combine(home, "settings.json"),
        };
        var (ran, runLog) = Run(Path.Combine(game, "Gravewick"), ["--frames", "60", "--headless"], home, clean, 120);
        Assert.True(ran == 0, runLog);
        Assert.Contains("headless run ended after 60 frames in scene 0", runLog, StringComparison.Ordinal);
        // The log went to the clean home's state folder and says the runtime came from the game's folder.
        string heading = File.ReadLines(Path.Combine(home, ".local", "state", "Gravewick", LogFile.FileName)).First();
        Assert.StartsWith($"Gravewick {version} (", heading, StringComparison.Ordinal);
        Assert.EndsWith($"shipped with the game in {game}", heading, StringComparison.Ordinal);

        // The menu entry points at the unpacked game and its icon.
        string data = Path.Combine(scratch, "data");
        var (added, addLog) = Run("/bin/sh", [Path.Combine(game, "add-to-menu.sh")], home, new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = data, ["PATH"] = "/usr/bin:/bin" }, 30);
        Assert.True(added == 0, addLog);
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "gravewick.desktop"));
        Assert.Contains($"Exec=\"{game}/Gravewick\"", entry);
        Assert.Contains($"Icon={game}/gravewick.png", entry);
        if (TestTools.Find("desktop-file-validate") is { } validate)
        {
            var (valid, problems) = Run(validate, [Path.Combine(data, "applications", "gravewick.desktop")], home, null, 30);
            Assert.True(valid == 0, problems);
        }

        // The Windows build cannot run here: its archive holds the executable, the native drawing library and the runtime.
        using var zip = ZipFile.OpenRead(Path.Combine(output, windowsName + ".zip"));
        var names = zip.Entries.Select(e => e.FullName.Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);
        foreach (var file in new[] { "Gravewick.exe", "raylib.dll", "coreclr.dll", "Gravewick.dll", "Raylib-cs.dll" })
        {
            Assert.Contains($"{windowsName}/{file}", names);
        }

        Assert.DoesNotContain(names, n => n.EndsWith(".so", StringComparison.Ordinal));
        Assert.All(names, n => Assert.StartsWith(windowsName + "/", n, StringComparison.Ordinal));
    }

    private static (int Width, int Height) Size(PngPixels png) => (png.Width, png.Height);

    /// <summary>The checkout these tests were built from: the folder with version.txt above the test assembly.</summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "version.txt")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException("no version.txt above the test assembly");
    }

    /// <summary>The sources without build output, so the script builds from scratch as on a fresh checkout.</summary>
    private static void CopySources(string from, string to)
    {
        string[] skipped = ["bin", "obj", "artifacts", "TestResults", ".git", ".vs"];
        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            string name = new DirectoryInfo(dir).Name;
            if (!skipped.Contains(name))
            {
                CopySources(dir, Path.Combine(to, name));
            }
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            string target = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, target);
            File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }

    private static (int ExitCode, string Log) Run(string program, string[] args, string workingDirectory, Dictionary<string, string>? onlyEnvironment, int timeoutSeconds)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (onlyEnvironment is not null)
        {
            info.Environment.Clear();
            foreach (var (k, v) in onlyEnvironment)
            {
                info.Environment[k] = v;
            }
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not end within {timeoutSeconds} s.");
        }

        return (process.ExitCode, output.Result + errors.Result);
    }
}
