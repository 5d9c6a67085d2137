using Gravewick.Engine;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;

namespace Gravewick.Game.Content.Levels;

/// <summary>
/// Turns a level file into a scene: the file is checked completely first and built only when nothing
/// is wrong with it. A level with problems is not built at all: its problems go to the log, one line
/// each, and the game goes back to the main menu with a message.
/// </summary>
public static class LevelLoader
{
    /// <summary>Build index a level played from a file on disk (<c>--level PATH</c>) runs at.</summary>
    public const int FileSceneIndex = 99;

    /// <summary>Button that reloads a level played from a file, in place.</summary>
    public const string ReloadButton = "ReloadLevel";

    /// <summary>The scene a catalogued level file holds: checked and built when the scene loads, so a changed file is read afresh.</summary>
    public static SceneDefinition Definition(CatalogueEntry entry, string path) =>
        SceneDefinition.Of(entry.Name, scene => Load(scene, path), entry.Pausable);

    /// <summary>Every level file the catalogue names, as full paths, whether written yet or not.</summary>
    public static IEnumerable<(CatalogueEntry Entry, string Path)> CataloguedFiles(SceneCatalogue catalogue) =>
        catalogue.Entries.Where(e => e.File is not null).Select(e => (e, catalogue.PathOf(e)!));

    /// <summary>
    /// Checks and builds the level at <paramref name="path"/> into <paramref name="scene"/>; true when built.
    /// <paramref name="context"/> places a level the catalogue does not know (without it, the scene's catalogue row does).
    /// <paramref name="adjust"/> changes the read level before it is built (a variant's starting health).
    /// With <paramref name="reloadable"/>, the reload button rebuilds the level from the file in place.
    /// </summary>
    public static bool Load(Scene scene, string path, LevelContext? context = null, Action<LevelFile>? adjust = null, bool reloadable = false)
    {
        var check = LevelChecker.CheckFile(path);
        return Load(scene, check, context, adjust, reloadable);
    }

    /// <summary>Builds an already checked level; the same rules as <see cref="Load(Scene, string, LevelContext?, Action{LevelFile}?, bool)"/>.</summary>
    public static bool Load(Scene scene, LevelCheck check, LevelContext? context = null, Action<LevelFile>? adjust = null, bool reloadable = false)
    {
        var log = scene.Runtime.Log;
        if (check.Level is not { } level)
        {
            Refuse(scene, check.File, check.Problems.Select(p => p.ToString()).ToList());
            return false;
        }

        adjust?.Invoke(level);
        int before = scene.Objects.Count;
        PlayerRig.Parts rig;
        try
        {
            rig = new LevelBuilder(scene, level, context).Build();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The check should make this impossible; if it happens, nothing half-built is left to run.
            foreach (var obj in scene.Objects.Skip(before).ToList())
            {
                scene.Destroy(obj);
            }

            Refuse(scene, check.File, [$"{check.File}: the level could not be built ({e.GetType().Name}: {e.Message})"]);
            return false;
        }

        log.Info($"level {level.Name ?? Path.GetFileName(check.File)} built from {check.File}");
        if (reloadable)
        {
            var reloader = scene.CreateObject("Level Reloader").AddComponent<LevelReloader>();
            reloader.path = check.File;
            reloader.player = rig.Root.GetComponent<FirstPersonController>();
            LevelReloader.RestorePose(scene.Runtime, rig);
        }

        return true;
    }

    private static void Refuse(Scene scene, string file, IReadOnlyList<string> lines)
    {
        foreach (var line in lines)
        {
            scene.Runtime.Log.Error(line);
        }

        string message = $"The level {Path.GetFileName(file)} has {lines.Count} problem{(lines.Count == 1 ? "" : "s")} and was not loaded (see the log).";
        scene.Runtime.Log.Error(message);
        scene.Runtime.Services.Set(new LevelNotice(message));
        scene.CreateObject("Level Refused").AddComponent<ReturnToMenu>();
    }
}

/// <summary>A message for the main menu to show once: why the level asked for was not played.</summary>
public sealed class LevelNotice(string text)
{
    public string Text { get; } = text;

    /// <summary>The message waiting, taken so that it shows once; null when there is none.</summary>
    public static string? Take(GameRuntime runtime)
    {
        var notice = runtime.Services.Get<LevelNotice>();
        if (notice is null)
        {
            return null;
        }

        runtime.Services.Set<LevelNotice>(null!);
        return notice.Text;
    }
}

/// <summary>Shows the waiting <see cref="LevelNotice"/> once, in the main menu; empty when there is none.</summary>
public sealed class LevelNoticeLabel : Component
{
    public Engine.UI.Text? label;

    protected override void OnStart()
    {
        if (label.Exists())
        {
            label!.Value = LevelNotice.Take(Runtime) ?? "";
        }
    }
}

/// <summary>
/// In a level played from a file, the reload button (F5) reads the file again and, when it has no
/// problems, rebuilds the level with the player where they stood and looking where they looked; a
/// file with problems leaves the running level alone and logs them.
/// </summary>
public sealed class LevelReloader : Component
{
    public string path = "";
    public FirstPersonController? player;

    /// <summary>Where the player stood and looked when the reload was asked for.</summary>
    private sealed record Pose(System.Numerics.Vector3 Position, float Yaw, float Pitch);

    private sealed class PendingPose
    {
        public Pose? Value { get; set; }
    }

    protected override void OnUpdate()
    {
        if (!Input.GetButtonDown(LevelLoader.ReloadButton))
        {
            return;
        }

        var check = LevelChecker.CheckFile(path);
        if (!check.Ok)
        {
            foreach (var p in check.Problems)
            {
                Log.Error(p.ToString());
            }

            Log.Error($"{path} was not reloaded: {check.Problems.Count} problem{(check.Problems.Count == 1 ? "" : "s")}");
            return;
        }

        if (player.Exists())
        {
            Runtime.Services.GetOrAdd(() => new PendingPose()).Value = new Pose(player!.Transform.Position, player.yRotation, player.cameraRotation);
        }

        Log.Info($"reloading {path}");
        Scenes.LoadAsync(Scene.BuildIndex);
    }

    /// <summary>Puts the player of a freshly built level where the last reload left them.</summary>
    internal static void RestorePose(GameRuntime runtime, PlayerRig.Parts rig)
    {
        if (runtime.Services.Get<PendingPose>() is not { Value: { } pose } pending)
        {
            return;
        }

        pending.Value = null;
        var controller = rig.Root.GetComponent<FirstPersonController>()!;
        rig.Root.Transform.SetPositionAndRotation(pose.Position, Mathx.Euler(0, pose.Yaw, 0));
        controller.yRotation = controller.finalYRotation = pose.Yaw;
        controller.cameraRotation = controller.finalCameraRotation = pose.Pitch;
        rig.CameraHolder.LocalEulerAngles = new System.Numerics.Vector3(pose.Pitch, 0, 0);
    }
}
