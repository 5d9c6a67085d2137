using System.Numerics;

namespace Gravewick.Engine.Rendering;

/// <summary>
/// A far model drawn as one upright, camera-facing card showing a picture of it kept in an atlas
/// cell. The card stands on <see cref="Anchor"/> and turns about the vertical only.
/// </summary>
/// <param name="Group">The level-of-detail group the card stands for.</param>
/// <param name="Anchor">The model's ground point (its object's origin), world space, metres.</param>
/// <param name="Width">Card width in metres, centred on the anchor.</param>
/// <param name="Height">Card height in metres, from the anchor up.</param>
/// <param name="Fill">Light of the lamps around it this frame, folded into one colour added to the ambient light.</param>
/// <param name="BakedFill">The same light as it was when the picture was baked: the card is drawn brighter or darker by the change since.</param>
/// <param name="FogDistance">Distance from the eye to the model's middle, metres.</param>
/// <param name="Cell">Index of the atlas cell holding its picture (row-major, <see cref="ImpostorCards.Columns"/> to a row).</param>
/// <param name="Frame">
/// The card frame: a turn about the vertical so that its +z points from the eye to the anchor, then
/// the move to the anchor (System.Numerics row-vector layout). Card space x runs to the eye's right.
/// </param>
/// <param name="Rim">The strongest <see cref="Material.Rim"/> among the parts in the picture: how much edge light the card's outline catches.</param>
public readonly record struct ImpostorCard(LodGroup Group, Vector3 Anchor, float Width, float Height, Vector3 Fill, Vector3 BakedFill, float FogDistance, int Cell, Matrix4x4 Frame, float Rim);

/// <summary>
/// Every copy of one mesh with one material re-baked into atlas cells this frame: drawn as one
/// instanced call into the atlas.
/// </summary>
public sealed class ImpostorBakeBatch(Mesh mesh, Material material)
{
    public Mesh Mesh { get; } = mesh;

    public Material Material { get; } = material;

    /// <summary>
    /// Per copy: its world matrix times the inverse of its card's frame, so it maps the mesh into
    /// card space, then pushed along the eye's line of sight onto the card's plane (y less the
    /// sight's slope times z), so an eye looking down sees the tops it would see on the mesh;
    /// the unused last column carries the cell index (M14), the card width (M24) and the
    /// card height (M34) in metres.
    /// </summary>
    public List<Matrix4x4> Transforms { get; } = [];
}
