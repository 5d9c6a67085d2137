using Gravewick.Engine;
using Gravewick.Game.Player;

namespace Gravewick.Game.Content;

/// <summary>
/// The arena's own script. Started straight from the command line the arena has not been through
/// the main menu, so on creation it gives the stored maximum health the menu's floor of 15. A
/// variant can set the player's health when the scene starts (a wounded or a doomed player), and
/// a scripted trigger finger can hold the fire button from a moment on, for shots taken without
/// anyone at the controls.
/// </summary>
public sealed class ArenaDirector : Component, IInputSource
{
    /// <summary>The menu's floor for the stored maximum health.</summary>
    public const int MaxHealthFloor = 15;

    public PlayerHealthManager? player;
    public int startHealth = -1;
    public float fireFrom = -1f;
    public float fireUntil = float.PositiveInfinity;
    private bool firing;

    public void Sample(InputFrame frame)
    {
        if (firing)
        {
            frame.HoldButton("Fire1");
        }
    }

    protected override void OnCreate()
    {
        if (Settings.GetInt("MaxHealth") < MaxHealthFloor)
        {
            Settings.SetInt("MaxHealth", MaxHealthFloor);
        }
    }

    protected override void OnEnable() => Input.AddSource(this);

    protected override void OnDisable() => Input.RemoveSource(this);

    protected override void OnStart()
    {
        if (startHealth >= 0 && player.Exists())
        {
            player!.health = startHealth;
        }
    }

    protected override void OnUpdate() => firing = fireFrom >= 0f && Time.Time >= fireFrom && Time.Time < fireUntil;
}
