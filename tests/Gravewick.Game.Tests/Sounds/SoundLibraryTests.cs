using System.Numerics;
using Gravewick.Engine.Audio;
using Gravewick.Game.Content.Sounds;

namespace Gravewick.Game.Tests.Sounds;

public class SoundLibraryTests
{
    /// <summary>
    /// Static, because xunit creates the class anew for every test case and would otherwise
    /// generate the sounds each time. The tests must only read the samples.
    /// </summary>
    private static readonly SoundLibrary Library = SoundLibrary.Generate();

    public static TheoryData<string> ClipNames => new(Library.All.Select(c => c.Name));

    /// <summary>
    /// Single throws when a name is missing or occurs twice, so a renamed clip fails its tests
    /// instead of being skipped.
    /// </summary>
    private static AudioClip Clip(string name) => Library.All.Single(c => c.Name == name);

    // Lengths a player would expect of each kind of sound, in seconds.
    private static (float Min, float Max) LengthOf(string name) => name switch
    {
        "DryFire" or "UiClick" or "FlashlightClick" or "BombTick" or "MinigunShot" => (0.03f, 0.15f),
        "Explosion" => (2.5f, 5f),
        "AmbientDrone" or "FarGroans" => (4f, 20f),
        "LampHum" or "WaterDrip" => (2f, 6f),
        "SmokeHiss" => (1.5f, 5f),
        _ when name.StartsWith("Footstep", StringComparison.Ordinal) => (0.1f, 0.35f),
        _ when name.StartsWith("Zombie", StringComparison.Ordinal) => (0.7f, 2.5f),
        _ => (0.15f, 1.5f),
    };

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_audible_unclipped_and_of_a_sensible_length(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        var (min, max) = LengthOf(name);
        Assert.InRange(clip.Length, min, max);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(MathF.Abs);
        // The upper limit keeps headroom below full scale at 1.
        Assert.InRange(peak, 0.3f, 0.95f);
        // Clipping shows as a flat top: several equal samples in a row at the peak.
        int run = 0, longest = 0;
        for (int i = 1; i < s.Length; i++)
        {
            // Counts equal neighbours, so a run of 1 means two equal samples, which is allowed,
            // and 2 means three in a row, which fails. Only samples near the peak count, otherwise
            // silence would look like clipping.
            run = MathF.Abs(s[i]) > peak * 0.98f && s[i] == s[i - 1] ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        Assert.True(longest < 2, $"{longest + 1} equal samples in a row at the peak");
        Assert.True(Rms(s) > 0.01f, $"RMS {Rms(s)}");
    }

    // Brighter sound, duller sound: the spectral centroid tells them apart.
    [Theory]
    [InlineData("UiClick", "Explosion")]
    [InlineData("DryFire", "ShotgunShot")]
    [InlineData("PistolShot", "ShotgunShot")]
    [InlineData("SmokeHiss", "AmbientDrone")]
    [InlineData("ShellDrop", "Footstep1")]
    [InlineData("ZombieScream1", "ZombieGroan1")]
    [InlineData("WaterDrip", "LampHum")]
    [InlineData("WaterDrip", "FarGroans")]
    public void Sounds_have_the_brightness_of_what_they_are(string brighter, string duller)
    {
        float b = Centroid(Clip(brighter)), d = Centroid(Clip(duller));
        Assert.True(b > d * 1.3f, $"{brighter} {b:0} Hz against {duller} {d:0} Hz");
    }

    [Fact]
    public void No_two_clips_are_alike()
    {
        var features = Library.All.Select(c => (c.Name, Centroid: Centroid(c), Length: c.Length)).ToList();
        for (int i = 0; i < features.Count; i++)
        {
            // Starts after i, so each pair is compared once and no clip with itself. Two clips may
            // share a length or a brightness, but not both.
            for (int j = i + 1; j < features.Count; j++)
            {
                var (a, b) = (features[i], features[j]);
                bool sameLength = MathF.Abs(a.Length - b.Length) < 0.005f;
                bool sameColour = MathF.Abs(a.Centroid - b.Centroid) < 0.02f * a.Centroid;
                Assert.False(sameLength && sameColour, $"{a.Name} and {b.Name} look alike");
            }
        }
    }

    [Fact]
    public void Shots_hit_at_once_and_the_explosion_rolls_on()
    {
        foreach (var name in new[] { "PistolShot", "RifleShot", "ShotgunShot", "DryFire" })
        {
            var s = Clip(name).Samples;
            // MaxBy returns the sample with its sign, so IndexOf finds it even when the peak is
            // negative. The limit of 0.03 s is 1323 samples.
            int peakAt = Array.IndexOf(s, s.MaxBy(MathF.Abs));
            Assert.True(peakAt < 0.03f * 44100, $"{name} peaks at {peakAt / 44100f:0.000} s");
        }

        var boom = Clip("Explosion").Samples;
        // One second from 1.2 s on, set against the first half second. The slice needs a clip of
        // at least 2.2 s, which the length range for the explosion covers.
        float tail = Rms(boom.AsSpan((int)(1.2f * 44100), 44100).ToArray());
        Assert.True(tail > 0.08f * Rms(boom.AsSpan(0, 22050).ToArray()), $"the explosion's tail after 1.2 s is only {tail:0.0000} RMS");
    }

    [Theory]
    [InlineData("Heartbeat")]
    [InlineData("MinigunSpin")]
    [InlineData("AmbientDrone")]
    [InlineData("LampHum")]
    [InlineData("WaterDrip")]
    [InlineData("FarGroans")]
    public void Loops_join_without_a_jump(string name)
    {
        var s = Clip(name).Samples;
        float typicalStep = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            // Ends up as the largest step between neighbouring samples. The step from the last
            // sample back to the first may exceed it by one percent at most.
            typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        }

        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep * 1.01f, $"the seam jumps {MathF.Abs(s[0] - s[^1]):0.0000}, the largest step inside is {typicalStep:0.0000}");
    }

    [Theory]
    [InlineData(0.08f)]
    [InlineData(0.04f)]
    public void The_minigun_loop_keeps_one_level_through_its_seam(float window)
    {
        // Played as the game loops it: end to end, level measured in windows that also straddle the seam.
        var one = Clip("MinigunSpin").Samples;
        var played = one.Concat(one).ToArray();
        int size = (int)(window * 44100);
        var levels = new List<(int Start, float Db)>();
        // Runs from the middle of the first copy to the middle of the second, one loop's length
        // with the seam at its centre. Windows overlap by half, so a dip at the seam cannot hide
        // between two of them.
        for (int start = one.Length / 2; start + size <= played.Length - (one.Length / 2); start += size / 2)
        {
            levels.Add((start, 20f * MathF.Log10(Rms(played.AsSpan(start, size).ToArray()))));
        }

        // The median is hardly moved by a few odd windows, so a fault at the seam stands out
        // against it.
        float median = levels.Select(l => l.Db).Order().ElementAt(levels.Count / 2);
        var worst = levels.MaxBy(l => MathF.Abs(l.Db - median));
        Assert.True(MathF.Abs(worst.Db - median) < 1f,
            $"the window at {(worst.Start - one.Length) / 44.1f:0} ms from the seam is {worst.Db - median:+0.00;-0.00} dB off the loop's level");
    }

    [Fact]
    public void The_same_seed_gives_the_same_sounds_and_another_seed_other_noise()
    {
        // No argument means the same default seed the shared library was made with.
        var again = SoundLibrary.Generate();
        var other = SoundLibrary.Generate(7);
        Assert.Equal(Library.Explosion.Samples, again.Explosion.Samples);
        Assert.NotEqual(Library.Explosion.Samples, other.Explosion.Samples);
        Assert.Equal(Library.PickupChime.Samples, other.PickupChime.Samples); // pure tones carry no noise
    }

    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    /// <summary>Energy-weighted mean frequency over 4096-sample frames of the first two seconds.</summary>
    private static float Centroid(AudioClip clip)
    {
        // A power of two, as Fft requires. At 44100 Hz it makes each bin about 10.8 Hz wide.
        const int n = 4096;
        var s = clip.Samples;
        double weighted = 0, total = 0;
        for (int start = 0; start < Math.Min(s.Length, 2 * clip.SampleRate); start += n)
        {
            var frame = new Complex[n];
            for (int i = 0; i < n; i++)
            {
                // The Hann window fades the frame to zero at both ends, so the cut edges do not
                // smear energy across the spectrum.
                float hann = 0.5f - (0.5f * MathF.Cos(2f * MathF.PI * i / (n - 1)));
                // The last frame is padded with zeros past the end of the clip.
                frame[i] = start + i < s.Length ? s[start + i] * hann : 0;
            }

            Fft(frame);
            // Bin 0 is the constant offset, not a pitch, and the upper half only mirrors the lower
            // for real input.
            for (int k = 1; k < n / 2; k++)
            {
                double power = frame[k].Magnitude * frame[k].Magnitude;
                weighted += power * k * clip.SampleRate / n;
                total += power;
            }
        }

        // The lower bound on the divisor makes a silent clip give 0 instead of NaN.
        return (float)(weighted / Math.Max(total, 1e-12));
    }

    /// <summary>
    /// Radix-2 transform that overwrites its input. The length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the samples in bit-reversed order, with j as the mirror image of i. For 8 samples,
        // i = 1 gives j = 4 and i = 3 gives j = 6.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            // Swaps each pair once. Without the test, 1 and 4 would be swapped again at i = 4 and
            // end up where they began.
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }

        // Merges blocks of 2, then 4, up to n. Each stage needs the finished halves of the one
        // before.
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    // Both inputs are read before either is overwritten, since the results go back
                    // to the same two places.
                    var u = a[i + k];
                    var v = a[i + k + (len / 2)] * wk;
                    a[i + k] = u + v;
                    a[i + k + (len / 2)] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
