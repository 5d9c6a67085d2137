using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Models;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content;

/// <summary>
/// What makes an item worth walking to stand out across a dark room: a plinth with a lit band round its
/// top, and a light over it that breathes slowly, in the item's own colour. Only looks: the plinth has no
/// collider, so the item is collected and walked round as before.
/// </summary>
public static class CollectableLook
{
    /// <summary>Light over a collectable: bright enough to pool on the floor round the plinth.</summary>
    public const float GlowIntensity = 1.6f;

    /// <summary>Reach of that light, metres: the floor lit round the plinth reads from the far side of a 12 m room.</summary>
    public const float GlowRange = 4.5f;

    private static readonly Dictionary<Color, Material> Bands = [];

    /// <summary>A plinth of <paramref name="height"/> metres under the item, its top band lit in <paramref name="glow"/>.</summary>
    public static SceneObject Stand(SceneObject root, float height, Color glow)
    {
        var stand = Child(root, "Stand");
        Part(stand, "Plinth", ModelMaterials.DarkMetal, Key("collectable plinth", height), b => b
            .AddBox(new Vector3(0, height / 2f, 0), new Vector3(0.46f, height, 0.46f))
            .AddBox(new Vector3(0, 0.02f, 0), new Vector3(0.56f, 0.04f, 0.56f)));
        Part(stand, "Band", Band(glow), Key("collectable band", height), b => b.AddBox(new Vector3(0, height - 0.03f, 0), new Vector3(0.48f, 0.04f, 0.48f)));
        return stand;
    }

    /// <summary>The breathing light <paramref name="height"/> metres over the item's foot.</summary>
    public static Light Glow(SceneObject root, float height, Color glow)
    {
        var obj = Child(root, "Glow", new Vector3(0, height, 0));
        var light = obj.AddComponent<Light>();
        light.Color = glow;
        light.Intensity = GlowIntensity;
        light.Range = GlowRange;
        obj.AddComponent<GlowPulse>().light = light;
        return light;
    }

    private static Material Band(Color glow)
    {
        lock (Bands)
        {
            if (!Bands.TryGetValue(glow, out var m))
            {
                Bands[glow] = m = new Material($"collectable band {glow}", glow) { Emission = glow };
            }

            return m;
        }
    }
}

/// <summary>
/// Swells a light between <see cref="low"/> and full strength and back, <see cref="rate"/> times a second,
/// on game time, so it stands apart from the steady and flickering lamps round it.
/// </summary>
public sealed class GlowPulse : Component
{
    public Light? light;
    public float rate = 0.7f;
    public float low = 0.55f;
    [NonSerialized] private float full = -1f;

    protected override void OnUpdate()
    {
        if (light is null)
        {
            return;
        }

        if (full < 0f)
        {
            full = light.Intensity;
        }

        float swing = 0.5f + (0.5f * MathF.Sin(Time.Time * rate * 2f * MathF.PI));
        light.Intensity = full * (low + ((1f - low) * swing));
    }
}
