using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Gravewick.Engine;

/// <summary>What one input source fed in one frame, with the frame's real time.</summary>
public sealed class TapeFrame
{
    /// <summary>Real seconds the frame advanced (after the clock's own limit).</summary>
    public float Delta { get; set; }

    public List<(string Name, float Value)> Axes { get; } = [];

    public List<string> Held { get; } = [];

    public List<string> Tapped { get; } = [];

    public List<PointerSample> Pointers { get; } = [];

    /// <summary>Feeds the frame's inputs into <paramref name="frame"/> the way the source that recorded them did.</summary>
    public void ApplyTo(InputFrame frame)
    {
        foreach (var (name, value) in Axes)
        {
            frame.SetAxis(name, value);
        }

        foreach (var b in Held)
        {
            frame.HoldButton(b);
        }

        foreach (var b in Tapped)
        {
            frame.TapButton(b);
        }

        foreach (var p in Pointers)
        {
            frame.AddPointer(p.Id, p.Position);
        }
    }
}

/// <summary>A tape that cannot be played: not a tape, another format or game version, or damaged. The message says which in plain words.</summary>
public sealed class TapeException(string message) : Exception(message);

/// <summary>
/// A recorded run: the game version, the seed, the scene it started in, the stored values it started
/// with and every frame's inputs from the person's devices (or whatever played in their place). Stored
/// in a small file: a plain header, then the frames compressed, with a checksum that catches damage.
/// </summary>
public sealed class InputTape
{
    /// <summary>The layout of the file; a file of another layout is refused.</summary>
    public const int FormatVersion = 1;

    private static readonly byte[] Magic = "GWTP"u8.ToArray();
    private const int ChecksumBytes = 16;
    private const int MaxFrames = 50_000_000;

    public required string GameVersion { get; init; }

    public int Seed { get; init; }

    public int StartScene { get; init; }

    public List<StoredValue> Settings { get; init; } = [];

    public List<TapeFrame> Frames { get; } = [];

    /// <summary>Writes the tape to a file through a temporary one, so a crash leaves the old file or the new one, whole.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        using (var file = File.Create(temp))
        {
            Write(file);
        }

        File.Move(temp, full, overwrite: true);
    }

    public void Write(Stream stream)
    {
        var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            WritePayload(w);
        }

        var plain = payload.ToArray();
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(plain);
        }

        using var o = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        o.Write(Magic);
        o.Write(FormatVersion);
        o.Write(GameVersion);
        o.Write(plain.Length);
        o.Write(SHA256.HashData(plain).AsSpan(0, ChecksumBytes));
        o.Write((int)packed.Length);
        o.Write(packed.GetBuffer(), 0, (int)packed.Length);
    }

    /// <summary>Largest tape file read: hours of input.</summary>
    public const int MaximumFileBytes = 64 << 20;

    /// <summary>Reads a tape file; refuses one of another format or game version, or a damaged one, with a <see cref="TapeException"/>.</summary>
    public static InputTape Load(string path, string gameVersion)
    {
        // Only a regular file, and not an endless one: a FIFO or a link to a device would hang or fill the memory.
        var read = BoundedFile.Read(path, MaximumFileBytes);
        return read.Status switch
        {
            BoundedFileStatus.Read => Read(read.Bytes, gameVersion, path),
            BoundedFileStatus.Missing => throw new TapeException($"cannot read the recorded run {LogText.Escape(path)}: there is no such file"),
            _ => throw new TapeException($"cannot read the recorded run {LogText.Escape(path)}: {read.Problem}"),
        };
    }

    public static InputTape Read(byte[] bytes, string gameVersion, string name = "the recorded run")
    {
        var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new TapeException($"{name} is not a recorded run of this game");
        }

        try
        {
            r.ReadBytes(Magic.Length);
            int format = r.ReadInt32();
            if (format != FormatVersion)
            {
                throw new TapeException($"{name} is in recording format {format}; this game plays format {FormatVersion} only");
            }

            string version = r.ReadString();
            if (!string.Equals(version, gameVersion, StringComparison.Ordinal))
            {
                throw new TapeException($"{name} was recorded by game version {version}; this is version {gameVersion}, which may play differently, so it is not replayed");
            }

            int plainLength = r.ReadInt32();
            var checksum = r.ReadBytes(ChecksumBytes);
            int packedLength = r.ReadInt32();
            var packed = r.ReadBytes(packedLength);
            if (plainLength < 0 || checksum.Length != ChecksumBytes || packedLength < 0 || packed.Length != packedLength || r.BaseStream.Position != bytes.Length)
            {
                throw Damaged(name, "its length does not add up");
            }

            var plain = new byte[plainLength];
            using (var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress))
            {
                inflate.ReadExactly(plain);
                if (inflate.ReadByte() >= 0)
                {
                    throw Damaged(name, "it holds more than it says");
                }
            }

            if (!SHA256.HashData(plain).AsSpan(0, ChecksumBytes).SequenceEqual(checksum))
            {
                throw Damaged(name, "its checksum does not match");
            }

            return ReadPayload(new BinaryReader(new MemoryStream(plain), Encoding.UTF8), version, name);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or ArgumentException)
        {
            throw Damaged(name, "it ends early or holds bytes that mean nothing");
        }
    }

    private static TapeException Damaged(string name, string why) => new($"{name} is damaged ({why}); it cannot be replayed");

    private void WritePayload(BinaryWriter w)
    {
        w.Write(Seed);
        w.Write(StartScene);
        w.Write(Settings.Count);
        foreach (var s in Settings)
        {
            w.Write(s.Key);
            w.Write(s.IsInt);
            w.Write(s.Int);
            w.Write(s.Float);
        }

        w.Write(Frames.Count);
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        void Name(string n)
        {
            if (names.TryGetValue(n, out int id))
            {
                w.Write7BitEncodedInt(id);
                return;
            }

            names[n] = names.Count;
            w.Write7BitEncodedInt(names.Count - 1);
            w.Write(n);
        }

        foreach (var f in Frames)
        {
            w.Write(f.Delta);
            w.Write7BitEncodedInt(f.Axes.Count);
            foreach (var (name, value) in f.Axes)
            {
                Name(name);
                w.Write(value);
            }

            w.Write7BitEncodedInt(f.Held.Count);
            f.Held.ForEach(Name);
            w.Write7BitEncodedInt(f.Tapped.Count);
            f.Tapped.ForEach(Name);
            w.Write7BitEncodedInt(f.Pointers.Count);
            foreach (var p in f.Pointers)
            {
                w.Write(p.Id);
                w.Write(p.Position.X);
                w.Write(p.Position.Y);
            }
        }
    }

    private static InputTape ReadPayload(BinaryReader r, string version, string name)
    {
        int seed = r.ReadInt32();
        int start = r.ReadInt32();
        int settingCount = r.ReadInt32();
        if (settingCount < 0 || settingCount > 10_000)
        {
            throw Damaged(name, "its stored values make no sense");
        }

        var settings = new List<StoredValue>(settingCount);
        for (int i = 0; i < settingCount; i++)
        {
            settings.Add(new StoredValue(r.ReadString(), r.ReadBoolean(), r.ReadInt32(), r.ReadSingle()));
        }

        var tape = new InputTape { GameVersion = version, Seed = seed, StartScene = start, Settings = settings };
        int frames = r.ReadInt32();
        if (frames < 0 || frames > MaxFrames)
        {
            throw Damaged(name, "its frame count makes no sense");
        }

        var names = new List<string>();
        string Name()
        {
            int id = r.Read7BitEncodedInt();
            if (id == names.Count)
            {
                names.Add(r.ReadString());
            }
            else if (id < 0 || id > names.Count)
            {
                throw Damaged(name, "it names an input it never wrote");
            }

            return names[id];
        }

        for (int i = 0; i < frames; i++)
        {
            var f = new TapeFrame { Delta = r.ReadSingle() };
            for (int n = Count(r, name); n > 0; n--)
            {
                string axis = Name();
                f.Axes.Add((axis, r.ReadSingle()));
            }

            for (int n = Count(r, name); n > 0; n--)
            {
                f.Held.Add(Name());
            }

            for (int n = Count(r, name); n > 0; n--)
            {
                f.Tapped.Add(Name());
            }

            for (int n = Count(r, name); n > 0; n--)
            {
                f.Pointers.Add(new PointerSample(r.ReadInt32(), new Vector2(r.ReadSingle(), r.ReadSingle())));
            }

            if (!float.IsFinite(f.Delta) || f.Delta < 0f)
            {
                throw Damaged(name, $"frame {i} has no sensible length");
            }

            tape.Frames.Add(f);
        }

        if (r.BaseStream.Position != r.BaseStream.Length)
        {
            throw Damaged(name, "it goes on past its last frame");
        }

        return tape;
    }

    private static int Count(BinaryReader r, string name)
    {
        int n = r.Read7BitEncodedInt();
        return n is >= 0 and <= 4096 ? n : throw Damaged(name, "a frame holds more inputs than any device feeds");
    }
}

/// <summary>
/// Wraps the person's input source (or what plays in their place) and writes down what it feeds each
/// frame, passing it on unchanged. Sources the game adds itself (weapon slots, scripted scenes) are not
/// wrapped: they follow from what is recorded. The player's bindings, when given, turn the keys,
/// buttons and sticks the source reports into the buttons and axes that are written down, so a tape
/// plays back the same whatever is bound later.
/// </summary>
public sealed class RecordingInput(IInputSource inner, GameTime time, Func<InputBindings?>? bindings = null) : IInputSource
{
    private readonly InputFrame scratch = new();

    public IInputSource Inner => inner;

    /// <summary>Frames recorded so far.</summary>
    public List<TapeFrame> Frames { get; } = [];

    public void Sample(InputFrame frame)
    {
        scratch.Clear();
        inner.Sample(scratch);
        bindings?.Invoke()?.Resolve(scratch, time.UnscaledDeltaTime);
        var f = new TapeFrame { Delta = time.UnscaledDeltaTime };
        // Ordinal order, so the same inputs always write the same bytes.
        foreach (var k in scratch.Axes.Keys.Order(StringComparer.Ordinal))
        {
            f.Axes.Add((k, scratch.Axes[k]));
        }

        f.Held.AddRange(scratch.Held.Order(StringComparer.Ordinal));
        f.Tapped.AddRange(scratch.Tapped.Order(StringComparer.Ordinal));
        f.Pointers.AddRange(scratch.Pointers);
        Frames.Add(f);
        f.ApplyTo(frame);
        // The controls still go through, for what waits on a key press (a rebinding), but the bindings have had them.
        frame.CopyControlsFrom(scratch);
        frame.ControlsResolved |= scratch.ControlsResolved;
    }
}

/// <summary>Plays a tape's inputs back, one frame per sample; feeds nothing once the tape has run out.</summary>
public sealed class TapeInput(InputTape tape) : IInputSource
{
    /// <summary>Frames fed so far.</summary>
    public int Position { get; private set; }

    public bool Finished => Position >= tape.Frames.Count;

    /// <summary>The real time of the frame about to be fed: what the host should advance it by.</summary>
    public float NextDelta => Finished ? 0f : tape.Frames[Position].Delta;

    public void Sample(InputFrame frame)
    {
        if (!Finished)
        {
            tape.Frames[Position++].ApplyTo(frame);
        }
    }
}
