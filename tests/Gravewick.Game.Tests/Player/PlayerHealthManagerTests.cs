/*
 * Drives the player's health component through a headless scene and checks what a hit, a health
 * tick and death do to the player, the interface and the cameras. Each test builds a Rig, which
 * wires the component to real scene objects, then hits it or writes its health and steps the host.
 * A hit changes health, overlay and camera shake at once, while number, bar, clamp, blood overlay
 * and death wait for the tick, so the order of hit and step decides what a test sees. The Rig owns
 * its host, so a test holds it in a using.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Player;

public class PlayerHealthManagerTests
{
    /// <summary>
    /// A player root with its health and the interface it drives: bar, number, three damage
    /// overlays, the blood overlay, an objective panel; the body on a holder under the root, and
    /// a death camera and a shaking camera outside it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// With stored false the "MaxHealth" key is left unset, which is how a test reaches the
        /// case of a missing setting. With overlays at 0 the component gets an empty damageScreens
        /// array.
        /// </summary>
        public Rig(int maxHealth, bool stored = true, int overlays = 3)
        {
            // The maximum has to be in the settings before the scene is built, because the
            // component takes its health from there when it is created.
            var settings = SettingsStore.InMemory(new Log());
            if (stored)
            {
                settings.SetInt("MaxHealth", maxHealth);
            }

            Host = new HeadlessHost(settings: settings);
            Scene = Host.NewScene(s =>
            {
                // The scene is filled by this callback, which also assigns the properties declared
                // with null!. They can be used as soon as the Rig is constructed, without stepping
                // the host.
                var canvas = Ui.Canvas(s);
                Bar = Ui.Slider(canvas, "Health Bar", new Rect(20, 20, 220, 16), handle: false);
                Number = Ui.Text(canvas, "Health Value", new Rect(248, 12, 80, 32), "");
                for (int i = 0; i < overlays; i++)
                {
                    var overlay = Ui.RawImage(canvas, $"Damage {i}", new Rect(0, 0, 969, 540), null, new Color(0.6f, 0, 0, 0f));
                    Overlays.Add(overlay);
                }

                // The colour is deliberately uneven: the blood test reads red 0.5 and green 0.1
                // back, and the starting alpha of 0.4 matches none of the alphas it expects.
                Blood = Ui.RawImage(canvas, "Blood", new Rect(0, 0, 969, 540), null, new Color(0.5f, 0.1f, 0.05f, 0.4f));
                Objective = Ui.Panel(canvas, "Objective", new Rect(0, 0, 300, 40)).SceneObject;

                var cameraHolder = s.CreateObject("CameraHolder");
                // The shake is not passed to the component below, yet a hit must still move this
                // camera. It sits under a holder, so the movement shows in its local position.
                Shake = s.CreateObject("Camera", cameraHolder.Transform).AddComponent<CameraShake>();
                // Kept outside the player root, because death switches the root off and everything
                // under it with it.
                DeathCamera = s.CreateObject("DeathCamera");
                DeathCamera.AddComponent<Camera>().Depth = 5;

                Root = s.CreateObject("Player");
                Root.Tag = "Player";
                // Away from the origin, so a body that kept only its local position when detached
                // would be caught: it would jump from (3, 0, 3.8) to (0, 0, -0.2), a distance of
                // 5.
                Root.Transform.Position = new Vector3(3, 0, 4);
                Character = s.CreateObject("Character", Root.Transform);
                Character.Transform.LocalPosition = new Vector3(0, 0, -0.2f);
                var body = s.CreateObject("Body", Character.Transform);
                HumanoidBodyBuilder.Build(body, HumanoidBodyBuilder.Outfit.Player);
                Body = body.AddComponent<Animator>();
                Body.Controller = PlayerBodyAnimations.Controller;

                // The component reads its wiring on creation, so it is added once the wiring is set.
                Health = new PlayerHealthManager
                {
                    characterObject = Character,
                    deathCamera = DeathCamera,
                    healthBar = Bar,
                    healthValueText = Number,
                    damageScreens = [.. Overlays.Select(o => o.SceneObject)],
                    bloodScreen = Blood.SceneObject,
                    objectiveUI = Objective,
                };
                Root.AddComponent(Health);
            });
        }

        public HeadlessHost Host { get; }

        public Scene Scene { get; }

        public SceneObject Root { get; private set; } = null!;

        public SceneObject Character { get; private set; } = null!;

        public Animator Body { get; private set; } = null!;

        public PlayerHealthManager Health { get; private set; } = null!;

        public Slider Bar { get; private set; } = null!;

        public Text Number { get; private set; } = null!;

        public List<RawImage> Overlays { get; } = [];

        public RawImage Blood { get; private set; } = null!;

        public SceneObject Objective { get; private set; } = null!;

        public SceneObject DeathCamera { get; private set; } = null!;

        public CameraShake Shake { get; private set; } = null!;

        /// <summary>Frames until the next health tick has run (ticks come every 0.3 s, 8 frames of 0.04 s).</summary>
        public void NextTick() => Host.Step(8);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The last row has no stored maximum: health is then 0 and the player is dead straight after
    /// creation, with the root off and the death camera on. No frame is stepped, so creation alone
    /// must bring this about.
    /// </summary>
    [Theory]
    [InlineData(15, true, 15)]
    [InlineData(40, true, 40)]
    [InlineData(0, false, 0)]
    public void Health_starts_at_the_stored_maximum(int stored, bool present, int expected)
    {
        using var rig = new Rig(stored, present);
        Assert.Equal(expected, rig.Health.totalHealth);
        Assert.Equal(expected, rig.Health.health);
        Assert.Equal(expected > 0, rig.Health.isAlive);
        Assert.Equal(expected > 0, rig.Root.ActiveSelf);
        Assert.Equal(expected == 0, rig.DeathCamera.ActiveSelf);
        Assert.All(rig.Overlays, o => Assert.False(o.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_hit_changes_health_at_once_but_bar_and_number_only_at_the_next_tick()
    {
        using var rig = new Rig(20);
        // The number was built empty, so reading "20" after this frame shows that the first tick
        // has already run. The hit below then falls early in the interval before the second one.
        rig.Host.Step();
        Assert.Equal("20", rig.Number.Value);
        rig.Health.GetDamage(5);
        Assert.Equal(15, rig.Health.health);
        Assert.Equal("20", rig.Number.Value);
        Assert.Equal(1f, rig.Bar.Value);
        rig.NextTick();
        Assert.Equal("15", rig.Number.Value);
        // The bar holds health as a fraction of the maximum: 15 / 20 = 0.75.
        Assert.Equal(0.75f, rig.Bar.Value, 4);
    }

    [Fact]
    public void Two_hits_within_one_interval_both_count_and_death_is_seen_at_the_next_tick()
    {
        using var rig = new Rig(10);
        // Gets the first tick out of the way, so that both hits land inside the same interval.
        rig.Host.Step(2);
        rig.Health.GetDamage(6);
        rig.Host.Step();
        rig.Health.GetDamage(6);
        // Hits subtract without a lower limit: 10 - 6 - 6 = -2. Only the tick looks for death and
        // clamps, so the player still counts as alive here.
        Assert.Equal(-2, rig.Health.health);
        Assert.True(rig.Health.isAlive);
        Assert.True(rig.Root.ActiveSelf);

        rig.NextTick();
        Assert.False(rig.Health.isAlive);
        Assert.Equal(-1, rig.Health.health);
        // Health was below zero when the tick came, so the number was not rewritten and the 10
        // from the first tick stays up.
        Assert.Equal("10", rig.Number.Value);
        Assert.False(rig.Root.ActiveSelf);
    }

    /// <summary>
    /// The last two rows sit on either side of zero. A hit of 10 ends at exactly 0, which is still
    /// written as "0" before the player dies. A hit of 11 ends at -1, which is not written, so the
    /// old "10" remains.
    /// </summary>
    [Theory]
    // A big hit leaves the old number up, dies and clamps to -1.
    [InlineData(10, 50, -1, "10", false)]
    // A negative hit heals, clamped to the maximum after the number was written.
    [InlineData(10, -30, 10, "40", true)]
    // A hit of 0 changes nothing in the health.
    [InlineData(10, 0, 10, "10", true)]
    [InlineData(10, 10, 0, "0", false)]
    [InlineData(10, 11, -1, "10", false)]
    public void The_tick_clamps_health_to_minus_one_up_to_the_maximum(int max, int hit, int after, string shown, bool alive)
    {
        using var rig = new Rig(max);
        rig.Host.Step();
        rig.Health.GetDamage(hit);
        rig.NextTick();
        Assert.Equal(after, rig.Health.health);
        Assert.Equal(shown, rig.Number.Value);
        Assert.Equal(alive, rig.Health.isAlive);
    }

    [Fact]
    public void Health_raised_above_the_maximum_by_another_part_is_brought_back_at_the_next_tick()
    {
        using var rig = new Rig(100);
        rig.Host.Step();
        // Written directly, past GetDamage. The value is taken as it is, and only the tick holds
        // it to the maximum.
        rig.Health.health = 115;
        Assert.Equal(115, rig.Health.health);
        rig.NextTick();
        Assert.Equal(100, rig.Health.health);
        // The number is written before the clamp, so the next tick is the one that shows the maximum.
        Assert.Equal("115", rig.Number.Value);
        rig.NextTick();
        Assert.Equal("100", rig.Number.Value);
    }

    /// <summary>
    /// The alpha is the share of health that is lost: 70 of 100 gives 0.3 and 1 of 100 gives 0.99.
    /// The overlay is already shown at 70 itself.
    /// </summary>
    [Theory]
    [InlineData(75, false, 0f)]
    [InlineData(70, true, 0.3f)]
    [InlineData(10, true, 0.9f)]
    [InlineData(1, true, 0.99f)]
    public void The_blood_overlay_thickens_below_seventy_percent(int health, bool shown, float alpha)
    {
        using var rig = new Rig(100);
        rig.Host.Step();
        rig.Health.health = health;
        rig.NextTick();
        Assert.Equal(shown, rig.Blood.SceneObject.ActiveSelf);
        // For a hidden overlay the alpha does not matter, so that row's alpha column is not
        // compared.
        if (shown)
        {
            Assert.Equal(alpha, rig.Blood.Color.A, 4);
            // Only the alpha changes; the overlay keeps its own colour.
            Assert.Equal(0.5f, rig.Blood.Color.R, 4);
            Assert.Equal(0.1f, rig.Blood.Color.G, 4);
        }
    }

    [Fact]
    public void Each_hit_shows_the_current_overlay_which_is_replaced_only_once_it_has_faded()
    {
        using var rig = new Rig(100);
        rig.Host.Step();
        // Read before the hit, since a later tick may move the index to another overlay.
        int first = rig.Health.screenIndex;
        rig.Health.GetDamage(1);
        var shown = rig.Overlays[first];
        Assert.True(shown.SceneObject.ActiveSelf);
        Assert.Single(rig.Overlays, o => o.SceneObject.ActiveSelf);

        // Still bright at the tick: it stays up and stays the current one.
        shown.Color = shown.Color.WithAlpha(0.5f);
        rig.NextTick();
        Assert.True(shown.SceneObject.ActiveSelf);
        Assert.Equal(first, rig.Health.screenIndex);

        // Faded to 0.2: the tick hides it and picks the overlay of the next hit among all of them.
        var picked = new HashSet<int>();
        // No hit is made in this loop: finding the current overlay faded is enough for a tick to
        // pick again. Forty rounds make it very unlikely that a random pick among three leaves one
        // out.
        for (int i = 0; i < 40; i++)
        {
            // Looked up anew each round, because the previous tick may have changed the index.
            var current = rig.Overlays[rig.Health.screenIndex];
            current.Color = current.Color.WithAlpha(0.2f);
            rig.NextTick();
            Assert.False(current.SceneObject.ActiveSelf);
            picked.Add(rig.Health.screenIndex);
        }

        Assert.Equal(3, picked.Count);
    }

    [Fact]
    public void A_hit_shakes_the_camera_and_a_hit_after_death_changes_nothing()
    {
        using var rig = new Rig(10);
        rig.Host.Step();
        var rest = rig.Shake.Transform.LocalPosition;
        // A hit of 0 takes no health but still shakes the camera and shows the overlay, both
        // within the call itself.
        rig.Health.GetDamage(0);
        Assert.NotEqual(rest, rig.Shake.Transform.LocalPosition);
        Assert.True(rig.Overlays[rig.Health.screenIndex].SceneObject.ActiveSelf);

        rig.Health.GetDamage(10);
        rig.NextTick();
        Assert.False(rig.Health.isAlive);
        Assert.All(rig.Overlays, o => Assert.False(o.SceneObject.ActiveSelf));
        // Counted after death, so that a routine started by the late hit would show as a
        // difference. Health must likewise stay at 0 and not drop to -5.
        int routines = rig.Scene.RoutineCount;
        rig.Health.GetDamage(5);
        Assert.Equal(0, rig.Health.health);
        Assert.All(rig.Overlays, o => Assert.False(o.SceneObject.ActiveSelf));
        Assert.Equal(routines, rig.Scene.RoutineCount);
    }

    [Fact]
    public void Death_leaves_the_body_playing_death_where_the_player_stood_and_hides_player_and_interface()
    {
        using var rig = new Rig(10);
        rig.Host.Step();
        // The world position, taken while the body still hangs under the root, for comparison
        // after the detach.
        var bodyAt = rig.Character.Transform.Position;
        rig.Health.GetDamage(12);
        rig.NextTick();

        // The body has to leave the root, because a child of an inactive object is inactive too
        // and its death animation would not be seen.
        Assert.Null(rig.Character.Transform.Parent);
        Assert.True(Vector3.Distance(bodyAt, rig.Character.Transform.Position) < 1e-4f, "the body moved when it was detached");
        Assert.True(rig.Character.ActiveInHierarchy);
        Assert.Equal("Death", rig.Body.GetCurrentStateInfo().Name);
        Assert.True(rig.DeathCamera.ActiveInHierarchy);
        Assert.False(rig.Number.SceneObject.ActiveSelf);
        Assert.False(rig.Objective.ActiveSelf);
        Assert.False(rig.Root.ActiveInHierarchy);
        // The bar runs empty and hides itself with its fill.
        Assert.False(rig.Bar.SceneObject.ActiveSelf);
        Assert.False(rig.Bar.FillArea!.ActiveSelf);
        Assert.True(rig.Blood.SceneObject.ActiveSelf);
        Assert.Equal(1f, rig.Blood.Color.A);

        // No tick comes after the death: health raised by hand stays as it is.
        rig.Health.health = 50;
        // Two seconds would hold six ticks, and the first would bring 50 down to the maximum of
        // 10.
        rig.Host.RunFor(2f);
        Assert.Equal(50, rig.Health.health);
        Assert.False(rig.Health.isAlive);
    }

    [Fact]
    public void Without_overlays_or_a_number_hits_and_ticks_still_work()
    {
        using var rig = new Rig(10, overlays: 0);
        // Cleared after creation but before the first frame, so every tick that writes the
        // interface finds no number to write to.
        rig.Health.healthValueText = null;
        rig.Host.Step();
        rig.Health.GetDamage(4);
        rig.NextTick();
        Assert.Equal(6, rig.Health.health);
        Assert.Equal(0.6f, rig.Bar.Value, 4);
    }

    [Fact]
    public void The_damage_effect_is_none_and_cannot_be_set()
    {
        using var rig = new Rig(10);
        // Goes through the interface. The setter is given a real template, so reading null back
        // shows that the value was ignored rather than never set.
        IDamageable target = rig.Health;
        target.damageEffect = new Template("Blood");
        Assert.Null(target.damageEffect);
    }
}
