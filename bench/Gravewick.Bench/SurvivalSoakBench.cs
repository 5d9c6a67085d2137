using System.Diagnostics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Missions;
using Gravewick.Game.Player;

namespace Gravewick.Bench;

/// <summary>
/// A long survival run headless through the real frame loop at 0.04 s: the courtyard with the
/// scripted marksman firing, and a player who cannot die (healed after every frame). Prints, per
/// game-minute, the living zombies (most and at the end), the spawns held back, the kills, the
/// simulated frame's median and mean, and the managed memory; then whether the living count ever
/// passed the cap, and the last minute's frame cost and memory against the first minute spent at
/// the cap. Optional arguments: game-minutes (30), cap (the spawner's default).
/// </summary>
internal static class SurvivalSoakBench
{
    private const float FrameTime = 0.04f;

    public static int Run(string[] args)
    {
        int minutes = args.Length > 0 && int.TryParse(args[0], out int m) ? m : 30;
        int? cap = args.Length > 1 && int.TryParse(args[1], out int c) ? c : null;
        var settings = SettingsStore.InMemory(new Log());
        settings.SetInt("MaxHealth", 1_000);
        using var host = new HeadlessHost(FrameTime, settings);
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("SurvivalFiring"));
        var spawner = scene.FindFirst<WaveManager>()!;
        if (cap is { } given)
        {
            spawner.maxAlive = given;
        }

        var survival = scene.FindFirst<SurvivalMode>()!;
        var hunt = scene.FindFirst<WaveHunt>();
        var player = scene.FindWithTag("Player")!.GetComponent<PlayerHealthManager>()!;
        int framesPerMinute = (int)MathF.Round(60f / FrameTime);
        Console.WriteLine($"== survival soak: {minutes} game-minutes of the courtyard with the marksman, the player undying, frames of {FrameTime} s, cap {spawner.Cap} ==");
        Console.WriteLine("minute  living(max/end)  held back  kills  returned  frame p50 ms  frame mean ms  managed MB  resident MB");
        using var process = Process.GetCurrentProcess();
        double residentAtOne = 0;
        var times = new double[framesPerMinute];
        int mostEver = 0;
        int? firstAtCap = null;
        (double P50, double Mean, double Megabytes) atCap = default, last = default;
        for (int minute = 1; minute <= minutes; minute++)
        {
            int most = 0;
            for (int f = 0; f < framesPerMinute; f++)
            {
                long start = Stopwatch.GetTimestamp();
                host.Step();
                times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                player.health = player.totalHealth;
                most = Math.Max(most, spawner.Living);
            }

            mostEver = Math.Max(mostEver, most);
            var sorted = times.Order().ToArray();
            double megabytes = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
            var figures = (sorted[sorted.Length / 2], times.Average(), megabytes);
            process.Refresh();
            double resident = process.WorkingSet64 / (1024.0 * 1024.0);
            if (minute == 1)
            {
                residentAtOne = resident;
            }

            Console.WriteLine($"{minute,6}  {most,7}/{spawner.Living,-7}  {spawner.HeldBack,9}  {survival.zombiesKilled,5}  {hunt?.Returned ?? 0,8}  {figures.Item1,12:F3}  {figures.Item2,13:F3}  {megabytes,10:F1}  {resident,11:F1}");
            if (firstAtCap is null && most >= spawner.Cap && minute < minutes)
            {
                // The minute the cap was first reached is still filling up; the next one is the first spent at it.
                firstAtCap = minute + 1;
            }
            else if (minute == firstAtCap)
            {
                atCap = figures;
            }

            last = figures;
        }

        process.Refresh();
        Console.WriteLine($"  resident memory {residentAtOne:F1} MB after the first minute, {process.WorkingSet64 / (1024.0 * 1024.0):F1} MB at the end: {Signed(((process.WorkingSet64 / (1024.0 * 1024.0)) - residentAtOne) / Math.Max(1, minutes - 1), "F2")} MB a game-minute after the first");
        Console.WriteLine($"  living never above the cap of {spawner.Cap}: {(mostEver <= spawner.Cap ? "met" : "NOT met")} (most {mostEver})");
        if (firstAtCap is { } first && atCap.P50 > 0)
        {
            Console.WriteLine($"  last minute against minute {first}, the first spent at the cap: frame p50 {last.P50 / atCap.P50:F2} x, mean {last.Mean / atCap.Mean:F2} x " +
                $"(within 1.5 x: {(last.P50 <= atCap.P50 * 1.5 && last.Mean <= atCap.Mean * 1.5 ? "met" : "NOT met")}); managed memory {Signed(last.Megabytes - atCap.Megabytes, "F1")} MB " +
                $"({Signed((last.Megabytes - atCap.Megabytes) / Math.Max(1, minutes - first), "F2")} MB a minute)");
        }
        else
        {
            Console.WriteLine("  the cap was not reached for a whole minute in this run");
        }

        return 0;
    }

    private static string Signed(double value, string format) =>
        (value >= 0 ? "+" : "") + value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
}
