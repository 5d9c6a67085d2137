using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// The shared palette of the hospital. Models use these instances so that every copy of a
/// part shares one mesh and one material and is drawn in the same instanced batch.
/// </summary>
public static class ModelMaterials
{
    /// <summary>
    /// No two entries in this class pass the same last argument to ProceduralTexture, even where
    /// the rest of the call matches, as with Noise(0.3f, 2) and Noise(0.3f, 9).
    /// </summary>
    public static readonly Material WallTiles = new("wall tiles", Color.FromBytes(196, 198, 182)) { Texture = ProceduralTexture.Tiles(4, 0.5f, 3), TextureScale = 0.5f, Shininess = 0.25f };
    public static readonly Material WallPaint = new("wall paint", Color.FromBytes(88, 128, 118)) { Texture = ProceduralTexture.Grime(0.6f, 5), TextureScale = 0.3f };
    public static readonly Material FloorLinoleum = new("linoleum", Color.FromBytes(132, 128, 106)) { Texture = ProceduralTexture.Tiles(4, 0.65f, 7), TextureScale = 0.4f, Shininess = 0.35f };
    public static readonly Material Ceiling = new("ceiling", Color.FromBytes(92, 96, 92)) { Texture = ProceduralTexture.Tiles(3, 0.4f, 11), TextureScale = 0.5f };
    public static readonly Material PaintedMetal = new("painted metal", Color.FromBytes(176, 182, 178)) { Texture = ProceduralTexture.Noise(0.3f, 2), Shininess = 0.5f };
    public static readonly Material DarkMetal = new("dark metal", Color.FromBytes(52, 55, 58)) { Texture = ProceduralTexture.Noise(0.2f, 4), Shininess = 0.7f };
    public static readonly Material GunMetal = new("gun metal", Color.FromBytes(40, 42, 45)) { Texture = ProceduralTexture.Noise(0.15f, 8), Shininess = 0.8f };
    public static readonly Material GunGrip = new("gun grip", Color.FromBytes(30, 28, 26)) { Texture = ProceduralTexture.Noise(0.3f, 9) };
    public static readonly Material Olive = new("olive drab", Color.FromBytes(78, 84, 56)) { Texture = ProceduralTexture.Noise(0.25f, 10), Shininess = 0.2f };
    public static readonly Material Wood = new("wood", Color.FromBytes(122, 86, 52)) { Texture = ProceduralTexture.Planks(5, 0.45f, 12), TextureScale = 1.2f };
    public static readonly Material DoorPaint = new("door paint", Color.FromBytes(96, 118, 128)) { Texture = ProceduralTexture.Grime(0.4f, 13), TextureScale = 0.6f, Shininess = 0.2f };
    public static readonly Material Mattress = new("mattress", Color.FromBytes(150, 160, 170)) { Texture = ProceduralTexture.Noise(0.3f, 14), TextureScale = 2f };
    public static readonly Material Sheet = new("sheet", Color.FromBytes(196, 200, 196)) { Texture = ProceduralTexture.Grime(0.45f, 15), TextureScale = 1.5f };
    public static readonly Material Glass = new("frosted glass", Color.FromBytes(130, 170, 170)) { Shininess = 0.9f };
    /// <summary>
    /// Only name and colour are given, so texture, shininess and emission stay at the defaults of
    /// Material.
    /// </summary>
    public static readonly Material Rubber = new("rubber", Color.FromBytes(24, 24, 24));
    public static readonly Material Brass = new("brass", Color.FromBytes(190, 150, 60)) { Shininess = 0.9f };
    public static readonly Material WarningRed = new("warning red", Color.FromBytes(170, 24, 20)) { Shininess = 0.3f };
    public static readonly Material HealthWhite = new("health box", Color.FromBytes(220, 222, 214)) { Texture = ProceduralTexture.Noise(0.15f, 16), Shininess = 0.3f };
    /// <summary>
    /// The emission is a fifth of the base red (40 of 200), so the cross still depends mostly on
    /// scene light.
    /// </summary>
    public static readonly Material CrossRed = new("red cross", Color.FromBytes(200, 20, 24)) { Emission = Color.FromBytes(40, 2, 2) };
    public static readonly Material SampleGlow = new("sample glow", Color.FromBytes(90, 220, 120)) { Emission = Color.FromBytes(50, 170, 80) };
    public static readonly Material KeyGold = new("key", Color.FromBytes(210, 170, 70)) { Shininess = 1f, Emission = Color.FromBytes(30, 22, 6) };
    public static readonly Material BombCase = new("bomb case", Color.FromBytes(60, 58, 48)) { Texture = ProceduralTexture.Noise(0.3f, 17) };
    /// <summary>
    /// Emission equals the base colour, so the lamp shows its full red even where no light reaches
    /// it.
    /// </summary>
    public static readonly Material LedRed = new("red lamp", Color.FromBytes(255, 40, 30)) { Emission = Color.FromBytes(255, 40, 30) };
    public static readonly Material LedGreen = new("green lamp", Color.FromBytes(40, 255, 90)) { Emission = Color.FromBytes(40, 230, 90) };
    public static readonly Material FluorescentTube = new("fluorescent tube", Color.FromBytes(220, 255, 230)) { Emission = Color.FromBytes(200, 245, 215) };
    public static readonly Material ExitSign = new("exit sign", Color.FromBytes(220, 30, 30)) { Emission = Color.FromBytes(200, 20, 20) };
    /// <summary>
    /// The emission's blue (58) exceeds the base blue (50) while its red and green stay below
    /// theirs, so the glow is bluer than the lit surface.
    /// </summary>
    public static readonly Material Moonlight = new("moonlit window", Color.FromBytes(22, 30, 50)) { Texture = ProceduralTexture.Grime(0.5f, 19), Emission = Color.FromBytes(16, 26, 58), Shininess = 0.6f };
    public static readonly Material Cardboard = new("cardboard", Color.FromBytes(150, 118, 78)) { Texture = ProceduralTexture.Grime(0.35f, 18), TextureScale = 1.5f };
    public static readonly Material Paper = new("paper", Color.FromBytes(200, 198, 184));

    // Bodies.
    // The dead give off a faint pallor of their own, and their outlines (skin and the clothes they died in)
    // catch the night's edge light, so a body reads against the dark at the far end of a yard.
    // Three kinds of dead skin: waxy pale, grey-green rot and jaundiced.
    public static readonly Material ZombieSkinA = new("zombie skin a", Color.FromBytes(178, 180, 166)) { Texture = ProceduralTexture.Skin(0.5f, 21), TextureScale = 2f, Emission = Color.FromBytes(26, 28, 24), Shininess = 0.15f, Rim = 1f };
    public static readonly Material ZombieSkinB = new("zombie skin b", Color.FromBytes(128, 144, 108)) { Texture = ProceduralTexture.Skin(0.6f, 22), TextureScale = 2f, Emission = Color.FromBytes(20, 28, 18), Shininess = 0.15f, Rim = 1f };
    public static readonly Material ZombieSkinC = new("zombie skin c", Color.FromBytes(170, 160, 118)) { Texture = ProceduralTexture.Skin(0.55f, 23), TextureScale = 2f, Emission = Color.FromBytes(26, 24, 16), Shininess = 0.15f, Rim = 1f };
    public static readonly Material PlayerSkin = new("player skin", Color.FromBytes(196, 150, 120)) { Texture = ProceduralTexture.Noise(0.12f, 24), TextureScale = 2f };
    // Eyes that glow amber: the first thing seen of a zombie coming out of the dark.
    public static readonly Material Eyes = new("eyes", Color.FromBytes(60, 50, 20)) { Emission = Color.FromBytes(255, 196, 70) };
    // Sunken, bruised sockets and a dark open mouth: the face reads as a face even where the light barely reaches.
    public static readonly Material EyeSocket = new("eye socket", Color.FromBytes(46, 30, 30)) { Texture = ProceduralTexture.Skin(0.4f, 31), TextureScale = 3f, Rim = 1f };
    public static readonly Material Mouth = new("mouth", Color.FromBytes(40, 8, 8)) { Shininess = 0.5f };
    public static readonly Material Teeth = new("teeth", Color.FromBytes(176, 164, 122)) { Shininess = 0.4f, Emission = Color.FromBytes(14, 12, 8) };
    public static readonly Material Wound = new("wound", Color.FromBytes(128, 18, 16)) { Texture = ProceduralTexture.Grime(0.6f, 32), TextureScale = 4f, Shininess = 0.7f, Emission = Color.FromBytes(16, 2, 2), Rim = 1f };
    public static readonly Material Hair = new("hair", Color.FromBytes(40, 34, 28)) { Texture = ProceduralTexture.Cloth(24, 0.6f, 33), TextureScale = 3f, Shininess = 0.2f, Rim = 1f };
    public static readonly Material Gown = new("patient gown", Color.FromBytes(140, 170, 196)) { Texture = ProceduralTexture.Cloth(5, 0.55f, 25), TextureScale = 1.5f, Rim = 1f };
    public static readonly Material WhiteCoat = new("white coat", Color.FromBytes(206, 208, 202)) { Texture = ProceduralTexture.Cloth(4, 0.5f, 26), TextureScale = 1.5f, Rim = 1f };
    public static readonly Material Scrubs = new("green scrubs", Color.FromBytes(70, 132, 112)) { Texture = ProceduralTexture.Cloth(6, 0.45f, 27), TextureScale = 1.5f, Rim = 1f };
    public static readonly Material Shirt = new("shirt", Color.FromBytes(150, 170, 190)) { Texture = ProceduralTexture.Cloth(8, 0.3f, 34), TextureScale = 2f, Rim = 1f };
    public static readonly Material Tie = new("tie", Color.FromBytes(96, 24, 30)) { Texture = ProceduralTexture.Noise(0.2f, 35), Rim = 1f };
    public static readonly Material Trousers = new("dark trousers", Color.FromBytes(44, 46, 54)) { Texture = ProceduralTexture.Cloth(6, 0.35f, 28), TextureScale = 2f };
    public static readonly Material Jacket = new("player jacket", Color.FromBytes(58, 64, 52)) { Texture = ProceduralTexture.Noise(0.3f, 29), TextureScale = 2f };
    public static readonly Material Shoes = new("shoes", Color.FromBytes(28, 26, 24)) { Shininess = 0.3f };
    public static readonly Material Blood = new("blood", Color.FromBytes(92, 6, 8)) { Shininess = 0.6f };
}
