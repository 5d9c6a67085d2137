using Gravewick.Engine.Audio;
using static Gravewick.Game.Content.Sounds.Synth;

namespace Gravewick.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesised from seeded noise and oscillators when first asked
/// for. The same seed always gives the same samples.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>
    /// Lazy lets one thread run the synthesis while others wait for its result, and it would
    /// rethrow a failure on later reads. The lambda is needed because Generate has an optional
    /// parameter and so does not fit the delegate directly.
    /// </summary>
    private static readonly Lazy<SoundLibrary> SharedLibrary = new(() => Generate());
    /// <summary>
    /// Filled by Add alone, so its order is the order of the calls in Generate.
    /// </summary>
    private readonly List<AudioClip> all = [];

    /// <summary>
    /// Private, so that a library can come only from Generate, which fills the properties that
    /// start out as null.
    /// </summary>
    private SoundLibrary()
    {
    }

    /// <summary>The library of the running game, made on first use.</summary>
    public static SoundLibrary Shared => SharedLibrary.Value;

    public AudioClip PistolShot { get; private set; } = null!;

    public AudioClip RifleShot { get; private set; } = null!;

    public AudioClip ShotgunShot { get; private set; } = null!;

    public AudioClip MinigunShot { get; private set; } = null!;

    public AudioClip RocketLaunch { get; private set; } = null!;

    public AudioClip DryFire { get; private set; } = null!;

    public AudioClip MagazineOut { get; private set; } = null!;

    public AudioClip MagazineIn { get; private set; } = null!;

    public AudioClip SlideRack { get; private set; } = null!;

    public AudioClip ShellDrop { get; private set; } = null!;

    public AudioClip Explosion { get; private set; } = null!;

    public AudioClip SmokeHiss { get; private set; } = null!;

    public IReadOnlyList<AudioClip> ZombieGroans { get; private set; } = [];

    public IReadOnlyList<AudioClip> ZombieScreams { get; private set; } = [];

    public IReadOnlyList<AudioClip> Footsteps { get; private set; } = [];

    /// <summary>One beat pair per second; loops seamlessly.</summary>
    public AudioClip Heartbeat { get; private set; } = null!;

    /// <summary>The minigun's barrel whine; loops seamlessly, its pitch follows the spin.</summary>
    public AudioClip MinigunSpin { get; private set; } = null!;

    public AudioClip UiClick { get; private set; } = null!;

    public AudioClip PickupChime { get; private set; } = null!;

    public AudioClip BombTick { get; private set; } = null!;

    /// <summary>The torch's switch.</summary>
    public AudioClip FlashlightClick { get; private set; } = null!;

    /// <summary>Hum of dead lights and far-off moans; loops seamlessly.</summary>
    public AudioClip AmbientDrone { get; private set; } = null!;

    /// <summary>The buzz of a failing strip light, for a lamp placed in a level; loops seamlessly.</summary>
    public AudioClip LampHum { get; private set; } = null!;

    /// <summary>Water dripping into a puddle now and then over a faint trickle; loops seamlessly.</summary>
    public AudioClip WaterDrip { get; private set; } = null!;

    /// <summary>Moans from somewhere behind the walls over a draught; loops seamlessly.</summary>
    public AudioClip FarGroans { get; private set; } = null!;

    /// <summary>Every clip, in the order above.</summary>
    public IReadOnlyList<AudioClip> All => all;

    /// <summary>Synthesises the whole library.</summary>
    public static SoundLibrary Generate(uint seed = 1)
    {
        var lib = new SoundLibrary();
        var n = new Noise(seed * 2654435761u);
        lib.PistolShot = lib.Add("PistolShot", Gunshot(ref n, crackTau: 0.014f, crackAmp: 1.8f, body: 170f, bodyAmp: 0.3f, tail: 0.12f, cutoff: 8000f, seconds: 0.5f));
        lib.RifleShot = lib.Add("RifleShot", Gunshot(ref n, crackTau: 0.024f, crackAmp: 1.6f, body: 110f, bodyAmp: 0.5f, tail: 0.2f, cutoff: 5500f, seconds: 0.7f));
        lib.ShotgunShot = lib.Add("ShotgunShot", Gunshot(ref n, crackTau: 0.045f, crackAmp: 1.3f, body: 72f, bodyAmp: 0.9f, tail: 0.32f, cutoff: 2400f, seconds: 1.0f));
        lib.MinigunShot = lib.Add("MinigunShot", MinigunShotSound(ref n));
        lib.RocketLaunch = lib.Add("RocketLaunch", Rocket(ref n));
        lib.DryFire = lib.Add("DryFire", Click(ref n, 0.09f, 3100f, 0.003f, second: 0.035f));
        lib.MagazineOut = lib.Add("MagazineOut", MagazineOutSound(ref n));
        lib.MagazineIn = lib.Add("MagazineIn", MagazineInSound(ref n));
        lib.SlideRack = lib.Add("SlideRack", SlideRackSound(ref n));
        lib.ShellDrop = lib.Add("ShellDrop", Brass(ref n));
        lib.Explosion = lib.Add("Explosion", ExplosionSound(ref n));
        lib.SmokeHiss = lib.Add("SmokeHiss", Hiss(ref n));
        lib.ZombieGroans =
        [
            lib.Add("ZombieGroan1", Voice(ref n, 1.6f, 82f, 0.9f, [520f, 880f, 2400f], 0.18f, 0.25f)),
            lib.Add("ZombieGroan2", Voice(ref n, 1.3f, 96f, 0.8f, [450f, 760f, 2300f], 0.22f, 0.2f)),
            lib.Add("ZombieGroan3", Voice(ref n, 1.9f, 74f, 1.0f, [600f, 1000f, 2500f], 0.15f, 0.3f)),
        ];
        lib.ZombieScreams =
        [
            lib.Add("ZombieScream1", Voice(ref n, 1.1f, 310f, 1.35f, [850f, 1250f, 2900f], 0.45f, 0.05f, scream: true)),
            lib.Add("ZombieScream2", Voice(ref n, 0.9f, 360f, 1.25f, [780f, 1350f, 3100f], 0.5f, 0.04f, scream: true)),
        ];
        lib.Footsteps =
        [
            lib.Add("Footstep1", Footstep(ref n, 0.9f, 3100f)),
            lib.Add("Footstep2", Footstep(ref n, 1.0f, 2700f)),
            lib.Add("Footstep3", Footstep(ref n, 0.85f, 3500f)),
            lib.Add("Footstep4", Footstep(ref n, 0.95f, 2900f)),
        ];
        lib.Heartbeat = lib.Add("Heartbeat", HeartbeatLoop());
        lib.MinigunSpin = lib.Add("MinigunSpin", SpinLoop(ref n));
        lib.UiClick = lib.Add("UiClick", Click(ref n, 0.06f, 2600f, 0.006f, second: 0f));
        lib.PickupChime = lib.Add("PickupChime", Chime());
        lib.BombTick = lib.Add("BombTick", Tick(ref n));
        lib.AmbientDrone = lib.Add("AmbientDrone", Drone(ref n));
        // Made after everything else, so that the noise of the clips above stays what it was.
        lib.LampHum = lib.Add("LampHum", Hum(ref n));
        lib.WaterDrip = lib.Add("WaterDrip", Drips(ref n));
        lib.FarGroans = lib.Add("FarGroans", Groans(ref n));
        lib.FlashlightClick = lib.Add("FlashlightClick", Click(ref n, 0.05f, 4200f, 0.002f, second: 0.02f));
        return lib;
    }

    /// <summary>
    /// Returns the clip it has just listed, so one expression in Generate both registers a sound
    /// and assigns it.
    /// </summary>
    private AudioClip Add(string name, float[] samples)
    {
        var clip = new AudioClip(name, samples, Rate);
        all.Add(clip);
        return clip;
    }

    // A gunshot: a broadband crack, a falling low thump from the muzzle blast, and a darker room tail.
    private static float[] Gunshot(ref Noise n, float crackTau, float crackAmp, float body, float bodyAmp, float tail, float cutoff, float seconds)
    {
        var s = Buffer(seconds);
        AddNoise(s, ref n, Biquad.HighPass(Rate, 1200f), 0f, crackAmp, 0.0004f, crackTau * 0.4f);
        AddNoise(s, ref n, Biquad.LowPass(Rate, cutoff), 0f, crackAmp * 0.8f, 0.0008f, crackTau);
        AddGlide(s, 0f, body * 2.2f, body, 0.02f, bodyAmp, 0.001f, 0.05f + crackTau);
        AddNoise(s, ref n, Biquad.LowPass(Rate, cutoff * 0.25f), 0.01f, 0.25f, 0.01f, tail);
        Saturate(s, 1.6f);
        return Finish(s);
    }

    // Short, tight shots that blur into a buzz at twenty a second.
    private static float[] MinigunShotSound(ref Noise n)
    {
        var s = Buffer(0.11f);
        AddNoise(s, ref n, Biquad.BandPass(Rate, 1800f, 0.8f), 0f, 2.2f, 0.0005f, 0.015f);
        AddGlide(s, 0f, 260f, 120f, 0.01f, 0.35f, 0.001f, 0.02f);
        AddRing(s, 0f, 0.15f, 0.01f, 1200f, 2400f);
        Saturate(s, 2f);
        return Finish(s);
    }

    // Ignition pop, then a rushing jet whose band sweeps up as the rocket leaves.
    private static float[] Rocket(ref Noise n)
    {
        var s = Buffer(1.4f);
        AddNoise(s, ref n, Biquad.LowPass(Rate, 3000f), 0f, 0.9f, 0.0008f, 0.02f);
        AddGlide(s, 0f, 140f, 60f, 0.05f, 0.5f, 0.002f, 0.08f);
        var band = Biquad.BandPass(Rate, 400f, 1.2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 64 == 0)
            {
                // Sweeps the band from 350 Hz at the start through 1150 Hz at 0.55 s to 1950 Hz at
                // 1.1 s, where the clamp holds it. Retuning every 64 samples saves recomputing the
                // filter for each one.
                band.Retune(Rate, 350f + (1600f * Mathx01(t / 1.1f)), 1.2f, 2);
            }

            // Rises over 0.08 s, stays full until 0.3 s, then decays; about 4 percent is left when
            // the buffer ends at 1.4 s.
            float env = MathF.Min(t / 0.08f, 1f) * MathF.Exp(-MathF.Max(t - 0.3f, 0f) / 0.35f);
            // Added rather than assigned, because the ignition pop and thump are already in the
            // buffer.
            s[i] += 1.4f * env * band.Process(n.Next());
        }

        return Finish(s);
    }

    /// <summary>
    /// Limits a sweep's progress to the range 0 to 1.
    /// </summary>
    private static float Mathx01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    // A hard plastic-and-metal click, optionally doubled (the hammer falling on nothing).
    private static float[] Click(ref Noise n, float seconds, float ring, float decay, float second)
    {
        var s = Buffer(seconds);
        AddNoise(s, ref n, Biquad.HighPass(Rate, 2500f), 0f, 1f, 0.0002f, 0.0015f);
        // The factors are not whole numbers, so the partials form no musical tone and sound like
        // struck metal. Dry fire rings at 3100, 5053 and 7471 Hz.
        AddRing(s, 0f, 0.6f, decay, ring, ring * 1.63f, ring * 2.41f);
        // The value is both a switch and the second click's start in seconds: 0 gives a single
        // click, as for the interface, and 0.035 the doubled dry fire. The extra click also takes
        // noise, so switching it shifts the clips that follow.
        if (second > 0f)
        {
            AddNoise(s, ref n, Biquad.HighPass(Rate, 3000f), second, 0.6f, 0.0002f, 0.001f);
            AddRing(s, second, 0.35f, decay, ring * 1.2f, ring * 2.1f);
        }

        return Finish(s, 0.8f);
    }

    /// <summary>
    /// Three stages by start time: the catch clicks at 0, the magazine scrapes out from 0.03 s and
    /// a dull thud follows at 0.16 s.
    /// </summary>
    private static float[] MagazineOutSound(ref Noise n)
    {
        var s = Buffer(0.3f);
        AddNoise(s, ref n, Biquad.HighPass(Rate, 2000f), 0f, 0.8f, 0.0002f, 0.002f);
        AddRing(s, 0f, 0.4f, 0.008f, 2200f, 3900f);
        AddNoise(s, ref n, Biquad.BandPass(Rate, 2600f, 1.5f), 0.03f, 0.5f, 0.02f, 0.04f, 0.12f);
        AddNoise(s, ref n, Biquad.LowPass(Rate, 900f), 0.16f, 0.35f, 0.002f, 0.03f);
        return Finish(s, 0.8f);
    }

    /// <summary>
    /// The reverse order of taking it out: the scrape comes first, then a thud at 0.09 s, with the
    /// latch click and its ring 5 ms later so that they read as one impact.
    /// </summary>
    private static float[] MagazineInSound(ref Noise n)
    {
        var s = Buffer(0.3f);
        AddNoise(s, ref n, Biquad.BandPass(Rate, 2200f, 1.5f), 0f, 0.4f, 0.02f, 0.03f, 0.08f);
        AddNoise(s, ref n, Biquad.LowPass(Rate, 700f), 0.09f, 0.9f, 0.001f, 0.02f);
        AddNoise(s, ref n, Biquad.HighPass(Rate, 2500f), 0.095f, 1f, 0.0002f, 0.002f);
        AddRing(s, 0.095f, 0.5f, 0.01f, 2700f, 4300f, 6100f);
        return Finish(s, 0.8f);
    }

    /// <summary>
    /// A light click and a scrape for the pull, then a fuller clack at 0.17 s made of three layers
    /// that must share that start time to be heard as one.
    /// </summary>
    private static float[] SlideRackSound(ref Noise n)
    {
        var s = Buffer(0.45f);
        AddNoise(s, ref n, Biquad.HighPass(Rate, 2200f), 0f, 0.8f, 0.0002f, 0.002f);
        AddRing(s, 0f, 0.4f, 0.01f, 1900f, 3300f);
        AddNoise(s, ref n, Biquad.BandPass(Rate, 3200f, 1.2f), 0.01f, 0.5f, 0.03f, 0.05f, 0.1f);
        AddNoise(s, ref n, Biquad.HighPass(Rate, 1800f), 0.17f, 1f, 0.0002f, 0.003f);
        AddRing(s, 0.17f, 0.6f, 0.015f, 1500f, 2600f, 4100f);
        AddNoise(s, ref n, Biquad.LowPass(Rate, 800f), 0.17f, 0.4f, 0.001f, 0.02f);
        return Finish(s, 0.85f);
    }

    // A spent case hitting the floor and bouncing twice: high inharmonic partials.
    private static float[] Brass(ref Noise n)
    {
        var s = Buffer(0.45f);
        // Start times in seconds. The gaps shrink from 0.11 to 0.08 to 0.05, as they do for
        // something bouncing lower each time.
        float[] hits = [0f, 0.11f, 0.19f, 0.24f];
        for (int h = 0; h < hits.Length; h++)
        {
            // Each contact is weaker than the last: 0.9, 0.47, 0.32, 0.24.
            float a = 0.9f / (1f + (h * 0.9f));
            AddRing(s, hits[h], a, 0.05f, 3150f + (h * 40f), 5230f, 7410f, 9120f);
            AddNoise(s, ref n, Biquad.HighPass(Rate, 5000f), hits[h], a * 0.5f, 0.0002f, 0.0015f);
        }

        return Finish(s, 0.7f);
    }

    // Crack, then a deep rumble that rolls on for seconds: low-passed noise whose corner sinks.
    private static float[] ExplosionSound(ref Noise n)
    {
        var s = Buffer(3.6f);
        AddNoise(s, ref n, Biquad.LowPass(Rate, 4000f), 0f, 0.8f, 0.001f, 0.03f);
        AddGlide(s, 0f, 90f, 38f, 0.25f, 0.9f, 0.004f, 0.6f);
        // Two equal filters in series cut more steeply than one. They must be separate filters, as
        // each carries its own running state, and both are retuned to the same corner.
        var low = Biquad.LowPass(Rate, 400f, 0.9f);
        var low2 = Biquad.LowPass(Rate, 400f, 0.9f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 128 == 0)
            {
                // Falls from 590 Hz at the start to about 274 Hz after half a second and settles
                // near 90 Hz.
                float corner = 90f + (500f * MathF.Exp(-t / 0.5f));
                low.Retune(Rate, corner, 0.9f, 0);
                low2.Retune(Rate, corner, 0.9f, 0);
            }

            // Two decays whose weights add up to 1: the fast one gives the blast and is nearly
            // gone after 1.3 s, when the slow one still carries the rumble.
            float env = MathF.Min(t / 0.006f, 1f) * ((0.75f * MathF.Exp(-t / 0.35f)) + (0.25f * MathF.Exp(-t / 1.3f)));
            s[i] += 2.6f * env * low2.Process(low.Process(n.Next()));
        }

        Saturate(s, 1.8f);
        return Finish(s, 0.92f);
    }

    private static float[] Hiss(ref Noise n)
    {
        var s = Buffer(2.5f);
        // The pair in series leaves a band between about 3500 and 9000 Hz, despite the second
        // one's name.
        var hp = Biquad.HighPass(Rate, 3500f);
        var shelf = Biquad.LowPass(Rate, 9000f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The 2.5 repeats the buffer length, so the fade over the last 0.8 s starts at 1.7 s;
            // change the two together.
            float env = MathF.Min(t / 0.06f, 1f) * MathF.Min((2.5f - t) / 0.8f, 1f);
            float flutter = 0.8f + (0.2f * MathF.Sin(2f * MathF.PI * 7f * t));
            s[i] = env * flutter * shelf.Process(hp.Process(n.Next()));
        }

        return Finish(s, 0.6f);
    }

    // A rotten voice: a jittery pulse train through three formants, with breath mixed in.
    private static float[] Voice(ref Noise n, float seconds, float f0, float bend, float[] formants, float roughness, float breath, bool scream = false)
    {
        var s = Buffer(seconds);
        // The formants sit side by side, each filtering the same source with its own state. The
        // array must hold at least three frequencies, and the second also colours the breath.
        var f1 = Biquad.BandPass(Rate, formants[0], 5f);
        var f2 = Biquad.BandPass(Rate, formants[1], 6f);
        var f3 = Biquad.BandPass(Rate, formants[2], 8f);
        var breathFilter = Biquad.BandPass(Rate, formants[1], 2f);
        double phase = 0;
        float jitter = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Progress from 0 to 1. bend is the pitch factor at the peak of the curve below, and a
            // value under 1 lowers the pitch. The first groan, 82 Hz with bend 0.9, is at 0.825 of
            // its pitch midway, about 68 Hz, and 0.85 at the end. The first scream climbs from 310
            // to 418.5 Hz at u = 0.3125 and is back at 310 from u = 0.625.
            float u = t / seconds;
            // The pitch rises into the middle and sags at the end; a scream shoots up at once.
            float contour = scream ? 1f + ((bend - 1f) * MathF.Sin(MathF.PI * MathF.Min(u * 1.6f, 1f))) : 1f + ((bend - 1f) * MathF.Sin(MathF.PI * u)) - (0.15f * u);
            // One random value is held for 220 samples, so the pitch wavers in small steps instead
            // of turning into hiss.
            if (i % 220 == 0)
            {
                jitter = n.Next() * roughness;
            }

            float f = f0 * contour * (1f + (0.04f * MathF.Sin(2f * MathF.PI * 5.5f * t)) + (0.1f * jitter));
            // The phase is accumulated because the frequency keeps changing; multiplying it by the
            // time would make the wave jump. Dropping the whole part keeps it between 0 and 1
            // without losing precision.
            phase += f / Rate;
            phase -= Math.Floor(phase);
            // A sawtooth from -1 up to 1, whose sharp drop supplies the harmonics that the
            // formants pick out. roughness acts twice, here as added noise and above as pitch
            // jitter.
            float pulse = (float)((2 * phase) - 1) + (0.35f * n.Next() * roughness);
            // A scream starts within 0.04 s and is cut off over 0.35 s; a groan swells for 0.25 s
            // and dies away over 0.5 s.
            float env = scream
                ? MathF.Min(t / 0.04f, 1f) * MathF.Min((seconds - t) / 0.35f, 1f)
                : MathF.Min(t / 0.25f, 1f) * MathF.Min((seconds - t) / 0.5f, 1f);
            float voiced = (f1.Process(pulse) * 1.0f) + (f2.Process(pulse) * 0.7f) + (f3.Process(pulse) * 0.35f);
            s[i] = env * (voiced + (breath * breathFilter.Process(n.Next())));
        }

        Saturate(s, scream ? 3f : 1.5f);
        return Finish(s, 0.85f);
    }

    // A shoe on linoleum: a dull heel thud and a short rubber squeak.
    private static float[] Footstep(ref Noise n, float weight, float squeak)
    {
        var s = Buffer(0.2f);
        // weight scales the thud and the glide but not the squeak, so a heavier step also sounds
        // duller.
        AddNoise(s, ref n, Biquad.LowPass(Rate, 500f), 0f, 1.2f * weight, 0.002f, 0.018f);
        AddGlide(s, 0f, 110f, 70f, 0.01f, 0.4f * weight, 0.002f, 0.02f);
        AddNoise(s, ref n, Biquad.BandPass(Rate, squeak, 3f), 0.025f, 0.35f, 0.006f, 0.02f, 0.06f);
        return Finish(s, 0.6f);
    }

    private static float[] HeartbeatLoop()
    {
        // The length sets the pulse: one second per pair is 60 beats a minute. Both beats, at 0
        // and 0.28 s, die out well before the end, so the loop joins in silence.
        var s = Buffer(1.0f);
        AddGlide(s, 0f, 70f, 48f, 0.05f, 1f, 0.01f, 0.06f);
        AddGlide(s, 0.28f, 80f, 55f, 0.05f, 0.7f, 0.01f, 0.05f);
        Saturate(s, 1.3f);
        return Finish(s, 0.85f, fadeEnd: false);
    }

    // Whole numbers of cycles per second keep the seam clean.
    private static float[] SpinLoop(ref Noise n)
    {
        var s = Buffer(1.1f);
        var motor = Biquad.BandPass(Rate, 900f, 2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float w = 2f * MathF.PI * t;
            float whine = (0.5f * MathF.Sin(w * 440f)) + (0.25f * MathF.Sin(w * 880f)) + (0.12f * MathF.Sin(w * 1320f)) + (0.2f * MathF.Sin(w * 110f));
            float flutter = 0.85f + (0.15f * MathF.Sin(w * 20f));
            s[i] = (whine * flutter) + (0.25f * motor.Process(n.Next()));
        }

        return Finish(MakeLoop(s, 0.1f), 0.7f, fadeEnd: false);
    }

    private static float[] Chime()
    {
        var s = Buffer(0.7f);
        AddRing(s, 0f, 0.6f, 0.25f, 880f, 1760f, 2640f * 1.002f);
        // The second note enters 0.09 s later, about a fifth above the first, while that one still
        // rings. The top partials are tuned slightly sharp of three times the base, which adds a
        // shimmer.
        AddRing(s, 0.09f, 0.7f, 0.3f, 1318.5f, 2637f, 3955f * 1.002f);
        return Finish(s, 0.75f);
    }

    private static float[] Tick(ref Noise n)
    {
        var s = Buffer(0.12f);
        AddNoise(s, ref n, Biquad.HighPass(Rate, 3000f), 0f, 0.7f, 0.0002f, 0.001f);
        AddRing(s, 0f, 0.8f, 0.012f, 1750f, 3900f);
        return Finish(s, 0.75f);
    }

    // A strip light on its way out: the tube's buzz at twice the mains, rich in harmonics, swelling and
    // crackling as the starter ticks. Whole cycles in the clip keep the tones' seam clean.
    private static float[] Hum(ref Noise n)
    {
        const float seconds = 3f;
        const float overlap = 0.25f;
        var s = Buffer(seconds + overlap);
        var crackle = Biquad.BandPass(Rate, 3200f, 1.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float w = 2f * MathF.PI * t;
            float buzz = (0.5f * MathF.Sin(w * 100f)) + (0.3f * MathF.Sin(w * 200f)) + (0.18f * MathF.Sin(w * 300f)) + (0.1f * MathF.Sin(w * 500f)) + (0.05f * MathF.Sin(w * 1200f));
            float swell = 0.8f + (0.2f * MathF.Sin(w * 1f));
            float spit = MathF.Max(0f, MathF.Sin(w * 3f)) * MathF.Max(0f, MathF.Sin(w * 7f));
            s[i] = (buzz * swell) + (0.6f * spit * spit * crackle.Process(n.Next()));
        }

        Saturate(s, 1.4f);
        return Finish(MakeLoop(s, overlap), 0.6f, fadeEnd: false);
    }

    // Drops falling into a puddle at uneven times: a quick rising plink and a small splash each, over the
    // faint trickle of the pipe they come from.
    private static float[] Drips(ref Noise n)
    {
        const float seconds = 4f;
        const float overlap = 0.3f;
        var s = Buffer(seconds + overlap);
        AddNoise(s, ref n, Biquad.BandPass(Rate, 900f, 0.7f), 0f, 0.035f, 0.5f, 1000f);
        foreach (var (at, pitch) in new[] { (0.35f, 1.0f), (1.6f, 1.25f), (2.3f, 0.9f), (3.35f, 1.1f) })
        {
            AddGlide(s, at, 700f * pitch, 1500f * pitch, 0.012f, 0.9f, 0.001f, 0.035f);
            AddNoise(s, ref n, Biquad.HighPass(Rate, 2500f), at, 0.25f, 0.0005f, 0.01f);
            AddGlide(s, at + 0.09f, 1100f * pitch, 1700f * pitch, 0.01f, 0.25f, 0.001f, 0.02f);
        }

        return Finish(MakeLoop(s, overlap), 0.7f, fadeEnd: false);
    }

    // Two voices moaning far off, dulled by the walls between, over a low draught.
    private static float[] Groans(ref Noise n)
    {
        const float seconds = 10f;
        const float overlap = 0.5f;
        var s = Buffer(seconds + overlap);
        var draught = Biquad.LowPass(Rate, 180f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = 0.9f * draught.Process(n.Next());
        }

        var far = Biquad.LowPass(Rate, 600f);
        foreach (var (at, voice) in new[] { (1.2f, Voice(ref n, 2.4f, 62f, 0.8f, [430f, 740f, 2100f], 0.2f, 0.35f)), (5.8f, Voice(ref n, 1.8f, 88f, 0.9f, [520f, 900f, 2300f], 0.25f, 0.3f)) })
        {
            int start = (int)(at * Rate);
            for (int i = 0; i < voice.Length && start + i < s.Length; i++)
            {
                s[start + i] += 0.5f * far.Process(voice[i]);
            }
        }

        return Finish(MakeLoop(s, overlap), 0.6f, fadeEnd: false);
    }

    // Mains hum of dead tubes, a draught, and now and then a moan far down a corridor.
    private static float[] Drone(ref Noise n)
    {
        const float seconds = 8f;
        const float overlap = 0.5f;
        // The extra half second is material for MakeLoop to hide the seam with, since the wind
        // noise does not repeat by itself.
        var s = Buffer(seconds + overlap);
        var wind = Biquad.LowPass(Rate, 260f, 0.8f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float w = 2f * MathF.PI * t;
            float hum = (0.35f * MathF.Sin(w * 50f)) + (0.22f * MathF.Sin(w * 100f)) + (0.08f * MathF.Sin(w * 150f));
            // One swell lasts 8 s, exactly the loop, and moves the hum between half and full
            // level. A different loop length needs a different rate here, or the level would jump
            // at the seam.
            float swell = 0.75f + (0.25f * MathF.Sin(w * 0.125f));
            s[i] = (hum * swell) + (1.2f * wind.Process(n.Next()));
        }

        // Reuses the zombie voice at a low 68 Hz; the low-pass below takes off its upper range, so
        // that it seems far away.
        var moan = Voice(ref n, 2.2f, 68f, 0.85f, [480f, 800f, 2200f], 0.2f, 0.3f);
        var far = Biquad.LowPass(Rate, 700f);
        // The moan runs from 3.2 to 5.4 s, clear of the overlap at the end. The second loop
        // condition keeps a later start or a longer moan from writing past the buffer.
        int at = (int)(3.2f * Rate);
        for (int i = 0; i < moan.Length && at + i < s.Length; i++)
        {
            s[at + i] += 0.22f * far.Process(moan[i]);
        }

        return Finish(MakeLoop(s, overlap), 0.5f, fadeEnd: false);
    }
}
