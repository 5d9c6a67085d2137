using System.Text.Json;

namespace Gravewick.Desktop;

/// <summary>
/// The desktop player's own display choices, kept beside the settings file and apart from the
/// game's stored settings: full screen or a window, and the frame rate. F11 and F10 change them
/// in the game and they are remembered; --fullscreen, --windowed and --fps choose for one run.
/// </summary>
internal sealed class DisplayPreferences
{
    /// <summary>The desktop's frame rate when the player has chosen none.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>The rates offered, in the order F10 steps through them; 0 is uncapped.</summary>
    public static readonly int[] FrameRates = [30, 60, 144, 0];

    public bool FullScreen { get; set; }

    /// <summary>Frames per second the window aims for; 0 is as fast as the machine goes.</summary>
    public int FrameRate { get; set; } = DefaultFrameRate;

    /// <summary>The file next to <paramref name="settingsPath"/>, named after it (settings.json: settings.display.json).</summary>
    public static string PathBeside(string settingsPath) => Path.ChangeExtension(Path.GetFullPath(settingsPath), ".display.json");

    /// <summary>The remembered choices, or the defaults when there are none or the file cannot be read.</summary>
    public static DisplayPreferences Load(string path, Action<string> report)
    {
        var prefs = new DisplayPreferences();
        try
        {
            // A few bytes of JSON in a regular file: anything else is not ours (a FIFO would hang the start).
            var read = Gravewick.Engine.BoundedFile.Read(path, Gravewick.Engine.BoundedFile.LineFileBytes);
            if (read.Status == Gravewick.Engine.BoundedFileStatus.Missing)
            {
                return prefs;
            }

            if (read.Status == Gravewick.Engine.BoundedFileStatus.Refused)
            {
                report($"display preferences {Gravewick.Engine.LogText.Escape(path)} are not read because {read.Problem}; using the defaults");
                return prefs;
            }

            using var doc = JsonDocument.Parse(read.Bytes);
            if (doc.RootElement.TryGetProperty("fullScreen", out var fs) && fs.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                prefs.FullScreen = fs.GetBoolean();
            }

            if (doc.RootElement.TryGetProperty("frameRate", out var fr) && fr.TryGetInt32(out int rate) && FrameRates.Contains(rate))
            {
                prefs.FrameRate = rate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            report($"display preferences {Gravewick.Engine.LogText.Escape(path)} could not be read ({e.Message}); using the defaults");
        }

        return prefs;
    }

    /// <summary>Writes the choices through a temporary file, so a crash leaves the old or the new file.</summary>
    public void Save(string path, Action<string> report)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
            string temp = $"{path}.{Environment.ProcessId}.tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new { fullScreen = FullScreen, frameRate = FrameRate }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"display preferences could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>The rate after <paramref name="rate"/> in the F10 cycle.</summary>
    public static int NextFrameRate(int rate)
    {
        int i = Array.IndexOf(FrameRates, rate);
        return FrameRates[(i + 1) % FrameRates.Length];
    }

    /// <summary>How a rate reads on screen and in messages.</summary>
    public static string Describe(int rate) => rate == 0 ? "uncapped" : $"{rate} fps";
}
