using Gravewick.Desktop.Rendering;
using Gravewick.Engine.Rendering;

namespace Gravewick.Desktop.Tests.Rendering;

/// <summary>Generated texture pixels kept on disk: where, under which key, and never trusted when damaged.</summary>
public sealed class TextureCacheTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"gravewick-textures-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, "/x/cache", "/x/cache/Gravewick/textures")]
    [InlineData(false, null, "/home/p/.cache/Gravewick/textures")]
    [InlineData(false, "", "/home/p/.cache/Gravewick/textures")]
    [InlineData(false, "relative/cache", "/home/p/.cache/Gravewick/textures")]
    [InlineData(true, "/x/cache", "/appdata/Gravewick/cache/textures")]
    public void The_cache_folder_is_the_users_cache_folder(bool windows, string? cache, string expected)
    {
        string? Lookup(string name) => name == TextureCache.CacheVariable ? cache : null;
        Assert.Equal(expected, TextureCache.DefaultFolder(Lookup, windows, "/home/p", "/appdata"));
    }

    public static TheoryData<string, ProceduralTexture> Changes => new()
    {
        { "kind", ProceduralTexture.Grime(0.5f, 3) with { Cells = 4 } },
        { "cells", ProceduralTexture.Tiles(5, 0.5f, 3) },
        { "contrast", ProceduralTexture.Tiles(4, 0.51f, 3) },
        { "seed", ProceduralTexture.Tiles(4, 0.5f, 4) },
        { "size", ProceduralTexture.Tiles(4, 0.5f, 3) with { Size = 128 } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_value_of_a_description_is_in_its_key(string what, ProceduralTexture changed)
    {
        var d = ProceduralTexture.Tiles(4, 0.5f, 3);
        Assert.Equal(TextureCache.KeyOf(d), TextureCache.KeyOf(ProceduralTexture.Tiles(4, 0.5f, 3)));
        Assert.True(TextureCache.KeyOf(d) != TextureCache.KeyOf(changed), $"another {what}, the same key");
    }

    [Fact]
    public void Generated_pixels_read_back_as_they_were_written()
    {
        var d = ProceduralTexture.Planks(5, 0.45f, 12);
        var cache = new TextureCache(folder);
        string key = TextureCache.KeyOf(d);
        int size = ProceduralTextures.SizeOf(d);
        var pixels = ProceduralTextures.Shades(d);
        Assert.Null(cache.TryRead(key, size));
        Assert.True(cache.Write(key, size, pixels));
        Assert.Equal(pixels, cache.TryRead(key, size));
        // Asked for another side, the same file is not taken for it.
        Assert.Null(cache.TryRead(key, size / 2));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..^1] },
        { "cut to the header", b => b[..44] },
        { "a byte too many", b => [.. b, 0] },
        { "a pixel changed", b => Flip(b, b.Length - 7) },
        { "the hash changed", b => Flip(b, 20) },
        { "another tag", b => Flip(b, 0) },
        { "another side in the header", b => Flip(b, 8) },
        { "empty", _ => [] },
    };

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_never_used_and_writing_again_mends_it(string what, Func<byte[], byte[]> damage)
    {
        var d = ProceduralTexture.Noise(0.3f, 2) with { Size = 64 };
        var cache = new TextureCache(folder);
        string key = TextureCache.KeyOf(d);
        var pixels = ProceduralTextures.Shades(d);
        Assert.True(cache.Write(key, 64, pixels));
        string path = Path.Combine(folder, key);
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
        Assert.True(cache.TryRead(key, 64) is null, $"{what}: the damaged file was read");
        Assert.True(cache.Write(key, 64, pixels));
        Assert.Equal(pixels, cache.TryRead(key, 64));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_costs_only_the_cache()
    {
        Directory.CreateDirectory(folder);
        string blocker = Path.Combine(folder, "file");
        File.WriteAllText(blocker, "not a folder");
        var cache = new TextureCache(Path.Combine(blocker, "textures"));
        var d = ProceduralTexture.Grime(0.5f, 5) with { Size = 32 };
        Assert.False(cache.Write(TextureCache.KeyOf(d), 32, ProceduralTextures.Shades(d)));
        Assert.Null(cache.TryRead(TextureCache.KeyOf(d), 32));
    }
}
