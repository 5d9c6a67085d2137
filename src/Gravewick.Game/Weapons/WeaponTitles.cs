namespace Gravewick.Game.Weapons;

/// <summary>The names a player reads for the weapons, from the names the holder's children carry.</summary>
public static class WeaponTitles
{
    /// <summary>"ASSAULT RIFLE" for "AssaultRifle"; a name it does not know is shown in capitals.</summary>
    public static string Of(string weaponName) => weaponName switch
    {
        "AssaultRifle" => "ASSAULT RIFLE",
        "RocketLauncher" => "ROCKET LAUNCHER",
        "BlastGrenade" => "GRENADES",
        "SmokeGrenade" => "SMOKE",
        "Landmine" => "MINES",
        _ => weaponName.ToUpperInvariant(),
    };
}
