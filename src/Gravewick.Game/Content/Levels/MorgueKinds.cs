using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content.Levels;

/// <summary>
/// The morgue's own pieces: the wall of cold-store drawers, a prop standing against a wall, and the single
/// drawer that bursts open (a door of kind "Drawer", placed flush with the wall's front).
/// </summary>
public static class MorgueKinds
{
    /// <summary>Width and height of one drawer's front, metres.</summary>
    public static readonly Vector2 DrawerFront = new(0.72f, 0.56f);

    /// <summary>Depth of the wall of drawers from its front to the wall behind, metres.</summary>
    public const float WallDepth = 0.8f;

    /// <summary>How far a drawer slides out when it bursts open, metres.</summary>
    public const float DrawerSlide = 0.9f;

    private static readonly Material Steel = new("morgue steel", Color.FromBytes(170, 178, 184)) { Texture = ProceduralTexture.Noise(0.25f, 71), TextureScale = 1.2f, Shininess = 0.85f };
    private static readonly Material Seam = new("drawer seam", Color.FromBytes(28, 30, 34));
    private static readonly Material Shroud = new("shroud", Color.FromBytes(186, 190, 188)) { Texture = ProceduralTexture.Grime(0.5f, 72), TextureScale = 1.5f };

    /// <summary>
    /// A wall of drawers of size [width, height], its front facing the prop's turn, its back against the wall:
    /// rows of steel fronts with handles and name cards; solid.
    /// </summary>
    public static readonly LevelProps.Kind DrawerWall = new(2, [4.4f, 2.4f], (s, n, at, yaw, _, size) =>
    {
        float w = size[0], h = size[1];
        var wall = Root(s, n, at, yaw);
        int columns = Math.Max(1, (int)(w / (DrawerFront.X + 0.04f)));
        int rows = Math.Max(1, (int)((h - 0.2f) / (DrawerFront.Y + 0.04f)));
        Part(wall, "Cabinet", Seam, Key("drawer wall body", w, h), b => b.AddBox(new Vector3(0, h / 2f, -WallDepth / 2f), new Vector3(w, h, WallDepth)));
        Part(wall, "Fronts", Steel, Key("drawer wall fronts", w, h), b =>
        {
            foreach (var at2 in Fronts(w, h, columns, rows))
            {
                b.AddBox(at2, new Vector3(DrawerFront.X, DrawerFront.Y, 0.03f));
                b.AddBox(at2 + new Vector3(0, -0.12f, 0.035f), new Vector3(0.34f, 0.04f, 0.04f));
            }
        });
        return LevelProps.SolidOn(wall, new Vector3(w, h, WallDepth), new Vector3(0, 0, -WallDepth / 2f));
    }, size => new Vector3(size[0], size[1], WallDepth));

    private static IEnumerable<Vector3> Fronts(float w, float h, int columns, int rows)
    {
        float cw = w / columns, rh = (h - 0.2f) / rows;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                yield return new Vector3((-w / 2f) + (cw * (c + 0.5f)), 0.2f + (rh * (r + 0.5f)), 0.02f);
            }
        }
    }

    /// <summary>
    /// One drawer whose front sits at the object's place (its middle at the front's centre height given by
    /// the object's y): the "Tray" child carries the front, the tray and a shrouded shape, and slides out along +z.
    /// </summary>
    public static SceneObject Drawer(SceneObject root)
    {
        var tray = Child(root, "Tray");
        Part(tray, "Front", Steel, "drawer front", b => b
            .AddBox(new Vector3(0, 0, 0.035f), new Vector3(DrawerFront.X + 0.02f, DrawerFront.Y + 0.02f, 0.04f))
            .AddBox(new Vector3(0, -0.12f, 0.075f), new Vector3(0.34f, 0.04f, 0.04f))
            .AddBox(new Vector3(0, -0.2f, -0.4f), new Vector3(DrawerFront.X - 0.06f, 0.04f, 0.8f)));
        Part(tray, "Shroud", Shroud, "drawer shroud", b => b.AddCapsule(new Vector3(0, -0.08f, -0.7f), new Vector3(0, -0.08f, -0.1f), 0.14f, 4, 10));
        return root;
    }
}
