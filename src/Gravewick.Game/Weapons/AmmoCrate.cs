using Gravewick.Engine;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Weapons;

/// <summary>
/// A crate of rounds the player walks into: every gun the player carries gets
/// <see cref="magazines"/> magazines more in reserve, up to <see cref="mostMagazines"/>. An emptied
/// crate is gone until <see cref="respawnSeconds"/> of game time have passed; a player whose guns
/// are all full leaves it standing. Only the player's own mover takes it.
/// </summary>
public sealed class AmmoCrate : Component, ITriggerListener
{
    public int magazines = 3;
    public int mostMagazines = 6;
    public float respawnSeconds = 60f;

    /// <summary>What shows while the crate can be taken; hidden while it is away.</summary>
    public SceneObject? visual;
    public SceneObject? player;

    /// <summary>Played where the crate stands each time it is taken; optional.</summary>
    public Engine.Audio.AudioClip? takenClip;

    [NonSerialized] private float away;

    /// <summary>True while the crate stands ready to be taken.</summary>
    public bool IsReady => away <= 0f;

    /// <summary>Seconds until an emptied crate is back.</summary>
    public float SecondsAway => MathF.Max(0f, away);

    public void OnTriggerEnter(Collider other)
    {
        if (!IsReady || !player.Exists() || other.SceneObject != player)
        {
            return;
        }

        int given = 0;
        var guns = player!.GetComponentInChildren<WeaponManager>()?.equippedWeapons ?? [];
        foreach (var weapon in guns)
        {
            if (!weapon.Exists() || weapon.GetComponent<Gun>() is not { } gun || gun.magLimit <= 0)
            {
                continue;
            }

            int most = Math.Max(gun.totalBullets, mostMagazines * gun.magLimit);
            int after = Math.Min(gun.totalBullets + (magazines * gun.magLimit), most);
            given += after - gun.totalBullets;
            gun.totalBullets = after;
        }

        if (given == 0)
        {
            // Nothing was short: the crate waits for someone who needs it.
            return;
        }

        Log.Info($"ammo crate {Name}: {given} rounds into the carried guns, back in {respawnSeconds:0} s");
        away = respawnSeconds;
        Show(false);
        if (takenClip is not null)
        {
            var sound = Scene.CreateObject("AmmoCrateSound");
            sound.Transform.Position = Transform.Position;
            var source = sound.AddComponent<Engine.Audio.AudioSource>();
            source.SpatialBlend = 0.6f;
            source.Volume = 0.8f;
            source.Clip = takenClip;
            source.Play();
            Destroy(sound, takenClip.Length + 0.2f);
        }
    }

    protected override void OnStart()
    {
        player ??= FindFirst<CharacterController>()?.SceneObject;
        Show(IsReady);
    }

    protected override void OnUpdate()
    {
        if (away <= 0f)
        {
            return;
        }

        away -= Time.DeltaTime;
        if (away <= 0f)
        {
            Show(true);
        }
    }

    private void Show(bool _ready)
    {
        if (visual.Exists())
        {
            visual!.SetActive(_ready);
        }
    }
}
