using Gravewick.Game.Content;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Content.Levels;

namespace Gravewick.Desktop;

/// <summary>The designer's check of level files from the command line.</summary>
internal static class LevelCommands
{
    /// <summary>Exit code of a check that found problems.</summary>
    public const int Problems = 2;

    /// <summary>Checks <paramref name="path"/>, or every level file the game plays; prints one line per problem.</summary>
    public static int CheckLevels(string? path, TextWriter output, TextWriter error)
    {
        List<string> files;
        if (path is not null)
        {
            files = [path];
        }
        else
        {
            var log = new Engine.Log();
            log.AddSink(l => error.WriteLine(l.Text));
            files = [];
            foreach (var (entry, file) in LevelLoader.CataloguedFiles(SceneCatalogue.LoadShipped(log, GameScenes.BuilderNames)))
            {
                if (File.Exists(file))
                {
                    files.Add(file);
                }
                else
                {
                    // The catalogue may list a level before it is written; its index stays empty until then.
                    output.WriteLine($"{file}: not written yet (build index {entry.Index}, {entry.Name})");
                }
            }
        }

        int problems = 0;
        foreach (var file in files)
        {
            var check = LevelChecker.CheckFile(file);
            foreach (var p in check.Problems)
            {
                error.WriteLine(p.ToString());
            }

            problems += check.Problems.Count;
            output.WriteLine(check.Ok ? $"{file}: sound" : $"{file}: {check.Problems.Count} problem{(check.Problems.Count == 1 ? "" : "s")}");
        }

        return problems == 0 ? 0 : Problems;
    }
}
