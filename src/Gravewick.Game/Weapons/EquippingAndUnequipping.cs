using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.UI;

namespace Gravewick.Game.Weapons;

/// <summary>
/// Picks world weapons up and drops carried ones, beside the <see cref="WeaponManager"/> on the
/// weapon holder. Each frame a ray from the main camera looks for a world weapon; releasing the
/// action button takes it: the holder's child of the same name joins the carried list with the
/// world weapon's ammunition and the world object goes. A weapon already carried goes back to the
/// world as a fresh copy with its own ammunition, spawned from <see cref="unequipableWeapons"/>.
/// </summary>
public sealed class EquippingAndUnequipping : Component
{
    /// <summary>Name the holder's empty hands carry; never dropped.</summary>
    public const string EmptyName = "Empty";

    /// <summary>World units ahead of the holder where a dropped weapon's copy appears.</summary>
    public const float DropDistance = 1f;

    /// <summary>Virtual button whose release picks up the weapon in sight.</summary>
    public string equipButtonName = "Action";

    /// <summary>Detection and pick-up run only while set; fire, reload and throw states clear it.</summary>
    public bool canEquip;

    /// <summary>When set, a weapon leaving the carried list drops into the world as a copy; otherwise it vanishes.</summary>
    public bool canUnequip = true;

    /// <summary>A weapon is taken only while the carried list has at most this many entries (empty hands counted).</summary>
    public int maxEquippedWeapon;

    /// <summary>Templates of world weapons, each with an <see cref="IdentifiableGun"/> or <see cref="IdentifiableMelee"/>.</summary>
    public List<Template> unequipableWeapons = [];

    /// <summary>The last detection saw a world weapon.</summary>
    public bool equipableFound;

    /// <summary>Length of the detection ray, world units.</summary>
    public float rangeOfDetection;

    /// <summary>Layers the detection ray can hit.</summary>
    public int detectableLayers = LayerMasks.DefaultRaycastLayers;

    /// <summary>The on-screen action button; its image and its first child's image (the hand) show while a world weapon is in sight. Optional.</summary>
    public SceneObject? interactorButtonUI;
    public WeaponManager? weaponManager;

    /// <summary>Beside the action button's hand: the name of the weapon in sight. Optional.</summary>
    public Text? promptText;

    /// <summary>Says what a pick-up took and what it dropped, for <see cref="messageSeconds"/>. Optional.</summary>
    public Text? messageText;

    /// <summary>Seconds of game time a pick-up's message stays.</summary>
    public float messageSeconds = 3f;

    [NonSerialized] private float messageLeft;
    [NonSerialized] private string? nameInSight;

    protected override void OnStart()
    {
        weaponManager = GetComponent<WeaponManager>();
        canEquip = true;
        if (messageText.Exists())
        {
            messageText!.Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        // Last frame's detection: the icon follows the look one frame late.
        if (interactorButtonUI.Exists())
        {
            HandleInteractorUI(equipableFound);
        }

        ShowPrompt();
        if (messageLeft > 0f)
        {
            messageLeft -= Time.DeltaTime;
            if (messageLeft <= 0f && messageText.Exists())
            {
                messageText!.Enabled = false;
            }
        }

        if (!canEquip)
        {
            equipableFound = false;
            return;
        }

        var camera = Gun.FindMainCamera(Scene);
        if (camera is null || !Scene.Physics.Raycast(camera.Transform.Position, camera.Transform.Forward, out var hit, rangeOfDetection, detectableLayers))
        {
            equipableFound = false;
            return;
        }

        var found = hit.SceneObject;
        string? name = found.GetComponent<IdentifiableMelee>()?.weaponName ?? found.GetComponent<IdentifiableGun>()?.weaponName;
        if (name is null)
        {
            equipableFound = false;
            return;
        }

        equipableFound = true;
        nameInSight = name;
        if (Input.GetButtonUp(equipButtonName))
        {
            EquipWeapon(found, name);
        }
    }

    /// <summary>Shows or hides the action button's image and its hand icon.</summary>
    private void HandleInteractorUI(bool _value)
    {
        var button = interactorButtonUI!;
        if (button.GetComponent<RawImage>() is { } image)
        {
            image.Enabled = _value;
        }

        if (button.Transform.ChildCount > 0 && button.Transform.GetChild(0).SceneObject.GetComponent<RawImage>() is { } hand)
        {
            hand.Enabled = _value;
        }
    }

    /// <summary>The weapon's name beside the hand, shown with it.</summary>
    private void ShowPrompt()
    {
        if (!promptText.Exists())
        {
            return;
        }

        promptText!.Enabled = equipableFound && nameInSight is not null;
        if (promptText.Enabled)
        {
            promptText.Value = WeaponTitles.Of(nameInSight!);
        }
    }

    /// <summary>Puts a pick-up's message up for <see cref="messageSeconds"/>.</summary>
    private void Say(string _message)
    {
        Log.Info(_message);
        if (!messageText.Exists())
        {
            return;
        }

        messageText!.Value = _message;
        messageText.Enabled = true;
        messageLeft = messageSeconds;
    }

    /// <summary>Takes the world weapon <paramref name="equipable"/> named <paramref name="equipableName"/>, or makes room for it.</summary>
    private void EquipWeapon(SceneObject equipable, string equipableName)
    {
        if (weaponManager is null || equipableName.Length == 0)
        {
            // A nameless world weapon would match every child, empty hands included.
            return;
        }

        ForgetDestroyed(weaponManager);
        var carried = weaponManager.equippedWeapons;
        string title = WeaponTitles.Of(equipableName);
        if (carried.Count <= maxEquippedWeapon)
        {
            foreach (var weaponInList in weaponManager.totalWeapons)
            {
                if (!weaponInList.Name.Contains(equipableName, StringComparison.Ordinal))
                {
                    continue;
                }

                Say(carried.Contains(weaponInList) ? $"Swapped your {title} for the one found" : $"Took the {title}");

                // Already carried: a swap. Its copy takes the found name's template.
                Unequip(weaponInList, equipableName);
                UpdateStatusOfEquipped(weaponInList, equipable);
                carried.Add(weaponInList);
                Destroy(equipable);
            }

            return;
        }

        foreach (var weapon in weaponManager.totalWeapons)
        {
            if (carried.Contains(weapon) && weapon.Name != EmptyName)
            {
                Say($"Hands full: dropped the {WeaponTitles.Of(weapon.Name)}. Pick up again to take the {title}");
                Unequip(weapon, weapon.Name);
                return;
            }
        }
    }

    /// <summary>Copies the world weapon's rounds or stack count into the holder's child.</summary>
    private static void UpdateStatusOfEquipped(SceneObject weaponInList, SceneObject toBeEquipped)
    {
        if (weaponInList.GetComponent<Gun>() is { } gun && toBeEquipped.GetComponent<IdentifiableGun>() is { } identity)
        {
            gun.totalBullets = identity.totalBullets;
            gun.bulletsInCurrentMag = identity.bulletsInCurrentMag;
        }

        if (toBeEquipped.GetComponent<IdentifiableMelee>() is { } stack)
        {
            if (weaponInList.GetComponent<Planter>() is { } planter)
            {
                planter.remaining = stack.remaining;
            }

            if (weaponInList.GetComponent<GernadeThrow>() is { } thrower)
            {
                thrower.remaining = stack.remaining;
            }
        }
    }

    /// <summary>
    /// Takes <paramref name="toBeUnequipped"/> out of the carried list, holds the first entry and
    /// drops a world copy chosen by <paramref name="weaponName"/>.
    /// </summary>
    private void Unequip(SceneObject toBeUnequipped, string weaponName)
    {
        var manager = weaponManager!;
        if (!manager.equippedWeapons.Contains(toBeUnequipped))
        {
            return;
        }

        // Out of the list before the switch: were it entry 0, the switch would draw the very
        // weapon whose copy is about to lie on the floor.
        manager.equippedWeapons.Remove(toBeUnequipped);
        manager.index = 0;
        manager.Switch();
        toBeUnequipped.SetActive(false);
        if (canUnequip)
        {
            InstantiateWeapon(toBeUnequipped, weaponName);
        }
    }

    /// <summary>Spawns a world copy from every template whose name the drop name contains, with the dropped weapon's counts.</summary>
    private void InstantiateWeapon(SceneObject weaponInList, string weaponName)
    {
        var at = Transform.Position + (Transform.Forward * DropDistance);
        foreach (var template in unequipableWeapons)
        {
            if (template is null)
            {
                continue;
            }

            if (template.Root.GetComponent<IdentifiableMelee>() is { } melee && Matches(weaponName, melee.weaponName))
            {
                var copy = Spawn(template, at, Quaternion.Identity);
                UpdateStatusOfUnequipped(weaponInList, copy);
            }
            else if (template.Root.GetComponent<IdentifiableGun>() is { } gun && Matches(weaponName, gun.weaponName))
            {
                var copy = Spawn(template, at, Quaternion.Identity);
                UpdateStatusOfUnequipped(weaponInList, copy);
            }
        }
    }

    /// <summary>Copies the dropped weapon's rounds or count into its world copy.</summary>
    private static void UpdateStatusOfUnequipped(SceneObject weaponInList, SceneObject copy)
    {
        if (copy.GetComponent<IdentifiableMelee>() is { } stack)
        {
            if (weaponInList.GetComponent<GernadeThrow>() is { } thrower)
            {
                stack.remaining = thrower.remaining;
            }
            else if (weaponInList.GetComponent<Planter>() is { } planter)
            {
                stack.remaining = planter.remaining;
            }
        }
        else if (copy.GetComponent<IdentifiableGun>() is { } identity && weaponInList.GetComponent<Gun>() is { } gun)
        {
            identity.totalBullets = gun.totalBullets;
            identity.bulletsInCurrentMag = gun.bulletsInCurrentMag;
        }
    }

    private static bool Matches(string dropName, string templateName) =>
        templateName.Length > 0 && dropName.Contains(templateName, StringComparison.Ordinal);

    /// <summary>
    /// Drops destroyed weapon objects from both lists: a weapon that removed itself must not be
    /// counted, matched or drawn.
    /// </summary>
    private static void ForgetDestroyed(WeaponManager manager)
    {
        manager.totalWeapons.RemoveAll(w => !w.Exists());
        int before = manager.equippedWeapons.Count;
        manager.equippedWeapons.RemoveAll(w => !w.Exists());
        if (manager.equippedWeapons.Count != before)
        {
            manager.index = 0;
            manager.Switch();
        }
    }
}
