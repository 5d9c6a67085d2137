using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The mine planter under the weapon holder. While held it casts a ray from the camera every
/// frame; on a surface level enough the placement marker shows where the mine would go, and a
/// press of "Fire1" plants one there, turned to the surface. After the last mine the planter
/// leaves the carried list.
/// </summary>
public sealed class Planter : Component
{
    /// <summary>Least upward share of a surface normal the planter accepts (about 25.8° of tilt).</summary>
    public const float LeastNormalUp = 0.9f;

    /// <summary>Height of the marker above the spot, world units.</summary>
    public const float MarkerLift = 0.1f;

    /// <summary>Virtual button that plants.</summary>
    public const string PlantButton = "Fire1";

    /// <summary>Mines left; a picked-up stack sets it.</summary>
    public int remaining;

    /// <summary>Damage handed to every mine planted.</summary>
    public int damage;

    /// <summary>Length of the placement ray, world units.</summary>
    public float rangeOfPlanting;
    public Template? plantableMinePrefab;

    /// <summary>Marker shown where the mine would go; optional.</summary>
    public SceneObject? planterIndicator;

    /// <summary>Layers the placement ray can hit.</summary>
    public int detectableLayers = LayerMasks.DefaultRaycastLayers;

    /// <summary>Where the next mine goes: the last accepted ray hit.</summary>
    public Vector3 targetPosition;

    /// <summary>Orientation of the next mine: world up turned onto the surface.</summary>
    public Quaternion targetRotation = Quaternion.Identity;

    protected override void OnStart()
    {
        if (plantableMinePrefab is null)
        {
            // Out of both lists first: a carried entry that no longer exists would be drawn,
            // counted and matched by name.
            if (FindFirst<WeaponManager>() is { } manager)
            {
                manager.totalWeapons.Remove(SceneObject);
                if (manager.equippedWeapons.Remove(SceneObject))
                {
                    manager.index = 0;
                    manager.Switch();
                }
            }

            Destroy(SceneObject);
        }

        HideIndicator();
    }

    protected override void OnDisable() => HideIndicator();

    protected override void OnUpdate()
    {
        if (SceneObject.DestroyPending)
        {
            return;
        }

        if (CanPlant() && Input.GetButtonDown(PlantButton))
        {
            PlantMine();
        }
    }

    /// <summary>The placement test: shows the marker and keeps the spot when the camera looks at level ground in range.</summary>
    private bool CanPlant()
    {
        var camera = Gun.FindMainCamera(Scene);
        if (camera is not null
            && Scene.Physics.Raycast(camera.Transform.Position, camera.Transform.Forward, out var hit, rangeOfPlanting, detectableLayers)
            && hit.Normal.Y >= LeastNormalUp)
        {
            var rotation = Explosives.UpOnto(hit.Normal);
            if (planterIndicator.Exists())
            {
                planterIndicator!.SetActive(true);
                planterIndicator.Transform.SetPositionAndRotation(hit.Point + (Vector3.UnitY * MarkerLift), rotation);
            }

            targetPosition = hit.Point;
            targetRotation = rotation;
            return true;
        }

        HideIndicator();
        return false;
    }

    private void PlantMine()
    {
        remaining--;
        var mine = Spawn(plantableMinePrefab!, targetPosition, targetRotation);
        if (mine.GetComponent<Landmine>() is { } landmine)
        {
            landmine.damage = damage;
        }

        HideIndicator();
        if (remaining <= 0 && FindFirst<WeaponManager>() is { } manager)
        {
            manager.index = 0;
            manager.equippedWeapons.Remove(SceneObject);
            manager.Switch();
            SceneObject.SetActive(false);
        }
    }

    private void HideIndicator()
    {
        if (planterIndicator.Exists())
        {
            planterIndicator!.SetActive(false);
        }
    }
}
