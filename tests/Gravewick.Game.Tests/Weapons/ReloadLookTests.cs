using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>
/// A reload shows what it does, in step with the gun's reload time and its sounds: the magazine
/// (shells, rocket, ammunition box) leaves when the magazine-out sound plays, is home by the
/// magazine-in sound, and the count refills only after that.
/// </summary>
public class ReloadLookTests
{
    private const float FrameTime = 0.02f;

    /// <summary>How far a part must be from where it rests to count as out of the gun, metres.</summary>
    private const float Out = 0.03f;

    public static TheoryData<string, string, string, int, bool> Guns => new()
    {
        // Scene, the slot that draws the gun (none: drawn already), the part a reload moves, times it leaves, gone when the reload starts.
        { "Guns", "Weapon1", "Magazine", 1, false },
        { "Guns", "Weapon2", "Magazine", 1, false },
        { "Guns", "Weapon3", "LoadingShell", ReloadMotions.ShellsShown, false },
        { "Guns", "Weapon4", "AmmoBox", 1, false },
        // Fired, the launcher's tube is empty until the next rocket comes.
        { "GunsRocket", "", "Warhead", 1, true },
    };

    [Theory]
    [MemberData(nameof(Guns))]
    public void The_loaded_part_leaves_with_the_out_sound_is_home_by_the_in_sound_and_the_count_refills_after(string sceneName, string slot, string partName, int loads, bool goneAtStart)
    {
        using var host = new HeadlessHost(FrameTime);
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(sceneName));
        host.Step(10);
        if (slot.Length > 0)
        {
            Tap(host, slot);
            // Long enough for the slowest gun's first shot to be ready.
            host.Step(60);
        }

        var gun = scene.FindFirst<Gun>()!;
        var part = gun.Transform.Find("Sway/Model/" + partName)!;
        var rest = part.LocalPosition;
        var animator = gun.animator!;
        var shown = part.SceneObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true);

        // A part drawn nowhere is as out of the gun as one far away.
        float Away() => shown.Any(r => r.Enabled) ? Vector3.Distance(part.LocalPosition, rest) : float.PositiveInfinity;
        if (!goneAtStart)
        {
            // One shot, so the magazine has room; the minigun spins up first and reads the reload only while spun.
            bool spun = gun.GetComponent<MinigunRotator>() is not null;
            host.Input.Hold("Fire1");
            Assert.True(host.RunUntil(() => gun.bulletsInCurrentMag < gun.magLimit, 3f), $"{gun.Name} never fired");
            if (!spun)
            {
                host.Input.Release("Fire1");
                Assert.True(host.RunUntil(() => animator.GetCurrentStateInfo().IsName("Idle") && !animator.IsInTransition(), 2f));
            }

            Tap(host, "Reload");
            host.Input.Release("Fire1");
        }

        // The reload's own clock: its state's time, from the moment the blend into it begins.
        float? Clock(float length) =>
            animator.GetCurrentStateInfo().IsName("Reload") ? animator.GetCurrentStateInfo().NormalizedTime * length
            : animator.IsInTransition() && animator.GetNextStateInfo().IsName("Reload") ? animator.GetNextStateInfo().NormalizedTime * length
            : null;
        float length = Tuning.Shipped.GunOf(gun.Name).ReloadLength;
        Assert.True(host.RunUntil(() => Clock(length) is not null, 3f), $"{gun.Name} did not start its reload");

        var sounds = animator.Controller!.FindState("Reload")!.Hooks.OfType<GunStateBehaviour>().Single().audioSettings;
        float outAt = sounds[0].startTime * length, inAt = sounds[1].startTime * length;

        // Record, frame by frame, how far the part is from its rest; the count refills when the reload ends.
        var track = new List<(float Time, float Away)>();
        float refilled = -1f;
        int before = gun.bulletsInCurrentMag;
        for (float? at = Clock(length); at is { } now; at = Clock(length))
        {
            track.Add((now, Away()));
            host.Step();
        }

        refilled = gun.bulletsInCurrentMag > before ? track[^1].Time : -1f;
        host.Step(10);
        track.Add((length + (10 * FrameTime), Away()));

        var away = track.Where(s => s.Away > Out).ToList();
        Assert.NotEmpty(away);
        float first = away[0].Time, last = away[^1].Time;
        if (goneAtStart)
        {
            Assert.True(track[0].Away > Out, $"{gun.Name}: the {partName} shows in place before the reload brings it");
        }
        else
        {
            Assert.InRange(first, outAt - FrameTime, outAt + (0.1f * length));
        }

        Assert.InRange(last, inAt - (0.1f * length), inAt);
        Assert.All(track.Where(s => s.Time > inAt + FrameTime), s => Assert.True(s.Away < 0.002f, $"{gun.Name}: the {partName} is {s.Away * 100f:F1} cm out at {s.Time:F2} s, after it went home at {inAt:F2} s"));

        // Each load is a separate trip out of the gun and back.
        int trips = track.Zip(track.Skip(1), (a, b) => a.Away <= Out && b.Away > Out ? 1 : 0).Sum() + (goneAtStart ? 1 : 0);
        Assert.Equal(loads, trips);

        // The last frame of the reload state is the one that refills the magazine: after the part is home.
        Assert.True(refilled > last, $"{gun.Name}: the magazine refilled at {refilled:F2} s, before the {partName} was home at {last:F2} s");
        Assert.InRange(refilled, length - (2 * FrameTime), length + FrameTime);
    }

    private static void Tap(HeadlessHost host, string button)
    {
        host.Input.Hold(button);
        host.Step();
        host.Input.Release(button);
        host.Step();
    }
}
