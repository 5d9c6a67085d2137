using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Content;

/// <summary>
/// Places the death camera when it is switched on: above and behind the fallen body, looking
/// down at it, then circles it slowly in real time while the death plays in slow motion. Walls
/// on <see cref="obstacleLayers"/> pull it in, so a death in a corner is still seen from inside the room.
/// </summary>
public sealed class DeathCameraOrbit : Component
{
    public Transform? body;
    public float distance = 3.2f;
    public float height = 2.6f;
    public float degreesPerSecond = 14f;
    public int obstacleLayers = LayerMasks.DefaultRaycastLayers;
    private float yaw;
    private Vector3 focus;

    protected override void OnEnable()
    {
        if (!body.Exists())
        {
            return;
        }

        focus = body!.Position + new Vector3(0, 0.4f, 0);
        yaw = MathF.Atan2(-body.Forward.X, -body.Forward.Z) * Mathx.Rad2Deg;
        Place();
        Log.Info($"death camera: watching the body at {focus.X:0.0}, {focus.Z:0.0}");
    }

    protected override void OnUpdate()
    {
        yaw += degreesPerSecond * Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        float r = yaw * Mathx.Deg2Rad;
        var away = new Vector3(MathF.Sin(r) * distance, height, MathF.Cos(r) * distance);
        float reach = away.Length();
        if (Scene.Physics.Raycast(focus, away, out var hit, reach + 0.3f, obstacleLayers))
        {
            reach = MathF.Max(0.5f, hit.Distance - 0.3f);
        }

        Transform.Position = focus + (Vector3.Normalize(away) * reach);
        Transform.LookAt(focus);
    }
}
