using System.Numerics;
using Gravewick.Engine;

namespace Gravewick.Game.Content;

/// <summary>
/// Walks a showcase zombie straight along its lane at walking pace and starts it over at the far
/// end, so a crowd keeps streaming through the ward without navigation.
/// </summary>
public sealed class HordeWalker : Component
{
    /// <summary>Where the lane starts (world position, metres).</summary>
    public Vector3 laneStart;

    /// <summary>Direction and length of the lane: the zombie walks from the start to start + lane, then starts over.</summary>
    public Vector3 lane = new(0, 0, -8f);

    /// <summary>Walking speed, metres per second.</summary>
    public float speed = 0.9f;

    /// <summary>Metres already walked at the scene's start, so a crowd does not move in step.</summary>
    public float offset;

    protected override void OnUpdate()
    {
        float length = lane.Length();
        if (length <= 0f || !float.IsFinite(length))
        {
            return;
        }

        float along = (float)(((Time.TimeAsDouble * speed) + offset) % length);
        Transform.Position = laneStart + (lane * (along / length));
    }
}
