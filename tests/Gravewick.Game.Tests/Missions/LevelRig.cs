using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Enemies;
using Gravewick.Game.Flow;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Missions;

/// <summary>
/// A small level run headless at 0.04 s: a floor, the player's mover and health at the origin, a
/// game manager with its screens (level 3 of the story), the message label (holding
/// <see cref="Sentinel"/> until a script writes), the arrow, and an "Exit" object 6 m east whose
/// 2 m trigger box carries the level script. Items and zombies are added by the test's build.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public const string Sentinel = "(unwritten)";
    public const int StoryIndex = 3;
    public static readonly Vector3 ExitAt = new(6, 1, 0);

    public LevelRig(Action<LevelRig> build, int maxHealth = 20)
    {
        Host = TestWorld.HostWithMaxHealth(maxHealth);
        Scene = Host.NewScene(s =>
        {
            Scene = s;
            TestWorld.Floor(s, 60);
            Mover = TestWorld.Player(s, new Vector3(0, 0.05f, 0));
            Player = Mover.SceneObject;
            Health = Player.AddComponent<PlayerHealthManager>();
            Manager = FlowScreens.AddGameManager(s, currentLevelIndex: StoryIndex);
            var hud = Ui.Canvas(s, "HUD", 10);
            Label = Ui.Text(hud, "Message", new Rect(284, 30, 400, 34), Sentinel);
            Arrow = s.CreateObject("Arrow", hud.Transform);
            Exit = s.CreateObject("Exit");
            Exit.Transform.Position = ExitAt;
            var trigger = Exit.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(2, 2, 2);
            trigger.IsTrigger = true;
            build(this);
        });
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; private set; } = null!;

    public CharacterController Mover { get; private set; } = null!;

    public SceneObject Player { get; private set; } = null!;

    public PlayerHealthManager Health { get; private set; } = null!;

    public GameManager Manager { get; private set; } = null!;

    public Text Label { get; private set; } = null!;

    public SceneObject Arrow { get; private set; } = null!;

    public SceneObject Exit { get; private set; } = null!;

    public bool ArrowShown => Arrow.ActiveSelf;

    /// <summary>How many times the level was completed (the end screen shown) so far.</summary>
    public int Completions => Host.Runtime.Log.Lines.Count(l => l.Text == "end screen shown");

    public int StoredProgress => Host.Runtime.Settings.GetInt("LevelsCompleted");

    /// <summary>A plain object standing for a collectable, at <paramref name="x"/> metres west of the player.</summary>
    public SceneObject Item(string name, float x = -5f)
    {
        var item = Scene.CreateObject(name);
        item.Transform.Position = new Vector3(x, 0.5f, 4);
        return item;
    }

    /// <summary>A zombie's health of 10 at <paramref name="at"/>.</summary>
    public EnemyHealthManager Zombie(Vector3 at)
    {
        var zombie = Scene.CreateObject("Zombie");
        zombie.Transform.Position = at;
        var health = zombie.AddComponent<EnemyHealthManager>();
        health.maxHealth = 10;
        return health;
    }

    /// <summary>Kills a zombie the way a shot does; it counts as dead from the end of the frame.</summary>
    public void Kill(EnemyHealthManager zombie) => zombie.GetDamage(zombie.maxHealth);

    /// <summary>Takes a collectable the way its pickup does: it is gone at the end of the frame.</summary>
    public void Collect(SceneObject item) => Scene.Destroy(item);

    /// <summary>Walks the player into the exit trigger and runs the frame in which the entry is reported.</summary>
    public void Enter()
    {
        Mover.Move(new Vector3(ExitAt.X - Mover.Transform.Position.X, -0.01f, 0));
        Host.Step();
    }

    /// <summary>Walks the player back to the origin, out of the trigger.</summary>
    public void Leave()
    {
        Mover.Move(new Vector3(-Mover.Transform.Position.X, -0.01f, 0));
        Host.Step();
    }

    /// <summary>Another mover tagged "Player" 10 m south, with a player health of its own when <paramref name="withHealth"/>.</summary>
    public CharacterController Stranger(bool withHealth)
    {
        var mover = TestWorld.Player(Scene, new Vector3(0, 0.05f, -10));
        mover.SceneObject.Name = "Stranger";
        if (withHealth)
        {
            mover.SceneObject.AddComponent<PlayerHealthManager>();
        }

        return mover;
    }

    /// <summary>Walks another mover into the exit trigger and runs the frame in which the entry is reported.</summary>
    public void EnterWith(CharacterController mover)
    {
        var at = mover.Transform.Position;
        mover.Move(new Vector3(ExitAt.X - at.X, -0.01f, ExitAt.Z - at.Z));
        Host.Step();
    }

    /// <summary>Walks the player's feet to <paramref name="feet"/> (on the floor) and runs a frame.</summary>
    public void GoTo(Vector3 feet)
    {
        var at = Mover.Transform.Position;
        Mover.Move(new Vector3(feet.X - at.X, -0.01f, feet.Z - at.Z));
        Host.Step();
    }

    /// <summary>A collectable with a real pickup: a 0.8 m trigger box that the player's mover takes.</summary>
    public SceneObject PickupItem(string name, float x = -5f)
    {
        var item = Item(name, x);
        var box = item.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 0.8f, 0.8f);
        box.IsTrigger = true;
        item.AddComponent<Pickup>().type = Pickup.Type.Other;
        return item;
    }

    /// <summary>Enters the exit trigger and leaves it again.</summary>
    public void Visit()
    {
        Enter();
        Leave();
    }

    /// <summary>Frames run until the label first reads something other than <paramref name="from"/>; fails after <paramref name="maxFrames"/>.</summary>
    public int FramesUntilLabelChanges(string from, int maxFrames = 100)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Host.Step();
            if (Label.Value != from)
            {
                return i;
            }
        }

        Assert.Fail($"the label stayed at \"{from}\" for {maxFrames} frames");
        return -1;
    }

    public void Dispose() => Host.Dispose();
}
