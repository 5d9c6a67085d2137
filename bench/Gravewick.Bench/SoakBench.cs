using System.Diagnostics;
using System.Globalization;
using Gravewick.Engine;
using Gravewick.Game.Bot;
using Gravewick.Game.Content;

namespace Gravewick.Bench;

/// <summary>
/// The bot in the survival courtyard, headless at 0.04 s frames as fast as it runs: <c>soak</c> plays
/// 30 game-minutes (or the minutes given) on one seed, through every death and replay, and prints the
/// managed heap and resident memory each game-minute, the frame cost of the first and last minute, the
/// error lines and the collections; <c>bot-survival</c> plays one run on each of 10 seeds (or the count
/// given) and prints each run's line, the table and the median time survived.
/// </summary>
internal static class SoakBench
{
    private const float FrameTime = 0.04f;
    private const int FramesPerMinute = 1500;

    public static int Run(string[] args)
    {
        int minutes = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int m) && m > 0 ? m : 30;
        int seed = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int s) ? s : 1;
        Console.WriteLine($"== soak: the bot in the survival courtyard for {minutes} game-minutes, seed {seed} ==");
        using var host = new HeadlessHost(FrameTime, RecordedRuns.FreshSettings(), seed);
        int errors = 0;
        host.Runtime.Log.AddSink(line =>
        {
            if (line.Level == LogLevel.Error)
            {
                errors++;
                Console.WriteLine($"  error line: {line.Text}");
            }
        });
        GameScenes.Register(host.Runtime.Scenes);
        var bot = new GameBot(host.Runtime, seed);
        host.Runtime.Input.AddSource(bot);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(SurvivalCourtyardScene.Name));
        using var process = Process.GetCurrentProcess();
        var minuteCost = new double[FramesPerMinute];
        double firstMean = 0, firstMedian = 0, lastMean = 0, lastMedian = 0;
        long heapAtOne = 0, residentAtOne = 0, heapStart = 0, residentStart = 0;
        int gen2AtOne = 0;
        Console.WriteLine($"{"minute",7} {"heap MB",9} {"resident MB",12} {"frame ms",9} {"gen0",6} {"gen1",6} {"gen2",6} {"runs",5} {"zombies",8}");
        for (int minute = 1; minute <= minutes; minute++)
        {
            if (minute == 1)
            {
                heapStart = GC.GetTotalMemory(false);
                process.Refresh();
                residentStart = process.WorkingSet64;
            }

            for (int f = 0; f < FramesPerMinute; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                minuteCost[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            var sorted = (double[])minuteCost.Clone();
            Array.Sort(sorted);
            double mean = minuteCost.Average();
            if (minute == 1)
            {
                (firstMean, firstMedian) = (mean, sorted[FramesPerMinute / 2]);
                // What is still alive after the first minute, with the garbage collected: the base the growth is measured from.
                heapAtOne = GC.GetTotalMemory(true);
                process.Refresh();
                residentAtOne = process.WorkingSet64;
                gen2AtOne = GC.CollectionCount(2);
            }

            (lastMean, lastMedian) = (mean, sorted[FramesPerMinute / 2]);
            process.Refresh();
            int zombies = host.Scene?.FindAll<Gravewick.Game.Enemies.ZombieAI>().Count ?? 0;
            Console.WriteLine($"{minute,7} {GC.GetTotalMemory(false) / 1048576.0,9:F1} {process.WorkingSet64 / 1048576.0,12:F1} {mean,9:F3} {GC.CollectionCount(0),6} {GC.CollectionCount(1),6} {GC.CollectionCount(2),6} {bot.Stats.Runs.Count,5} {zombies,8}");
        }

        bot.Stats.End("stopped");
        int gen2Played = GC.CollectionCount(2) - gen2AtOne;
        long heapEnd = GC.GetTotalMemory(true);
        process.Refresh();
        long residentEnd = process.WorkingSet64;
        double span = Math.Max(1, minutes - 1);
        Console.WriteLine($"managed heap: {heapStart / 1048576.0:F1} MB at the start, {heapAtOne / 1048576.0:F1} MB live after the first minute, {heapEnd / 1048576.0:F1} MB live at the end: {(heapEnd - heapAtOne) / 1048576.0 / span:+0.00;-0.00} MB per game-minute after the first");
        Console.WriteLine($"resident memory: {residentStart / 1048576.0:F1} MB at the start, {residentAtOne / 1048576.0:F1} MB after the first minute, {residentEnd / 1048576.0:F1} MB at the end: {(residentEnd - residentAtOne) / 1048576.0 / span:+0.00;-0.00} MB per game-minute after the first");
        Console.WriteLine($"frame cost: first minute mean {firstMean:F3} ms, median {firstMedian:F3} ms; last minute mean {lastMean:F3} ms, median {lastMedian:F3} ms");
        Console.WriteLine($"error lines: {errors}; gen2 collections after the first minute: {gen2Played} (not counting the full collections this bench forces to weigh the live heap)");
        Console.WriteLine($"bot runs: {bot.Stats.Runs.Count}");
        Console.Write(BotStats.Table(bot.Stats.Runs));
        return 0;
    }

    public static int Survival(string[] args)
    {
        int seeds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 10;
        Console.WriteLine($"== bot-survival: one run of the survival courtyard on each of {seeds} seeds, at the default difficulty ==");
        var runs = new List<BotRun>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            using var host = new HeadlessHost(FrameTime, RecordedRuns.FreshSettings(), seed);
            GameScenes.Register(host.Runtime.Scenes);
            var bot = new GameBot(host.Runtime, seed);
            host.Runtime.Input.AddSource(bot);
            host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(SurvivalCourtyardScene.Name));
            // A run ends at the death; half an hour is far past anything survived yet.
            host.RunUntil(() => bot.Stats.Runs.Count > 0 && bot.Stats.Runs[0].Ended, 1800f);
            bot.Stats.End("stopped");
            var run = bot.Stats.Runs[0];
            Console.WriteLine(run.Line());
            runs.Add(run);
        }

        Console.Write(BotStats.Table(runs));
        var times = runs.Select(r => r.SurvivedSeconds).Order().ToArray();
        double median = times.Length % 2 == 1 ? times[times.Length / 2] : (times[(times.Length / 2) - 1] + times[times.Length / 2]) / 2.0;
        Console.WriteLine($"time survived: median {median:0.#} s, shortest {times[0]} s, longest {times[^1]} s; {times.Count(t => t >= 180)} of {times.Length} runs reached 3 minutes");
        return 0;
    }
}
