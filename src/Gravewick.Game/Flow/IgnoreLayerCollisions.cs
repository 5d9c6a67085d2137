using Gravewick.Engine;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Flow;

/// <summary>
/// Switches off collisions between named layer pairs as soon as the scene is created. The
/// matrix belongs to the whole runtime, so the pairs stay off in later scenes too.
/// </summary>
public sealed class IgnoreLayerCollisions : Component
{
    /// <summary>Two layer names whose collisions are switched off; the same name twice means within that layer.</summary>
    [Serializable]
    public sealed record class Layers
    {
        public string layerA = "";
        public string layerB = "";
    }

    public List<Layers> layersList = [];

    protected override void OnCreate()
    {
        if (layersList is null)
        {
            return;
        }

        var settings = PhysicsSettings.Of(Runtime);
        foreach (var pair in layersList)
        {
            if (pair is null)
            {
                continue;
            }

            int a = settings.NameToLayer(pair.layerA);
            int b = settings.NameToLayer(pair.layerB);
            if (a < 0 || b < 0)
            {
                var unknown = a < 0 && b < 0 ? $"\"{pair.layerA}\" and \"{pair.layerB}\" name" : $"\"{(a < 0 ? pair.layerA : pair.layerB)}\" names";
                Log.Error($"IgnoreLayerCollisions: skipped the pair \"{pair.layerA}\" / \"{pair.layerB}\": {unknown} no collision layer");
                continue;
            }

            settings.IgnoreLayerCollision(a, b);
        }
    }
}
