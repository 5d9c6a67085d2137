using System.Numerics;

namespace Gravewick.Engine.Physics;

/// <summary>
/// Physics state that belongs to the whole runtime and outlives scenes: the 32 named layers,
/// the layer collision matrix and the defaults every new scene's world starts with. A pair of
/// layers switched off stays off in every later scene until something switches it back on.
/// </summary>
public sealed class PhysicsSettings
{
    /// <summary>Number of collision layers.</summary>
    public const int LayerCount = 32;

    private readonly string[] names = new string[LayerCount];
    private readonly uint[] matrix = new uint[LayerCount];
    private readonly Log? log;

    public PhysicsSettings(Log? log = null)
    {
        this.log = log;
        Array.Fill(names, "");
        Array.Fill(matrix, uint.MaxValue);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Grows whenever a matrix entry changes; worlds compare it to separate shapes that touch.</summary>
    public int MatrixVersion { get; private set; }

    /// <summary>Gravity of newly created worlds, in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Steps new worlds on the library's worker threads. Off by default.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Solves contacts of new worlds in a fixed order, so the same scene, seed and input give the
    /// same world in every process, single- or multi-threaded. On by default; the physics bench
    /// shows its cost.
    /// </summary>
    public bool Deterministic { get; set; } = true;

    /// <summary>The settings of a runtime, created on first use.</summary>
    public static PhysicsSettings Of(GameRuntime runtime) => runtime.Services.GetOrAdd(() => new PhysicsSettings(runtime.Log));

    /// <summary>Index of the layer with this exact name, or −1.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(names, name);
    }

    /// <summary>The name of a layer; empty for an unnamed or invalid index.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? names[layer] : "";

    /// <summary>Names a layer (the game names its own layers at start-up). A bad index or a name in use elsewhere is refused.</summary>
    public bool SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= LayerCount || string.IsNullOrWhiteSpace(name))
        {
            log?.Error($"Physics: refused layer name '{name}' for layer {layer}");
            return false;
        }

        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            log?.Error($"Physics: layer name '{name}' already names layer {existing}");
            return false;
        }

        names[layer] = name;
        return true;
    }

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }

        return mask;
    }

    /// <summary>True when shapes on the two layers collide (and see each other as triggers).</summary>
    public bool LayersCollide(int a, int b) =>
        a is >= 0 and < LayerCount && b is >= 0 and < LayerCount && (matrix[a] & (1u << b)) != 0;

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int CollisionMaskOf(int layer) => layer is >= 0 and < LayerCount ? unchecked((int)matrix[layer]) : 0;

    /// <summary>Switches collisions between two layers off (or back on). The same index twice means within that layer.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= LayerCount || b is < 0 or >= LayerCount)
        {
            log?.Error($"Physics: refused layer pair {a}, {b} (layers are 0..31)");
            return;
        }

        uint before = matrix[a];
        if (ignore)
        {
            matrix[a] &= ~(1u << b);
            matrix[b] &= ~(1u << a);
        }
        else
        {
            matrix[a] |= 1u << b;
            matrix[b] |= 1u << a;
        }

        if (matrix[a] != before)
        {
            MatrixVersion++;
        }
    }

    /// <summary>Switches collisions between two named layers off (or on); false when a name names no layer.</summary>
    public bool IgnoreLayerCollision(string layerA, string layerB, bool ignore = true)
    {
        int a = NameToLayer(layerA);
        int b = NameToLayer(layerB);
        if (a < 0 || b < 0)
        {
            return false;
        }

        IgnoreLayerCollision(a, b, ignore);
        return true;
    }

    /// <summary>True when collisions between the two layers are switched off.</summary>
    public bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);
}

/// <summary>Well-known layer masks.</summary>
public static class LayerMasks
{
    /// <summary>Every layer.</summary>
    public const int All = -1;

    /// <summary>Every layer except "Ignore Raycast" (layer 2): the default of ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Triggers are skipped (the default: bullets and sight lines pass through trigger zones).</summary>
    Ignore,

    /// <summary>Triggers are reported like solid colliders.</summary>
    Collide,
}
