using Gravewick.Engine;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The weapon holder of the player rig. Every child is a weapon the player can ever hold; the
/// carried ones, in switching order, are <see cref="equippedWeapons"/>, and exactly the entry at
/// <see cref="index"/> is active. One virtual axis cycles through them, at most once per
/// <see cref="switchRate"/> seconds and not while a fire or reload state plays. Other parts of
/// the game force the first entry by setting <see cref="index"/> to 0 and calling <see cref="Switch"/>.
/// </summary>
public sealed class WeaponManager : Component
{
    /// <summary>Axis read for switching: positive selects the next carried weapon, negative the previous.</summary>
    public string switchAxisName = "Mouse ScrollWheel";

    /// <summary>Every child of the holder in child order, filled when the scene starts.</summary>
    public List<SceneObject> totalWeapons = [];

    /// <summary>The carried weapons in switching order; "Empty" children are appended at start.</summary>
    public List<SceneObject> equippedWeapons = [];
    public bool canSwitch;

    /// <summary>Least seconds between two switches by input.</summary>
    public float switchRate = 0.3f;
    public float timeCounter;
    public int index;

    /// <summary>True when <paramref name="gun"/> can neither fire nor reload any more.</summary>
    /// <remarks>
    /// A several-muzzle shot can leave the magazine below zero; such a gun with no reserve is
    /// as empty as one at exactly zero and leaves the carried list too.
    /// </remarks>
    public static bool IsSpent(Gun gun) => gun.bulletsInCurrentMag <= 0 && gun.totalBullets <= 0;

    /// <summary>Makes the entry at <see cref="index"/> the one held weapon, dropping spent guns on the way.</summary>
    public void Switch()
    {
        if (FindFirst<Gun>() is { } held)
        {
            held.isAiming = false;
        }

        for (int i = 0; i < equippedWeapons.Count;)
        {
            var entry = equippedWeapons[i];
            if (!entry.Exists())
            {
                equippedWeapons.RemoveAt(i);
                index = 0;
                continue;
            }

            entry.SetActive(false);
            if (entry.GetComponent<Gun>() is { } gun && IsSpent(gun))
            {
                // The next entry moves into this place and is visited next.
                equippedWeapons.RemoveAt(i);
                index = 0;
                continue;
            }

            i++;
        }

        timeCounter = 0f;
        if (equippedWeapons.Count == 0)
        {
            Log.Error("WeaponManager: no weapon is carried, not even empty hands");
            return;
        }

        if (index < 0 || index >= equippedWeapons.Count)
        {
            Log.Error($"WeaponManager: index {index} is outside the {equippedWeapons.Count} carried weapons; holding the first");
            index = 0;
        }

        equippedWeapons[index].SetActive(true);
    }

    protected override void OnStart()
    {
        totalWeapons ??= [];
        equippedWeapons ??= [];
        foreach (var child in Transform.Children.ToArray())
        {
            var weapon = child.SceneObject;
            weapon.SetActive(false);
            totalWeapons.Add(weapon);
            if (weapon.Name.Contains("Empty", StringComparison.Ordinal))
            {
                equippedWeapons.Add(weapon);
            }
        }

        Switch();
    }

    protected override void OnUpdate()
    {
        if (timeCounter < switchRate)
        {
            timeCounter += Time.DeltaTime;
        }

        if (canSwitch && timeCounter >= switchRate)
        {
            FinalizeSwitching();
        }

        if (index >= 0 && index < equippedWeapons.Count && equippedWeapons[index].Exists()
            && equippedWeapons[index].Name.Contains("Empty", StringComparison.Ordinal))
        {
            canSwitch = true;
        }
    }

    private void FinalizeSwitching()
    {
        float axis = Input.GetAxis(switchAxisName);
        if (axis > 0f)
        {
            index = index >= equippedWeapons.Count - 1 ? 0 : index + 1;
            Switch();
        }
        else if (axis < 0f)
        {
            index = index <= 0 ? equippedWeapons.Count - 1 : index - 1;
            Switch();
        }
    }
}
