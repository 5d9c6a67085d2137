using System.Numerics;

namespace Gravewick.Engine.Tests.Input;

public class InputTapeTests
{
    private const string Version = "1.2.3";

    /// <summary>A tape of three frames: sticks and look, a held and a tapped button, a finger, and a frame of nothing.</summary>
    private static InputTape Sample()
    {
        var tape = new InputTape { GameVersion = Version, Seed = 7, StartScene = 19, Settings = [new StoredValue("MaxHealth", true, 15, 0f), new StoredValue("Volume", false, 0, 0.5f)] };
        var a = new TapeFrame { Delta = 0.04f };
        a.Axes.Add(("Horizontal", -1f));
        a.Axes.Add(("Mouse X", 0.125f));
        a.Held.Add("Fire1");
        a.Tapped.Add("Reload");
        var b = new TapeFrame { Delta = 0.0167f };
        b.Axes.Add(("Mouse X", -3.5f));
        b.Held.Add("Fire1");
        b.Pointers.Add(new PointerSample(4, new Vector2(100.5f, 200.25f)));
        tape.Frames.AddRange([a, b, new TapeFrame { Delta = 0.04f }]);
        return tape;
    }

    private static byte[] Bytes(InputTape tape)
    {
        var m = new MemoryStream();
        tape.Write(m);
        return m.ToArray();
    }

    private static string Describe(TapeFrame f) =>
        $"{f.Delta}|{string.Join(",", f.Axes.Select(a => $"{a.Name}={a.Value}"))}|{string.Join(",", f.Held)}|{string.Join(",", f.Tapped)}|{string.Join(",", f.Pointers)}";

    [Fact]
    public void A_written_tape_reads_back_frame_for_frame()
    {
        var tape = Sample();
        var back = InputTape.Read(Bytes(tape), Version);
        Assert.Equal((7, 19), (back.Seed, back.StartScene));
        Assert.Equal(tape.Settings, back.Settings);
        Assert.Equal(tape.Frames.Select(Describe), back.Frames.Select(Describe));
    }

    /// <summary>Ways a file goes wrong, each with the words its refusal must contain.</summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "another game's file", "not a recorded run" },
        { "another format", "recording format 99" },
        { "another game version", "game version 1.2.3; this is version 9.9.9" },
        { "a flipped byte in the frames", "damaged" },
        { "cut short", "damaged" },
        { "a byte added at the end", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_tape_that_cannot_be_played_is_refused_in_plain_words(string fault, string words)
    {
        var bytes = Bytes(Sample());
        string reader = Version;
        switch (fault)
        {
            case "another game's file":
                bytes = "{\"settings\": 1}"u8.ToArray();
                break;
            case "another format":
                BitConverter.GetBytes(99).CopyTo(bytes, 4);
                break;
            case "another game version":
                reader = "9.9.9";
                break;
            case "a flipped byte in the frames":
                bytes[^3] ^= 0x40;
                break;
            case "cut short":
                bytes = bytes[..^5];
                break;
            case "a byte added at the end":
                bytes = [.. bytes, 0];
                break;
        }

        var e = Assert.Throws<TapeException>(() => InputTape.Read(bytes, reader, "run.gwtape"));
        Assert.Contains(words, e.Message);
        Assert.StartsWith("run.gwtape", e.Message);
    }

    [Fact]
    public void Recording_passes_the_inputs_on_unchanged_and_a_tape_feeds_them_back_the_same()
    {
        // Three frames of a scripted player: what the game reads while recording, and again from the tape.
        static List<string> Play(Func<GameRuntime, ScriptedInput, IInputSource> wrap, out List<TapeFrame> frames)
        {
            using var host = new HeadlessHost();
            var script = new ScriptedInput();
            var source = wrap(host.Runtime, script);
            host.Runtime.Input.AddSource(source);
            host.NewScene();
            var read = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                script.SetAxis("Vertical", i * 0.5f);
                if (i == 1)
                {
                    script.Tap("Jump");
                    script.Nudge("Mouse X", 2f);
                }

                host.Step();
                var input = host.Runtime.Input;
                read.Add($"{input.GetAxis("Vertical")} {input.GetAxis("Mouse X")} {input.GetButtonDown("Jump")} {input.GetButtonUp("Jump")}");
            }

            frames = (source as RecordingInput)?.Frames ?? [];
            return read;
        }

        var direct = Play((_, s) => s, out _);
        var recorded = Play((r, s) => new RecordingInput(s, r.Time), out var frames);
        Assert.Equal(direct, recorded);
        var tape = new InputTape { GameVersion = Version };
        tape.Frames.AddRange(frames);
        var replayed = Play((_, _) => new TapeInput(InputTape.Read(Bytes(tape), Version)), out _);
        Assert.Equal(direct, replayed);
        Assert.All(frames, f => Assert.Equal(0.04f, f.Delta));
    }

    public static TheoryData<string> TapeFaults() => [.. Gravewick.TestFiles.HostileFiles.Refused.Where(k => k != "10 MB"), "missing"];

    [Theory]
    [MemberData(nameof(TapeFaults))]
    public async Task A_tape_path_that_is_no_regular_file_is_refused_at_once(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("gw-tape-");
        try
        {
            string path = await Gravewick.TestFiles.HostileFiles.Make(dir.FullName, kind, name: "run.gwtape");
            var load = Task.Run(() => InputTape.Load(path, Version));
            var e = await Assert.ThrowsAsync<TapeException>(() => load.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Contains("cannot read the recorded run", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
