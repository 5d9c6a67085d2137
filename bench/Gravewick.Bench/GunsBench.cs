using System.Diagnostics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Weapons;

namespace Gravewick.Bench;

/// <summary>
/// The shotgun fired at its full rate in the gun range, headless, for a minute of game time:
/// every shot spawns 8 bullets with their flashes and shells. Prints the frame cost, the bytes
/// allocated per frame and the collections of each generation, beside the same range idle.
/// </summary>
internal static class GunsBench
{
    private const float GameSeconds = 60f;

    public static int Run(string[] args)
    {
        Console.WriteLine("== guns ==");
        var idle = Range(fire: false);
        var firing = Range(fire: true);
        Print("range idle, shotgun held", idle);
        Print("shotgun at full rate", firing);
        Console.WriteLine($"{"  weapon work per frame (median difference)",-52} {firing.Median - idle.Median,10:F3} ms");
        Console.WriteLine($"{"  shots fired / pellets that struck a dummy",-52} {firing.Shots,10} / {firing.Hits}");
        return 0;
    }

    private sealed record Result(double Median, double P99, double BytesPerFrame, int Gen0, int Gen1, int Gen2, int Shots, int Hits);

    private static Result Range(bool fire)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        int index = host.Runtime.Scenes.IndexOf("Guns");
        if (index < 0)
        {
            throw new InvalidOperationException("the build list has no \"Guns\" scene");
        }

        var scene = host.Runtime.Scenes.LoadNow(index);
        host.Step();
        var manager = scene.FindFirst<WeaponManager>()!;
        manager.index = manager.equippedWeapons.FindIndex(w => w.Name == "Shotgun");
        manager.Switch();
        host.Step(30);
        var shotgun = scene.FindFirst<Gun>()!;
        var dummies = scene.FindAll<ShootingDummy>();

        int frames = (int)(GameSeconds / host.FrameTime);
        // Warm up the code paths (and the first synthesis of the sounds) before measuring.
        Frames(host, shotgun, fire, 300, null);
        var times = new double[frames];
        int shotsBefore = shotgun.magLimit - shotgun.bulletsInCurrentMag;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int shots = Frames(host, shotgun, fire, frames, times);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        return new Result(
            times[frames / 2],
            times[(int)(frames * 0.99)],
            allocated / (double)frames,
            GC.CollectionCount(0) - gen0,
            GC.CollectionCount(1) - gen1,
            GC.CollectionCount(2) - gen2,
            shots,
            dummies.Sum(d => d.hits));
    }

    /// <summary>Steps <paramref name="count"/> frames, pressing fire every other frame and keeping the magazine full.</summary>
    private static int Frames(HeadlessHost host, Gun shotgun, bool fire, int count, double[]? times)
    {
        int shots = 0;
        long tick = 0;
        for (int i = 0; i < count; i++)
        {
            if (fire && i % 2 == 0)
            {
                host.Input.Hold("Fire1");
            }
            else
            {
                host.Input.Release("Fire1");
            }

            int before = shotgun.bulletsInCurrentMag;
            tick = Stopwatch.GetTimestamp();
            host.Step();
            if (times is not null)
            {
                times[i] = Stopwatch.GetElapsedTime(tick).TotalMilliseconds;
            }

            if (shotgun.bulletsInCurrentMag < before)
            {
                shots++;
            }

            // A full magazine every frame: the bench measures shooting, not reloading.
            shotgun.bulletsInCurrentMag = shotgun.magLimit;
        }

        return shots;
    }

    private static void Print(string what, Result r) =>
        Console.WriteLine($"{what,-52} median {r.Median,7:F3} ms  p99 {r.P99,7:F3} ms  {r.BytesPerFrame,9:F0} B/frame  gen0 {r.Gen0} gen1 {r.Gen1} gen2 {r.Gen2}");
}
