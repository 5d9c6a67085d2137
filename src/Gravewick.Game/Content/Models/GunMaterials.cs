using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// What the guns and the player's arms are made of: blued and bright steel, anodised alloy,
/// polymer with a stippled grip, oiled walnut, rubber pads, brass and the shotgun's red hulls,
/// the sleeve's cloth. Shared instances, so every copy of a gun draws in the same batches.
/// </summary>
public static class GunMaterials
{
    public static readonly Material BluedSteel = new("blued steel", Color.FromBytes(62, 66, 74)) { Texture = ProceduralTexture.Noise(0.12f, 41), TextureScale = 4f, Shininess = 0.9f };
    public static readonly Material BrightSteel = new("bright steel", Color.FromBytes(132, 136, 140)) { Texture = ProceduralTexture.Noise(0.1f, 42), TextureScale = 6f, Shininess = 1f };
    public static readonly Material Alloy = new("anodised alloy", Color.FromBytes(76, 78, 74)) { Texture = ProceduralTexture.Noise(0.18f, 44), TextureScale = 5f, Shininess = 0.55f };
    public static readonly Material Polymer = new("polymer", Color.FromBytes(50, 50, 47)) { Texture = ProceduralTexture.Noise(0.3f, 43), TextureScale = 3f, Shininess = 0.2f };

    // Stippling: a coarse, high-contrast grain that catches the light unevenly.
    public static readonly Material GripPolymer = new("stippled grip", Color.FromBytes(58, 55, 50)) { Texture = ProceduralTexture.Noise(0.55f, 46), TextureScale = 14f, Shininess = 0.1f };
    public static readonly Material Walnut = new("walnut", Color.FromBytes(118, 70, 38)) { Texture = ProceduralTexture.Planks(9, 0.35f, 45), TextureScale = 3f, Shininess = 0.5f };
    public static readonly Material Rubber = new("gun rubber", Color.FromBytes(26, 26, 27)) { Texture = ProceduralTexture.Noise(0.3f, 47), TextureScale = 8f };
    public static readonly Material LauncherGreen = new("launcher green", Color.FromBytes(74, 82, 52)) { Texture = ProceduralTexture.Grime(0.35f, 48), TextureScale = 2f, Shininess = 0.25f };
    public static readonly Material Warhead = new("warhead", Color.FromBytes(92, 96, 70)) { Texture = ProceduralTexture.Noise(0.2f, 49), TextureScale = 3f, Shininess = 0.45f };
    public static readonly Material Brass = new("cartridge brass", Color.FromBytes(200, 156, 66)) { Texture = ProceduralTexture.Noise(0.08f, 50), TextureScale = 8f, Shininess = 1f };
    public static readonly Material ShellHull = new("shell hull", Color.FromBytes(158, 30, 24)) { Texture = ProceduralTexture.Noise(0.12f, 51), TextureScale = 8f, Shininess = 0.45f };
    public static readonly Material Sleeve = new("sleeve", Color.FromBytes(56, 62, 50)) { Texture = ProceduralTexture.Grime(0.4f, 52), TextureScale = 6f };
    public static readonly Material Cuff = new("cuff", Color.FromBytes(40, 44, 36)) { Texture = ProceduralTexture.Noise(0.3f, 53), TextureScale = 8f };
    public static readonly Material Glove = new("glove", Color.FromBytes(48, 44, 40)) { Texture = ProceduralTexture.Noise(0.25f, 54), TextureScale = 10f, Shininess = 0.3f };
}
