using System.Text.RegularExpressions;

namespace Gravewick.Desktop.Tests.Gameplay;

/// <summary>The zombie arena in a real window: chases, a bleeding hit, the blood screen and the death camera.</summary>
public partial class ArenaWindowTests
{
    /// <summary>Runs a scene of the arena for <paramref name="frames"/> frames of 0.04 s and returns its last frame and log.</summary>
    private static (PngPixels Shot, string Log) Run(string scene, int frames)
    {
        var png = GameProcess.TempPng($"{scene.ToLowerInvariant()}-{frames}");
        var (code, output, errors) = GameProcess.Run(["--scene", scene, "--frames", frames.ToString(), "--frame-time", "0.04", "--screenshot", png], window: true);
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("[error]", errors, StringComparison.Ordinal);
        return (PngPixels.Load(png), output + errors);
    }

    /// <summary>The arena's own summary at the end of the run: zombies hurt, down and chasing.</summary>
    private static (int Hurt, int Down, int Chasing, string Player) Summary(string log)
    {
        var m = SummaryLine().Match(log);
        Assert.True(m.Success, "the arena wrote no summary:\n" + log);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), m.Groups[4].Value);
    }

    /// <summary>
    /// Pixels within 120 × 80 pixels of the sights whose colour is the dark red of blood, not the
    /// bright red of the hit marker or the signs.
    /// </summary>
    private static int BloodRoundTheSights(PngPixels p)
    {
        int n = 0;
        for (int y = (p.Height / 2) - 80; y < (p.Height / 2) + 80; y++)
        {
            for (int x = (p.Width / 2) - 120; x < (p.Width / 2) + 120; x++)
            {
                var c = p[x, y];
                if (c.R is > 50 and < 200 && c.R > 3 * c.G && c.R > 3 * c.B)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>How much redder than green and blue the frame's border band is, on average (0..255).</summary>
    private static double EdgeRedness(PngPixels p)
    {
        int band = p.Width / 20;
        double sum = 0;
        int n = 0;
        for (int y = 0; y < p.Height; y += 2)
        {
            for (int x = 0; x < p.Width; x += 2)
            {
                if (x > band && x < p.Width - band && y > band && y < p.Height - band)
                {
                    continue;
                }

                var c = p[x, y];
                sum += c.R - ((c.G + c.B) / 2.0);
                n++;
            }
        }

        return sum / n;
    }

    /// <summary>Share of pixels that differ clearly between two frames of the same size.</summary>
    private static double Changed(PngPixels a, PngPixels b, double y0 = 0, double y1 = 1) =>
        a.ChangedShare(b, threshold: 45, 0, (int)(y0 * a.Height), a.Width, (int)(y1 * a.Height));

    [SkippableFact]
    public void Zombies_seen_over_the_desk_come_round_it_while_the_hall_stays_put()
    {
        var (early, _) = Run("Arena", 12);
        var (late, log) = Run("Arena", 120);
        var (_, down, chasing, player) = Summary(log);
        Assert.True(chasing >= 3, $"only {chasing} zombies chase");
        Assert.Equal(0, down);
        Assert.Equal("alive", player);
        Assert.True(late.DistinctColors() > 500, "a flat frame");
        // The bodies move across the middle band of the picture; the ceiling above them does not.
        double moved = Changed(early, late, 0.45, 0.85);
        double ceiling = Changed(early, late, 0.0, 0.2);
        Assert.True(moved > 0.01, $"only {moved:P2} of the floor band changed");
        Assert.True(ceiling < 0.01, $"the ceiling changed by {ceiling:P2}");
    }

    [SkippableFact]
    public void A_zombie_hit_by_the_rifle_bleeds()
    {
        var (shot, log) = Run("ArenaFiring", 100);
        var (hurt, _, _, _) = Summary(log);
        Assert.True(hurt >= 1, "no zombie was hit");
        int blood = BloodRoundTheSights(shot);
        // The same moment without the marksman: nobody shoots, nothing bleeds.
        var (calm, _) = Run("Arena", 100);
        int before = BloodRoundTheSights(calm);
        Assert.True(blood > before + 50, $"{blood} blood-red pixels round the sights against {before} with no shot");
    }

    [SkippableFact]
    public void At_low_health_the_screen_edges_run_red_and_at_full_health_they_do_not()
    {
        var (wounded, log) = Run("ArenaWounded", 20);
        var (healthy, _) = Run("Arena", 20);
        Assert.Contains("player health 3", log, StringComparison.Ordinal);
        double red = EdgeRedness(wounded);
        double clear = EdgeRedness(healthy);
        Assert.True(red > 40, $"edges only {red:0.0} redder than green and blue");
        Assert.True(clear < 15, $"healthy edges {clear:0.0} red");
    }

    [SkippableFact]
    public void After_the_death_the_death_camera_shows_the_fallen_body_from_outside()
    {
        var (alive, _) = Run("ArenaDeath", 5);
        var (dead, log) = Run("ArenaDeath", 45);
        Assert.Contains("death camera: watching the body", log, StringComparison.Ordinal);
        Assert.Equal("dead", Summary(log).Player);
        Assert.True(dead.DistinctColors() > 500, "a flat frame");
        // Seen from above and behind, nothing of the first-person view stays where it was.
        double changed = Changed(alive, dead);
        Assert.True(changed > 0.3, $"only {changed:P1} of the picture changed");
    }

    [SkippableTheory]
    [InlineData(15)]
    [InlineData(45)]
    public void The_death_with_mouse_look_shows_no_on_screen_control(int frames)
    {
        // The bullet-time button sits at the left edge; the death turns bullet time on, and with
        // the mouse looking around the button must stay hidden like every other touch control.
        var (dead, _) = Run("ArenaDeath", frames);
        double k = dead.Width / 969.0;
        int x0 = (int)(20 * k), y0 = (int)(210 * k), x1 = (int)(100 * k), y1 = (int)(290 * k);
        // The death's red vignette leaves that edge dark red; the button's grey rim and label, or
        // its red tint, stand out of it.
        int rim = dead.Count(x0, y0, x1, y1, c => c.G > 70 && c.B > 70);
        int disc = dead.Count(x0, y0, x1, y1, c => c.R > 150 && c.G < 70 && c.B < 70);
        Assert.True(rim + disc == 0, $"{rim} rim and {disc} red-disc pixels where the bullet-time button would be");
    }

    [GeneratedRegex(@"arena: (\d+) of \d+ zombies hurt, (\d+) down, (\d+) chasing; player health -?\d+, (alive|dead)")]
    private static partial Regex SummaryLine();
}
