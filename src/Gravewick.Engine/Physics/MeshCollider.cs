using System.Numerics;
using Gravewick.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gravewick.Engine.Physics;

/// <summary>
/// Static level geometry from triangles (counter-clockwise seen from the solid's outside, as
/// <see cref="Mesh"/> builds them). Triangles are one-sided: things collide with their front.
/// A mesh collider under a rigid body is refused (moving meshes are not supported).
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh whose triangles collide; positions are in the object's own axes.</summary>
    public Mesh? Mesh
    {
        get;
        set
        {
            field = value;
            Changed();
        }
    }

    internal override bool IsMesh => true;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    /// <summary>The triangle shapes, scaled and offset by the centre; empty when there is no usable mesh.</summary>
    internal List<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        var result = new List<RigidBodyShape>();
        var mesh = Mesh;
        if (mesh is null || mesh.TriangleCount == 0)
        {
            Refuse("a mesh collider without triangles");
            return result;
        }

        var vertices = new JVector[mesh.Positions.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = ((mesh.Positions[i] * scale) + (Center * scale)).ToJ();
        }

        // Our meshes wind counter-clockwise seen from outside; the library wants (B−A)×(C−A) facing out, so swap B and C.
        var indices = new int[mesh.TriangleCount * 3];
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            indices[(t * 3) + 0] = mesh.Indices[(t * 3) + 0];
            indices[(t * 3) + 1] = mesh.Indices[(t * 3) + 2];
            indices[(t * 3) + 2] = mesh.Indices[(t * 3) + 1];
        }

        var triangles = new TriangleMesh(vertices, indices, true);
        result.AddRange(TriangleShape.CreateAllShapes(triangles));
        return result;
    }
}
