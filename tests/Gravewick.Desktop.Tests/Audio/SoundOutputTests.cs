/*
 * Plays the game's sounds into a recording and judges them by loudness. Start launches the sound
 * server and the recorder, WaitForServer holds the test until the server answers, and Interrupt
 * ends the recording once the game has quit. ReadPcm16 and WindowLevels then turn the file into
 * RMS levels per time window. The first loud window is taken as the shot, and all later times
 * count from it, because the recording begins an unknown time before the game plays anything.
 */
using System.Diagnostics;

namespace Gravewick.Desktop.Tests.Audio;

/// <summary>
/// Records what the game really plays: a private sound server with a null sink, its monitor
/// recorded while the sound-check scene runs in a window. Needs pulseaudio, pulseaudio-utils
/// and xvfb.
/// </summary>
public class SoundOutputTests
{
    /// <summary>
    /// Must match the rate=44100 of the null sink below; WindowLevels also uses it to turn seconds
    /// into samples.
    /// </summary>
    private const int Rate = 44100;
    private const float Window = 0.05f;

    [SkippableFact]
    public void The_shot_is_heard_the_sound_held_at_pitch_zero_is_not_and_the_loop_has_no_gaps()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the sound test records through a Linux sound server");
        TestTools.RequireWindow();
        TestTools.Require("pulseaudio pulseaudio-utils", "pulseaudio", "parecord", "pactl");
        // CreateTempSubdirectory makes the folder private (0700), as the sound server wants.
        var dir = Directory.CreateTempSubdirectory("gravewick-sound-");
        // Server, probe, recorder and game all get this environment: the shared runtime folder is
        // how they find the same private server and not the user's own.
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = dir.FullName, ["HOME"] = dir.FullName };
        var wav = Path.Combine(dir.FullName, "capture.wav");
        // With -n no default configuration is loaded, so the null sink "cap" is the one the game
        // plays to. Staying in the foreground keeps the server a child that Kill can reach, and
        // idle time -1 stops it from quitting before anyone connects.
        using var server = Start("pulseaudio", env, "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "-n",
            "--load=module-native-protocol-unix", "--load=module-null-sink sink_name=cap rate=44100 channels=2",
            $"--log-target=file:{Path.Combine(dir.FullName, "pa.log")}");
        try
        {
            WaitForServer(env);
            // Started before the game, so the shot cannot fall before the recording.
            using var recorder = Start("parecord", env, "--device=cap.monitor", "--file-format=wav", "--format=s16le", $"--rate={Rate}", "--channels=2", wav);
            // The recorder needs a moment before it hears anything.
            Thread.Sleep(1000);
            var (code, _, errors) = GameProcess.Run(["--scene", "SoundCheck", "--windowed"], window: true, timeoutSeconds: 90, environment: env);
            // Gives the last sound time to reach the file before the recorder is stopped.
            Thread.Sleep(500);
            Interrupt(recorder);
            Assert.True(code == 0, errors);
            Assert.DoesNotContain("no sound device", errors, StringComparison.Ordinal);
            Assert.Contains("soundcheck: held sound at pitch 0", errors, StringComparison.Ordinal);
            // Shows that the silence measured below comes from the pitch and not from a sound that
            // had already ended.
            Assert.Contains("soundcheck: held sound still playing True", errors, StringComparison.Ordinal);

            var pcm = ReadPcm16(wav);
            var levels = WindowLevels(pcm, Window);
            // The index of the first window above 0.02 RMS, or -1 when the recording is silent.
            int onset = levels.FindIndex(l => l > 0.02f);
            Assert.True(onset >= 0, $"nothing audible in {levels.Count * Window:0.0} s of recording (loudest window {levels.DefaultIfEmpty().Max():0.0000})");
            float shotPeak = levels.Skip(onset).Take((int)(0.5f / Window)).Max();
            Assert.True(shotPeak > 0.05f, $"the shot peaks at only {shotPeak:0.000} RMS");

            // The shot is 0.5 s long; the held explosion starts 1.5 s after it and lasts until the game quits 2.5 s later.
            int quietFrom = onset + (int)(0.8f / Window);
            int heldUntil = onset + (int)(3.8f / Window);
            // Without this check a recording cut short would pass with too few windows, as Take
            // does not complain.
            Assert.True(levels.Count > heldUntil, $"the recording ends {(levels.Count - onset) * Window:0.0} s after the shot, before the held sound's time was over");
            var after = levels.Skip(quietFrom).Take(heldUntil - quietFrom).ToList();
            float loudest = after.Max();
            Assert.True(loudest < 0.003f, $"sound at {(quietFrom + after.IndexOf(loudest)) * Window:0.00} s (RMS {loudest:0.0000}) while only the pitch-0 sound played");

            // The spin loop (1 s long) starts 4 s after the shot and plays 2.5 s: every 10 ms of its middle 2 s sounds.
            const float fine = 0.01f;
            // Starts 0.3 s into the loop and lasts 2 s, which covers the joins at 1 s and 2 s. The
            // finer 10 ms windows keep a short gap from being averaged away.
            var loopLevels = WindowLevels(pcm, fine).Skip((int)((onset * Window + 4.3f) / fine)).Take((int)(2.0f / fine)).ToList();
            Assert.Equal((int)(2.0f / fine), loopLevels.Count);
            float quietest = loopLevels.Min();
            Assert.True(quietest > 0.02f, $"the loop drops to {quietest:0.0000} RMS at {onset * Window + 4.3f + (loopLevels.IndexOf(quietest) * fine):0.00} s");
            Assert.Contains("soundcheck: loop from", errors, StringComparison.Ordinal);
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }

            // A folder that cannot be removed must not replace the test's real result with an
            // IOException.
            try
            {
                dir.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Adds env to the inherited environment. Both output pipes are read and thrown away, because a
    /// child blocks once a pipe nobody reads is full.
    /// </summary>
    private static Process Start(string file, Dictionary<string, string> env, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env)
        {
            info.Environment[k] = v;
        }

        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    private static void WaitForServer(Dictionary<string, string> env)
    {
        // Up to 100 probes with 100 ms between them; pactl exits with 0 once the server answers.
        for (int i = 0; i < 100; i++)
        {
            using var probe = Start("pactl", env, "info");
            probe.WaitForExit(5000);
            if (probe.ExitCode == 0)
            {
                return;
            }

            Thread.Sleep(100);
        }

        Assert.Fail("the private sound server did not come up");
    }

    /// <summary>SIGINT lets the recorder finish its file.</summary>
    private static void Interrupt(Process recorder)
    {
        using var kill = Process.Start("kill", ["-INT", recorder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit(5000);
        // The kill is a fallback for a recorder that ignores the signal for 5 s.
        if (!recorder.WaitForExit(5000))
        {
            recorder.Kill();
        }
    }

    /// <summary>Interleaved stereo samples in −1..1 from the WAV's data chunk (read to the end of the file, whatever its header says).</summary>
    private static float[] ReadPcm16(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Skips the 12-byte RIFF header; chunks follow, each with a 4-byte id, a 4-byte size and
        // its content.
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "data")
            {
                at += 8;
                // Two bytes a sample; the division drops an odd byte at the end.
                int count = (bytes.Length - at) / 2;
                var samples = new float[count];
                for (int i = 0; i < count; i++)
                {
                    // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
                    samples[i] = BitConverter.ToInt16(bytes, at + (i * 2)) / 32768f;
                }

                return samples;
            }

            // Steps over the chunk: a 16-byte format chunk at 12 leads to 36. Max keeps a negative
            // size from moving backwards, which could loop forever.
            at += 8 + Math.Max(size, 0);
        }

        throw new InvalidDataException($"{path} has no data chunk ({bytes.Length} bytes)");
    }

    /// <summary>
    /// RMS level of each full window, both channels together. A shorter rest at the end is dropped,
    /// and input shorter than one window gives an empty list.
    /// </summary>
    private static List<float> WindowLevels(float[] stereo, float seconds)
    {
        // Counts samples of both channels: 0.05 s gives 2205 × 2 = 4410, and 0.01 s gives 441 × 2
        // = 882. Rounding before doubling keeps windows aligned to left-right pairs.
        int frames = (int)(Rate * seconds) * 2;
        var levels = new List<float>();
        for (int start = 0; start + frames <= stereo.Length; start += frames)
        {
            double sum = 0;
            for (int i = start; i < start + frames; i++)
            {
                sum += stereo[i] * stereo[i];
            }

            levels.Add((float)Math.Sqrt(sum / frames));
        }

        return levels;
    }
}
