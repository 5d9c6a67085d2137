/*
 * Covers the engine's small services: the game clock and fixed steps, time texts, seeded random
 * numbers, opening of web addresses and the mapping between canvas and window. Only the fixed-step
 * test runs a whole host, with StepCounter recording what a component sees; the others call the
 * class under test directly. The address tests pair a fresh log with a platform that counts
 * requests, so a refusal shows both as an error and as a request that was not made.
 */
namespace Gravewick.Engine.Tests.Core;

public class ClockAndHelpersTests
{
    private sealed class StepCounter : Component
    {
        public int steps;
        public float lastDelta;

        protected internal override void OnFixedUpdate()
        {
            steps++;
            // Inside a fixed step this reads the step length; after the frame the same clock reads
            // the scaled frame time, as the test checks.
            lastDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1f, 0.02f, 2)]
    [InlineData(1f, 0.01f, 4)]
    [InlineData(0.5f, 0.01f, 2)]  // slow motion with the step scaled along keeps the real-time rate
    [InlineData(0.5f, 0.02f, 1)]
    [InlineData(0f, 0.02f, 0)]
    public void Fixed_steps_follow_the_scaled_clock(float timeScale, float fixedStep, int stepsPerFrame)
    {
        using var host = new HeadlessHost();
        StepCounter counter = null!;
        host.NewScene(s => counter = s.CreateObject("c").AddComponent<StepCounter>());
        host.Runtime.Time.TimeScale = timeScale;
        host.Runtime.Time.FixedDeltaTime = fixedStep;
        host.Step(10);
        // Steps per frame are 0.04 × time scale / fixed step: 0.04 × 0.5 / 0.01 = 2. The total
        // over ten frames must be exact, so rounding may not lose or add a step.
        Assert.Equal(stepsPerFrame * 10, counter.steps);
        if (stepsPerFrame > 0)
        {
            Assert.Equal(fixedStep, counter.lastDelta);
        }

        Assert.Equal(0.04f * timeScale, host.Runtime.Time.DeltaTime, 5);
        Assert.Equal(0.04f, host.Runtime.Time.UnscaledDeltaTime, 5);
        // Frames are counted even at time scale 0, when no fixed step runs.
        Assert.Equal(10, host.Runtime.Time.FrameCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    public void A_bad_fixed_step_or_time_scale_is_ignored(float bad)
    {
        var time = new GameTime();
        time.FixedDeltaTime = bad;
        // Zero is invalid as a step length but valid as a time scale, where it pauses the game, so
        // that row passes 1 here instead.
        time.TimeScale = bad is 0f ? 1f : bad;
        Assert.Equal(0.02f, time.FixedDeltaTime);
        Assert.Equal(1f, time.TimeScale);
    }

    [Theory]
    [InlineData(0, "00:00", "00:00:00")]
    [InlineData(9, "00:09", "00:00:09")]
    [InlineData(95, "01:35", "00:01:35")]
    [InlineData(3725, "62:05", "01:02:05")]
    [InlineData(360000, "6000:00", "100:00:00")]
    public void Time_texts(int seconds, string mmss, string hhmmss)
    {
        // Minutes are not carried into hours: 3725 s is 62 × 60 + 5 and gives 62:05, against 1 h 2
        // min 5 s in the longer form. Fields widen past two digits when needed.
        Assert.Equal(mmss, TimeText.MinutesSeconds(seconds));
        Assert.Equal(hhmmss, TimeText.HoursMinutesSeconds(seconds));
    }

    [Fact]
    public void Random_integers_exclude_the_top_and_floats_stay_within_both_ends()
    {
        var r = new GameRandom(42);
        // With 2000 draws from a fixed seed, all three values turn up and the result repeats from
        // run to run.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        // An empty range gives back its lower bound instead of failing.
        Assert.Equal(5, r.Range(5, 5));
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Range(-0.05f, 0.05f), -0.05f, 0.05f);
        }

        var a = new GameRandom(7);
        var b = new GameRandom(7);
        // Two generators with the same seed must give the same sequence, whatever other generators
        // have drawn.
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.Range(0f, 1f)), Enumerable.Range(0, 10).Select(_ => b.Range(0f, 1f)));
    }

    [Theory]
    [InlineData("https://example.org/page?q=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("example.org; rm -rf /", false)]
    [InlineData("", false)]
    [InlineData("http://", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        var log = new Log();
        var platform = new HeadlessPlatform();
        var app = new ApplicationService(log, platform);
        Assert.Equal(opened, app.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, platform.OpenedUrls.Count);
        Assert.Equal(opened ? 0 : 1, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// The fixed prefix is 20 characters, so the first row is exactly at the limit and the second
    /// is 20 over it. The last row is a good address with an opener that fails to start.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Addresses => new()
    {
        { "https://example.org/" + new string('a', ApplicationService.MaximumUrlLength - 20), true, true, null },
        { "https://example.org/" + new string('a', ApplicationService.MaximumUrlLength), true, false, "characters" },
        { "https://example.org/" + new string('a', 3 << 20), true, false, "characters" },
        { "https://example.org/", false, false, null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Long_addresses_are_refused_and_an_opener_that_does_not_start_is_a_failure(string url, bool openerStarts, bool opened, string? mention)
    {
        var log = new Log();
        var platform = new RecordingPlatform(openerStarts);
        var app = new ApplicationService(log, platform);
        Assert.Equal(opened, app.OpenUrl(url));
        // Length is checked before the platform is asked; an opener that fails has still been
        // asked once.
        Assert.Equal(url.Length <= ApplicationService.MaximumUrlLength ? 1 : 0, platform.Asked);
        if (mention is not null)
        {
            // The limit of 200 keeps the message from repeating the huge address in the log.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(mention, StringComparison.Ordinal) && l.Text.Length < 200);
        }
    }

    /// <summary>
    /// Reports the given result for every address and counts the requests; the remaining members do
    /// nothing.
    /// </summary>
    private sealed class RecordingPlatform(bool starts) : IPlatform
    {
        public int Asked { get; private set; }

        public bool OpenUrl(Uri url)
        {
            Asked++;
            return starts;
        }

        public void SetResolution(int width, int height, bool fullScreen)
        {
        }

        public void SetTargetFrameRate(int framesPerSecond)
        {
        }

        public void SetCursorLocked(bool locked)
        {
        }
    }

    [Theory]
    [InlineData(969, 540, 1f, 0f, 0f)]
    [InlineData(1280, 720, 1.32095f, 0f, 3.3436f)]
    [InlineData(800, 1200, 0.82559f, 0f, 377.09f)]
    public void The_canvas_fits_the_window_with_bars(int w, int h, float scale, float offsetX, float offsetY)
    {
        var map = new CanvasMapping();
        map.Fit(w, h);
        // The scale is the smaller of w/969 and h/540, and the spare room is split evenly. For
        // 1280 × 720 that is 1.32095 by width; the height used is 713.31, which leaves bars of
        // 3.34.
        Assert.Equal(scale, map.Scale, 3);
        Assert.Equal(offsetX, map.Offset.X, 1);
        Assert.Equal(offsetY, map.Offset.Y, 1);
        var p = new System.Numerics.Vector2(484.5f, 270f);
        // The canvas centre must survive the trip to the window and back, so the two mappings undo
        // each other, offset included.
        Assert.Equal(p, map.ToCanvas(map.ToWindow(p)));
    }
}
