using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Missions;
using Gravewick.Game.Weapons;
using static Gravewick.Game.Missions.HowToPlay;

namespace Gravewick.Game.Tests.Missions;

public class HowToPlayTests
{
    private const int MenuIndex = 0;
    private const int TutorialIndex = 1;
    private const float PanelAlpha = 0.5f;

    /// <summary>
    /// A build list with a bare menu at 0 and the tutorial at 1: the tutorial's object holds the game
    /// manager, seven indicators, the look panel's image (alpha 0.5 in the scene), the message label,
    /// and a weapon holder whose empty hands are carried and whose pistol is not yet.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new HeadlessHost();
            Host.Runtime.Scenes.Register(MenuIndex, SceneDefinition.Of("Menu", s => FlowScreens.AddGameManager(s)));
            Host.Runtime.Scenes.Register(TutorialIndex, SceneDefinition.Of("Tutorial", Build));
            Host.Runtime.Scenes.LoadNow(TutorialIndex);
            Host.Step();
            Started = Host.Runtime.Time.Time;
        }

        public HeadlessHost Host { get; }

        public float Started { get; }

        public float Now => Host.Runtime.Time.Time - Started;

        public HowToPlay Script { get; private set; } = null!;

        public Image Panel { get; private set; } = null!;

        public Text Message { get; private set; } = null!;

        public WeaponManager Weapons { get; private set; } = null!;

        public SceneObject Pistol { get; private set; } = null!;

        public bool InMenu => Host.Runtime.Scenes.CurrentBuildIndex == MenuIndex;

        /// <summary>The weapon picked up, as the equipping does it: carried after the empty hands.</summary>
        public void PickUp() => Weapons.equippedWeapons.Add(Pistol);

        /// <summary>The switch to the carried weapon.</summary>
        public void SwitchToIt()
        {
            Weapons.index = 1;
            Weapons.Switch();
        }

        public void Dispose() => Host.Dispose();

        private void Build(Scene s)
        {
            var obj = s.CreateObject("HowToPlay");
            FlowScreens.AddGameManager(s, on: obj);
            var hud = Ui.Canvas(s, "HUD", 10);
            Panel = Ui.Image(hud, "Look Area", new Rect(484, 0, 484, 540), new Color(0.9f, 0.8f, 0.7f, PanelAlpha));
            Message = Ui.Text(hud, "Message", new Rect(200, 60, 560, 40), LevelRig.Sentinel);
            var holder = s.CreateObject("Weapons");
            Weapons = holder.AddComponent<WeaponManager>();
            s.CreateObject("Empty", holder.Transform);
            Pistol = s.CreateObject("Pistol", holder.Transform);
            Script = obj.AddComponent<HowToPlay>();
            Script.touchPanelImg = Panel;
            Script.message = Message;
            for (int i = 0; i < 7; i++)
            {
                var indicator = s.CreateObject($"Indicator{i}", hud.Transform);
                Script.inputIndicators.Add(indicator);
            }
        }
    }

    /// <summary>One message as the player saw it: seconds from the start, the text, the control lit beside it.</summary>
    public readonly record struct Shown(float At, string Text, Indicator? Lit);

    private static readonly Shown[] Basic =
    [
        new(0f, Welcome, null),
        new(5f, MoveText, Indicator.Joystick),
        new(10f, LookText, Indicator.TouchLook),
        new(15f, BulletTimeText, Indicator.BulletTime),
    ];

    private static Shown[] Then(float at, params (float After, string Text, Indicator? Lit)[] rest) =>
        [.. Basic, .. rest.Select(r => new Shown(at + r.After, r.Text, r.Lit))];

    public static TheoryData<float?, float?, Shown[], float> Players => new()
    {
        // Picked up at 27 s, switched at 35 s: two rounds of the pick-up messages, two of the switch.
        {
            27f, 35f,
            Then(
                20f,
                (0f, PickUpText, null),
                (2.5f, EquipHintText, null),
                (6f, PickUpText, null),
                (8.5f, EquipHintText, null),
                (12f, SwitchText, Indicator.WeaponSwitch),
                (14.5f, SwitchText, Indicator.WeaponSwitch),
                (17f, FireText, Indicator.Fire),
                (22f, ReloadText, Indicator.Reload),
                (27f, AimText, Indicator.Aim)),
            52f
        },
        // Armed and switched before the weapon part: no pick-up message at all, 35 s in all.
        {
            1f, 2f,
            Then(20f, (0f, FireText, Indicator.Fire), (5f, ReloadText, Indicator.Reload), (10f, AimText, Indicator.Aim)),
            35f
        },
        // Armed early but left on empty hands until 26 s: the switch message every 2.5 s until then.
        {
            3f, 26f,
            Then(
                20f,
                (0f, SwitchText, Indicator.WeaponSwitch),
                (2.5f, SwitchText, Indicator.WeaponSwitch),
                (5f, SwitchText, Indicator.WeaponSwitch),
                (7.5f, FireText, Indicator.Fire),
                (12.5f, ReloadText, Indicator.Reload),
                (17.5f, AimText, Indicator.Aim)),
            42.5f
        },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void The_tutorial_shows_its_messages_on_time_one_indicator_at_most_and_ends_in_the_menu(float? pickUpAt, float? switchAt, Shown[] expected, float menuAt)
    {
        using var rig = new Rig();
        var seen = new List<Shown>();
        var alphas = new List<(float At, float Alpha)>();
        float? loadAsked = null;
        while (!rig.InMenu)
        {
            // Each message written is read and cleared, so the same text written again shows again.
            if (rig.Message.Value != LevelRig.Sentinel)
            {
                seen.Add(new Shown(rig.Now, rig.Message.Value, rig.Script.ShownIndicator));
                rig.Message.Value = LevelRig.Sentinel;
            }

            int lit = rig.Script.inputIndicators.Count(i => i.ActiveSelf);
            Assert.True(lit <= 1, $"{lit} indicators at {rig.Now:0.00} s");
            alphas.Add((rig.Now, rig.Panel.Color.A));
            if (pickUpAt is { } p && rig.Now >= p && !rig.Weapons.equippedWeapons.Contains(rig.Pistol))
            {
                rig.PickUp();
            }

            if (switchAt is { } w && rig.Now >= w && rig.Weapons.index == 0)
            {
                rig.SwitchToIt();
            }

            if (loadAsked is null && rig.Script.GetComponent<Gravewick.Game.Flow.GameManager>()!.loadingScreenUI!.ActiveSelf)
            {
                loadAsked = rig.Now;
                Assert.Equal(0, rig.Script.inputIndicators.Count(i => i.ActiveSelf));
            }

            Assert.True(rig.Now < 80f, "the tutorial never ended");
            rig.Host.Step();
        }

        Assert.Equal(expected.Select(e => (e.Text, e.Lit)), seen.Select(s => (s.Text, s.Lit)));
        // Each wait ends in the first frame at or after its time: a gap is its length, or up to a frame more.
        Assert.Equal(0f, seen[0].At);
        for (int i = 1; i < expected.Length; i++)
        {
            float gap = seen[i].At - seen[i - 1].At;
            float want = expected[i].At - expected[i - 1].At;
            Assert.True(gap > want - 0.01f && gap < want + 0.05f, $"\"{expected[i].Text}\" {gap:0.00} s after the one before, not {want} s");
        }

        Assert.NotNull(loadAsked);
        float last = loadAsked!.Value - seen[^1].At;
        Assert.InRange(last, menuAt - expected[^1].At - 0.01f, menuAt - expected[^1].At + 0.05f);

        // The scene's alpha until the look step, 0.2 during it, clear afterwards.
        Assert.All(alphas.Where(a => a.At < 9.98f), a => Assert.Equal(PanelAlpha, a.Alpha, 3));
        Assert.All(alphas.Where(a => a.At is > 10.02f and < 14.98f), a => Assert.Equal(LookAreaAlpha, a.Alpha, 3));
        Assert.All(alphas.Where(a => a.At > 15.02f), a => Assert.Equal(0f, a.Alpha, 3));
    }

    [Fact]
    public void The_weapon_check_looks_at_once_and_every_half_second()
    {
        using var rig = new Rig();
        Assert.False(rig.Script.playerHasWeapon);
        rig.Host.RunFor(1.2f);
        rig.PickUp();
        // A check at once, then each 0.5 s after the last, in the first frame that reaches it: at
        // 0.04 s frames 0, 0.52, 1.04, 1.56 s. The weapon picked up at 1.2 s is seen at 1.56 s.
        rig.Host.RunFor(0.32f);
        Assert.False(rig.Script.playerHasWeapon);
        rig.Host.Step();
        Assert.True(rig.Script.playerHasWeapon);
        rig.Weapons.equippedWeapons.Remove(rig.Pistol);
        rig.Host.RunFor(0.48f);
        Assert.True(rig.Script.playerHasWeapon);
        rig.Host.Step();
        Assert.False(rig.Script.playerHasWeapon);
    }

    [Fact]
    public void All_indicators_are_hidden_when_the_tutorial_starts()
    {
        using var host = new HeadlessHost();
        HowToPlay script = null!;
        host.NewScene(s =>
        {
            var obj = s.CreateObject("HowToPlay");
            FlowScreens.AddGameManager(s, on: obj);
            script = obj.AddComponent<HowToPlay>();
            for (int i = 0; i < 7; i++)
            {
                script.inputIndicators.Add(s.CreateObject($"Indicator{i}"));
            }

            s.CreateObject("Weapons").AddComponent<WeaponManager>();
        });
        host.Step();
        Assert.All(script.inputIndicators, i => Assert.False(i.ActiveSelf));
        Assert.Null(script.ShownIndicator);
    }
}
