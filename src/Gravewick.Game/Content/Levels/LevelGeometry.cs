using System.Globalization;
using System.Numerics;
using Gravewick.Engine;

namespace Gravewick.Game.Content.Levels;

/// <summary>
/// The shapes a level's walls and rooms make, worked out once for the builder and the checker alike:
/// wall pieces between doorways, lintels over them, and the solid boxes everything stands in.
/// </summary>
internal static class LevelGeometry
{
    public const float WallThickness = 0.2f;

    /// <summary>A straight run of wall with no opening: centre of its foot, turn, length and height.</summary>
    public readonly record struct Piece(string Name, Vector3 At, float Yaw, float Length, float Height);

    /// <summary>The opening's lintel and optional sign.</summary>
    public readonly record struct Opening(string Name, Vector3 At, bool AlongX, float Width, float DoorHeight, float WallHeight, bool Sign, float WallYaw);

    /// <summary>An upright box that bodies and the player cannot pass: centre of its foot, turn, full size.</summary>
    public readonly record struct Solid(string Name, Vector3 At, float Yaw, Vector3 Size)
    {
        /// <summary>True when the point lies inside the box's footprint and between its foot and top.</summary>
        public bool Contains(Vector3 p)
        {
            var local = Vector3.Transform(p - At, Quaternion.Inverse(Mathx.Euler(0, Yaw, 0)));
            return MathF.Abs(local.X) < Size.X / 2f && MathF.Abs(local.Z) < Size.Z / 2f && local.Y >= -0.01f && local.Y < Size.Y;
        }

        /// <summary>True when the footprint grown by <paramref name="margin"/> covers the point (a floor cell the box touches).</summary>
        public bool Covers(Vector3 p, float margin)
        {
            var local = Vector3.Transform(p - At, Quaternion.Inverse(Mathx.Euler(0, Yaw, 0)));
            return MathF.Abs(local.X) < (Size.X / 2f) + margin && MathF.Abs(local.Z) < (Size.Z / 2f) + margin;
        }
    }

    public static readonly string[] Sides = ["north", "south", "west", "east"];

    /// <summary>The walls a room stands inside, as if written out in the file's wall list.</summary>
    public static IEnumerable<LevelWall> RoomWalls(LevelRoom room)
    {
        var c = Vec3(room.Centre!);
        float hw = room.Size![0] / 2f, hd = room.Size[1] / 2f;
        foreach (string side in room.Walls)
        {
            var (from, to, yaw, name) = side switch
            {
                "north" => (new[] { c.X - hw, c.Z + hd }, new[] { c.X + hw, c.Z + hd }, 0f, "WallNorth"),
                "south" => (new[] { c.X - hw, c.Z - hd }, new[] { c.X + hw, c.Z - hd }, 180f, "WallSouth"),
                "west" => (new[] { c.X - hw, c.Z - hd }, new[] { c.X - hw, c.Z + hd }, -90f, "WallWest"),
                _ => (new[] { c.X + hw, c.Z - hd }, new[] { c.X + hw, c.Z + hd }, 90f, "WallEast"),
            };
            yield return new LevelWall
            {
                Name = room.Prefix + name,
                From = from,
                To = to,
                Yaw = yaw,
                Height = room.Height,
                Doorways = [.. room.Doorways.Where(d => d.Wall == side)],
            };
        }
    }

    /// <summary>Splits a wall at its doorways into pieces and openings.</summary>
    public static (List<Piece> Pieces, List<Opening> Openings) Split(LevelWall wall, float defaultHeight, float y = 0f)
    {
        float height = wall.Height ?? defaultHeight;
        bool alongX = MathF.Abs(wall.To![0] - wall.From![0]) >= MathF.Abs(wall.To[1] - wall.From[1]);
        float start = alongX ? MathF.Min(wall.From[0], wall.To[0]) : MathF.Min(wall.From[1], wall.To[1]);
        float end = alongX ? MathF.Max(wall.From[0], wall.To[0]) : MathF.Max(wall.From[1], wall.To[1]);
        float across = alongX ? wall.From[1] : wall.From[0];
        Vector3 Point(float run) => alongX ? new Vector3(run, y, across) : new Vector3(across, y, run);

        var pieces = new List<Piece>();
        var openings = new List<Opening>();
        string name = wall.Name ?? wall.Id ?? "Wall";
        if (wall.Doorways.Count == 0)
        {
            pieces.Add(new Piece(name, Point((start + end) / 2f), wall.Yaw, end - start, height));
            return (pieces, openings);
        }

        float from = start;
        int n = 0;
        foreach (var door in wall.Doorways.OrderBy(d => d.At))
        {
            float to = door.At - (door.Width / 2f);
            if (to - from > 0.001f)
            {
                pieces.Add(new Piece($"{name}{n++}", Point((from + to) / 2f), wall.Yaw, to - from, height));
            }

            openings.Add(new Opening(door.At.ToString(CultureInfo.InvariantCulture), Point(door.At), alongX, door.Width, door.Height, height, door.Sign, wall.Yaw));
            from = door.At + (door.Width / 2f);
        }

        if (end - from > 0.001f)
        {
            pieces.Add(new Piece($"{name}{n}", Point((from + end) / 2f), wall.Yaw, end - from, height));
        }

        return (pieces, openings);
    }

    public static Vector3 Vec3(float[] v) => new(v[0], v[1], v[2]);

    public static Solid Of(Piece piece) => new(piece.Name, piece.At, piece.Yaw, new Vector3(piece.Length, piece.Height, WallThickness));
}
