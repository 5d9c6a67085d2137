using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Gravewick.Engine.Rendering;

namespace Gravewick.Desktop.Rendering;

/// <summary>
/// Generated texture pixels kept on disk between runs, one file per texture named by a key made
/// from everything that decides its pixels. A file holds a short header (a tag, the side in pixels
/// and a SHA-256 of the pixels) and the grey levels; one of the wrong length, tag, side or hash is
/// never used: the texture is computed again and the file written afresh. Files are written to a
/// temporary name and moved into place, so a run that stops half-way leaves no half file under the
/// real name. Nothing here throws: a folder that cannot be read or written only costs the time of
/// generating again.
/// </summary>
internal sealed class TextureCache(string folder)
{
    /// <summary>Raise when the texture generator changes what it draws, so old files are not read as new ones.</summary>
    public const int GeneratorVersion = 1;

    /// <summary>Environment variable of the folder for cache files (XDG base directories).</summary>
    public const string CacheVariable = "XDG_CACHE_HOME";

    private static readonly byte[] Tag = "GWTEX\u0001\r\n"u8.ToArray();
    private const int HeaderBytes = 8 + 4 + 32;

    /// <summary>Folder the files are kept in.</summary>
    public string Folder { get; } = folder;

    /// <summary>
    /// The folder textures are cached in: on Windows <c>Gravewick\cache</c> in the local application
    /// data folder; elsewhere <c>$XDG_CACHE_HOME/Gravewick</c> (only an absolute path counts), else
    /// <c>~/.cache/Gravewick</c>; <c>textures</c> inside it.
    /// </summary>
    public static string DefaultFolder(Func<string, string?> environment, bool windows, string home, string localApplicationData)
    {
        if (windows)
        {
            return Path.Combine(localApplicationData, "Gravewick", "cache", "textures");
        }

        string? cache = environment(CacheVariable);
        return !string.IsNullOrWhiteSpace(cache) && Path.IsPathRooted(cache)
            ? Path.Combine(cache, "Gravewick", "textures")
            : Path.Combine(home, ".cache", "Gravewick", "textures");
    }

    /// <summary>This user's cache.</summary>
    public static TextureCache ForUser() => new(DefaultFolder(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows(),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)));

    /// <summary>The file name of a description's pixels: a hash of the generator's version and every value of the description.</summary>
    public static string KeyOf(ProceduralTexture d)
    {
        string text = string.Join(
            '|',
            GeneratorVersion.ToString(CultureInfo.InvariantCulture),
            d.Kind.ToString(),
            d.Cells.ToString(CultureInfo.InvariantCulture),
            BitConverter.SingleToInt32Bits(d.Contrast).ToString(CultureInfo.InvariantCulture),
            d.Seed.ToString(CultureInfo.InvariantCulture),
            d.Size.ToString(CultureInfo.InvariantCulture));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, 16)) + ".tex";
    }

    /// <summary>The kept pixels under <paramref name="key"/> when the file is whole and of side <paramref name="size"/>; otherwise null.</summary>
    public byte[]? TryRead(string key, int size)
    {
        try
        {
            var info = new FileInfo(Path.Combine(Folder, key));
            long pixels = (long)size * size;
            if (!info.Exists || info.Length != HeaderBytes + pixels)
            {
                return null;
            }

            var bytes = File.ReadAllBytes(info.FullName);
            if (bytes.Length != HeaderBytes + pixels || !bytes.AsSpan(0, Tag.Length).SequenceEqual(Tag)
                || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8, 4)) != size)
            {
                return null;
            }

            var body = bytes.AsSpan(HeaderBytes);
            return SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(12, 32)) ? body.ToArray() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Keeps <paramref name="pixels"/> under <paramref name="key"/>; false when the folder cannot be written.</summary>
    public bool Write(string key, int size, byte[] pixels)
    {
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = new byte[HeaderBytes + pixels.Length];
            Tag.CopyTo(bytes, 0);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8, 4), size);
            SHA256.HashData(pixels).CopyTo(bytes, 12);
            pixels.CopyTo(bytes, HeaderBytes);
            string path = Path.Combine(Folder, key);
            temporary = $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (temporary is not null)
            {
                try
                {
                    File.Delete(temporary);
                }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                {
                    // Left for the next write of the same key to replace.
                }
            }

            return false;
        }
    }
}
