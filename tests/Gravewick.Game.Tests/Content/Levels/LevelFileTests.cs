using System.Numerics;
using System.Text;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Ads;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Content.Levels;

namespace Gravewick.Game.Tests.Content.Levels;

/// <summary>A script that needs an exit trigger on its object, as the story's level scripts do.</summary>
public sealed class ExitNeedingScript : Component
{
    public SceneObject? target;
}

public class LevelFileTests
{
    static LevelFileTests() => LevelScripts.Register(new LevelScriptType(typeof(ExitNeedingScript), [], NeedsExitTrigger: true));

    /// <summary>A small closed room with the player in it; <paramref name="extra"/> goes on line 5, after a comma.</summary>
    private static string Small(string extra, string format = "1") =>
        "{\n" +
        $"  \"format\": {format},\n" +
        "  \"rooms\": [ { \"centre\": [0, 0, 0], \"size\": [10, 10], \"walls\": [\"north\", \"south\", \"east\", \"west\"] } ],\n" +
        "  \"player\": { \"at\": [0, 0, -3] }" + (extra.Length > 0 ? ",\n" : "\n") +
        (extra.Length > 0 ? extra + "\n" : "") +
        "}\n";

    private static LevelCheck Check(string json) => LevelChecker.Check("level.json", Encoding.UTF8.GetBytes(json));

    [Theory]
    [InlineData(90f)]
    [InlineData(-135f)]
    [InlineData(180f)]
    public void The_player_keeps_facing_the_files_yaw_once_play_starts(float yaw)
    {
        string path = Path.Combine(Path.GetTempPath(), $"yaw-{Environment.ProcessId}-{yaw}.json");
        File.WriteAllText(path, Small("").Replace("\"at\": [0, 0, -3] }", $"\"at\": [0, 0, -3], \"yaw\": {yaw.ToString(System.Globalization.CultureInfo.InvariantCulture)} }}", StringComparison.Ordinal));
        try
        {
            using var host = TestWorld.HostWithMaxHealth(15);
            host.Runtime.Scenes.Register(LevelLoader.FileSceneIndex, SceneDefinition.Of("file", s => LevelLoader.Load(s, path)));
            var scene = host.Runtime.Scenes.LoadNow(LevelLoader.FileSceneIndex);
            host.RunFor(0.5f);
            var forward = scene.FindWithTag("Player")!.Transform.Forward;
            float rad = yaw * MathF.PI / 180f;
            var expected = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
            Assert.True(Vector3.Distance(forward, expected) < 0.02f, $"facing {forward} after half a second, the file asked for {expected}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string, string, string> Broken() => new()
    {
        {
            "unknown kind",
            Small("  \"zombies\": [ { \"kind\": \"Jogger\", \"at\": [0, 0, 2] } ]"),
            "level.json:5:18: $.zombies[0].kind: unknown zombie kind 'Jogger' (valid: Walker, Runner, Crawler)"
        },
        {
            "dangling id",
            Small("  \"scripts\": [ { \"components\": [ { \"type\": \"FightDirector\", \"fields\": { \"player\": \"#nobody\" } } ] } ]"),
            "level.json:5:73: $.scripts[0].components[0].fields.player: '#nobody' names nothing in the level"
        },
        {
            "duplicate id",
            Small("  \"pickups\": [ { \"id\": \"box\", \"kind\": \"HealthBox\", \"at\": [1, 0, 0] },\n    { \"id\": \"box\", \"kind\": \"HealthBox\", \"at\": [2, 0, 0] } ]"),
            "level.json:6:7: $.pickups[1].id: duplicate id 'box' (first at line 5)"
        },
        {
            "wrong field type",
            Small("  \"scripts\": [ { \"components\": [ { \"type\": \"FightDirector\", \"fields\": { \"startHealth\": \"three\" } } ] } ]"),
            "level.json:5:73: $.scripts[0].components[0].fields.startHealth: FightDirector.startHealth is a whole number, found the text \"three\""
        },
        {
            "missing exit",
            Small("  \"scripts\": [ { \"components\": [ { \"type\": \"ExitNeedingScript\" } ] } ]"),
            "level.json:5:16: $.scripts[0]: ExitNeedingScript needs an exit trigger on its object: give the script object a \"trigger\""
        },
        {
            "newer format",
            Small("", format: "2"),
            "level.json:2:3: $.format: format 2 is newer than this game reads (up to 1); update the game to play this level"
        },
        {
            "unknown key",
            Small("  \"zombies\": [ { \"kind\": \"Walker\", \"at\": [0, 0, 2], \"colour\": \"green\" } ]"),
            "level.json:5:53: $.zombies[0].colour: unknown key 'colour' (valid: id, name, kind, outfit, skin, at, yaw, sleeping, group)"
        },
        {
            "outside the rooms",
            Small("  \"zombies\": [ { \"id\": \"far\", \"kind\": \"Walker\", \"at\": [40, 0, 0] } ]"),
            "level.json:5:16: $.zombies[0]: zombie 'far' at (40, 0, 0) is outside every room"
        },
        {
            "inside a wall",
            Small("  \"zombies\": [ { \"kind\": \"Walker\", \"at\": [0, 0, 4.95] } ]"),
            "level.json:5:16: $.zombies[0]: zombie at (0, 0, 4.95) is inside WallNorth"
        },
        {
            "unreachable key",
            Small("  \"walls\": [ { \"name\": \"Cupboard\", \"from\": [-5, 2], \"to\": [5, 2], \"yaw\": 0 } ],\n  \"pickups\": [ { \"id\": \"key\", \"kind\": \"Key\", \"at\": [0, 0, 3.5] } ]"),
            "level.json:6:16: $.pickups[0]: pickup 'key' cannot be reached on foot from the player's start"
        },
        {
            "unknown colour grade",
            Small("  \"environment\": { \"grade\": \"sepia\" }"),
            "level.json:5:20: $.environment.grade: unknown colour grade 'sepia' (valid: " + string.Join(", ", ColorGrades.Names) + ")"
        },
        {
            "unknown carried weapon",
            Small("  \"walls\": []").Replace("\"at\": [0, 0, -3] }", "\"at\": [0, 0, -3], \"carried\": [\"Pistol\", \"Crossbow\"] }", StringComparison.Ordinal),
            "level.json:4:55: $.player.carried[1]: unknown weapon 'Crossbow' (valid: Pistol, AssaultRifle, Shotgun, Minigun, RocketLauncher, BlastGrenade, SmokeGrenade, Landmine)"
        },
        {
            "unknown world weapon",
            Small("  \"worldWeapons\": [ { \"weapon\": \"Crossbow\", \"at\": [1, 0, 0] } ]"),
            "level.json:5:23: $.worldWeapons[0].weapon: unknown world weapon 'Crossbow' (valid: " + string.Join(", ", ExplosiveTemplates.WorldWeaponNames) + ")"
        },
        {
            "tutorial without its game manager",
            Small("  \"scripts\": [ { \"components\": [ { \"type\": \"HowToPlay\", \"fields\": { \"inputIndicators\": \"#indicators\", \"touchPanelImg\": \"#touchLook\", \"message\": \"#message\" } } ] } ]"),
            "level.json:5:16: $.scripts[0]: HowToPlay needs the game manager on its object: set \"gameManager\": true on the script object"
        },
        {
            "tutorial short of indicators",
            Small("  \"scripts\": [ { \"gameManager\": true, \"components\": [ { \"type\": \"HowToPlay\", \"fields\": { \"inputIndicators\": [\"#arrow\"], \"touchPanelImg\": \"#touchLook\", \"message\": \"#message\" } } ] } ]"),
            "level.json:5:90: $.scripts[0].components[0].fields.inputIndicators: 'inputIndicators' needs 7 entries, found 1"
        },
        {
            "level 3 without its wave spawner",
            Small("  \"scripts\": [ { \"trigger\": { \"at\": [0, 0, 4], \"size\": [2, 2, 1] }, \"components\": [ { \"type\": \"HospitalLevel3\", \"fields\": { \"messageUI\": \"#message\", \"bombObject\": \"#arrow\", \"plantedBombObject\": \"#arrow\", \"exploder\": \"#arrow\", \"timeInSeconds\": 60, \"doorBlockerObject\": \"#arrow\", \"arrowUI\": \"#arrow\" } } ] } ]"),
            "level.json:5:16: $.scripts[0]: HospitalLevel3 needs a WaveManager on the same script object"
        },
        {
            "a script field missing",
            Small("  \"scripts\": [ { \"trigger\": { \"at\": [0, 0, 4], \"size\": [2, 2, 1] }, \"components\": [ { \"type\": \"Hospital_Level6\", \"fields\": { \"messageUI\": \"#message\" } } ] } ]"),
            "level.json:5:114: $.scripts[0].components[0].fields: Hospital_Level6 needs its field 'arrowUI' set (\"#id\" of something with a SceneObject)"
        },
        {
            "ammo crate giving nothing",
            Small("  \"ammoCrates\": [ { \"at\": [1, 0, 0], \"magazines\": 0 } ]"),
            "level.json:5:38: $.ammoCrates[0].magazines: an ammo crate gives at least 1 magazine"
        },
        {
            "ammo crate filling below what it gives",
            Small("  \"ammoCrates\": [ { \"at\": [1, 0, 0], \"magazines\": 4, \"mostMagazines\": 2 } ]"),
            "level.json:5:54: $.ammoCrates[0].mostMagazines: the reserve an ammo crate fills up to (2 magazines) is below what it gives (4)"
        },
        {
            "ammo crate that never comes back",
            Small("  \"ammoCrates\": [ { \"at\": [1, 0, 0], \"respawn\": 0 } ]"),
            "level.json:5:38: $.ammoCrates[0].respawn: an ammo crate comes back after a number of seconds above 0"
        },
        {
            "ammo crate out of the level",
            Small("  \"ammoCrates\": [ { \"at\": [9, 0, 0] } ]"),
            "level.json:5:19: $.ammoCrates[0]: ammo crate at (9, 0, 0) is outside every room"
        },
        {
            "ambush at no spawn point",
            Small("  \"ambushes\": [ { \"trigger\": { \"at\": [0, 0, 0], \"size\": [1, 1, 1] }, \"kind\": \"Walker\", \"points\": [\"nowhere\"] } ]"),
            "level.json:5:99: $.ambushes[0].points[0]: 'nowhere' names no spawn point of the level"
        },
        {
            "ambush waiting on what is not a pickup",
            Small("  \"spawnPoints\": [ { \"id\": \"door\", \"at\": [3, 0, 3] } ],\n  \"ambushes\": [ { \"trigger\": { \"at\": [0, 0, 0], \"size\": [1, 1, 1] }, \"after\": \"door\", \"kind\": \"Walker\", \"points\": [\"door\"] } ]"),
            "level.json:6:70: $.ambushes[0].after: 'door' names no pickup of the level"
        },
        {
            "ambush whose points are all beside its volume",
            Small("  \"spawnPoints\": [ { \"id\": \"door\", \"at\": [2, 0, 0] } ],\n  \"ambushes\": [ { \"id\": \"wake\", \"trigger\": { \"at\": [0, 0, -3], \"size\": [1, 1, 1] }, \"kind\": \"Walker\", \"points\": [\"door\"] } ]"),
            "level.json:6:103: $.ambushes[0].points: every point of ambush 'wake' is within 6 m of its volume (the farthest 2.92 m), so it could never come out while the player is in it"
        },
        {
            "ambush of no zombies",
            Small("  \"spawnPoints\": [ { \"id\": \"door\", \"at\": [3, 0, 3] } ],\n  \"ambushes\": [ { \"trigger\": { \"at\": [0, 0, 0], \"size\": [1, 1, 1] }, \"kind\": \"Walker\", \"count\": 0, \"points\": [\"door\"] } ]"),
            "level.json:6:88: $.ambushes[0].count: an ambush brings at least 1 zombie"
        },
        {
            "unknown placed sound",
            Small("  \"sounds\": [ { \"kind\": \"Buzz\", \"at\": [0, 2, 0] } ]"),
            "level.json:5:17: $.sounds[0].kind: unknown placed sound 'Buzz' (valid: Hum, Drip, Groan)"
        },
        {
            "placed sound too loud",
            Small("  \"sounds\": [ { \"kind\": \"Hum\", \"at\": [0, 2, 0], \"volume\": 2 } ]"),
            "level.json:5:49: $.sounds[0].volume: a placed sound's \"volume\" is above 0 and at most 1"
        },
        {
            "placed sound out of the level",
            Small("  \"sounds\": [ { \"kind\": \"Drip\", \"at\": [30, 0, 0] } ]"),
            "level.json:5:15: $.sounds[0]: sound at (30, 0, 0) is outside every room"
        },
        {
            "door opening after a trigger",
            Small("  \"triggers\": [ { \"id\": \"step\", \"at\": [2, 0, 0], \"size\": [1, 1, 1] } ],\n  \"doors\": [ { \"at\": [0, 0, 2], \"opensAfter\": \"step\" } ]"),
            "level.json:6:33: $.doors[0].opensAfter: 'step' names no pickup of the level"
        },
        {
            "door opening on nothing",
            Small("  \"doors\": [ { \"at\": [0, 0, 2], \"opensOn\": \"nowhere\" } ]"),
            "level.json:5:33: $.doors[0].opensOn: 'nowhere' names no trigger of the level"
        },
        {
            "drawer that never opens",
            Small("  \"doors\": [ { \"kind\": \"Drawer\", \"at\": [0, 1, 4.9] } ]"),
            "level.json:5:14: $.doors[0]: a drawer only ever opens: give it \"opensAfter\" (a pickup's id) or \"opensOn\" (a trigger's id)"
        },
        {
            "unknown door kind",
            Small("  \"doors\": [ { \"kind\": \"Hatch\", \"at\": [0, 0, 2] } ]"),
            "level.json:5:16: $.doors[0].kind: unknown door kind 'Hatch' (valid: Door, Drawer)"
        },
        {
            "edge light of two numbers",
            Small("  \"environment\": { \"rimLight\": [0.5, 0.6] }"),
            "level.json:5:20: $.environment.rimLight: \"rimLight\" needs 3 numbers, found 2"
        },
        {
            "edge light below black",
            Small("  \"environment\": { \"rimLight\": [0.5, -0.1, 0.7] }"),
            "level.json:5:20: $.environment.rimLight: \"rimLight\" cannot be below 0"
        },
        {
            "not JSON",
            Small("  \"zombies\": [ { \"kind\": \"Walker\" \"at\": [0, 0, 2] } ]"),
            "level.json:5:35: $: not valid JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'."
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_is_refused_with_its_exact_problem_line(string what, string json, string line)
    {
        var check = Check(json);
        Assert.False(check.Ok, what);
        Assert.Contains(line, check.Problems.Select(p => p.ToString()));
    }

    [Fact]
    public void The_small_level_the_broken_ones_start_from_is_sound()
    {
        var check = Check(Small(""));
        Assert.True(check.Ok, string.Join("\n", check.Problems));
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_in_one_pass()
    {
        var check = Check(Small("  \"zombies\": [ { \"kind\": \"Jogger\", \"at\": [0, 0, 2] }, { \"kind\": \"Walker\", \"outfit\": \"Clown\", \"at\": [1, 0, 2] } ],\n  \"pickups\": [ { \"kind\": \"Cake\", \"at\": [0, 0, 1] } ]"));
        Assert.Equal(
            ["$.zombies[0].kind", "$.zombies[1].outfit", "$.pickups[0].kind"],
            check.Problems.Select(p => p.Path));
    }

    [Fact]
    public void A_level_with_problems_builds_nothing_and_leads_back_to_the_menu_with_a_message()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = new Scene(host.Runtime, "broken");
        Assert.False(LevelLoader.Load(scene, Check(Small("  \"zombies\": [ { \"kind\": \"Jogger\", \"at\": [0, 0, 2] } ]"))));
        Assert.Equal(["Level Refused"], scene.Objects.Select(o => o.Name));
        Assert.Contains(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("unknown zombie kind 'Jogger'", StringComparison.Ordinal));
        host.Runtime.Scenes.SetCurrent(scene);
        host.RunFor(0.5f);
        Assert.Equal(0, host.Runtime.Scenes.CurrentBuildIndex);
        Assert.Equal("The level level.json has 1 problem and was not loaded (see the log).", host.Scene!.FindByName("Level Notice")!.GetComponent<Engine.UI.Text>()!.Value);
        // Shown once: the next visit to the menu has no message.
        Assert.Null(LevelNotice.Take(host.Runtime));
    }

    public static TheoryData<string> PickupKinds() => ["HealthBox", "DnaSample", "VaccineCase", "Key", "KeyCard", "Bomb", "Keys"];

    [Theory]
    [MemberData(nameof(PickupKinds))]
    public void Every_pickup_kind_from_a_file_stands_on_a_plinth_under_a_breathing_glow_and_stays_walk_in(string kind)
    {
        using var host = TestWorld.HostWithMaxHealth(15);
        var scene = new Scene(host.Runtime, "pickups");
        Assert.True(LevelLoader.Load(scene, Check(Small($"  \"pickups\": [ {{ \"id\": \"item\", \"name\": \"Item\", \"kind\": \"{kind}\", \"at\": [2, 0, 0] }} ]"))));
        host.Runtime.Scenes.SetCurrent(scene);
        var item = scene.FindByName("Item")!;
        var glow = Assert.Single(item.GetComponentsInChildren<Engine.Rendering.Light>(includeInactive: true));
        // Lit enough to pool on the floor round it, so it is picked out from across a room.
        Assert.True(glow.Range >= 4f && glow.Intensity >= 1f, $"{kind}: a glow of {glow.Intensity} reaching {glow.Range} m");
        var stand = Assert.Single(item.Transform.Children, c => c.SceneObject.Name == "Stand").SceneObject;
        Assert.NotEmpty(stand.GetComponentsInChildren<Engine.Rendering.MeshRenderer>());
        // The plinth is only looks: the one collider is the trigger the player walks into.
        Assert.All(item.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true), c => Assert.True(c.IsTrigger, $"{kind}: a solid {c.SceneObject.Name}"));

        var strengths = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.RunFor(0.05f);
            strengths.Add(glow.Intensity);
        }

        Assert.True(strengths.Max() - strengths.Min() > 0.3f * strengths.Max(), $"{kind}: the glow stays between {strengths.Min()} and {strengths.Max()}");
        Assert.True(strengths.Min() > 0.4f * strengths.Max(), $"{kind}: the glow goes out, down to {strengths.Min()}");
    }

    /// <summary>
    /// The small room cut in two by a wall along x at z = 0, its doorway shut by a door; the player, a pickup
    /// and a trigger a step ahead of the player on the south side, a sleeper on the north.
    /// </summary>
    private static string Divided(string door) => Small(
        "  \"walls\": [ { \"name\": \"Divide\", \"from\": [-5, 0], \"to\": [5, 0], \"yaw\": 0, \"doorways\": [ { \"at\": 0, \"width\": 1.6 } ] } ],\n" +
        "  \"pickups\": [ { \"id\": \"card\", \"name\": \"DoorCard\", \"kind\": \"KeyCard\", \"at\": [3, 0, -3] } ],\n" +
        "  \"triggers\": [ { \"id\": \"step\", \"at\": [0, 0, -1.6], \"size\": [2, 2, 1] } ],\n" +
        $"  \"doors\": [ {{ \"id\": \"door\", \"name\": \"WardDoor\", \"at\": [0, 0, 0]{door} }} ],\n" +
        // The navigation is kept up to date only while it has agents to move.
        "  \"zombies\": [ { \"kind\": \"Crawler\", \"at\": [4, 0, 4], \"yaw\": 0, \"sleeping\": true } ]");

    public static TheoryData<string, string, bool, bool, bool> DoorConditions() => new()
    {
        // what, the door's condition, whether the card is taken, whether the player steps into the trigger, open after
        { "a plain door", "", true, true, false },
        { "the card still there", ", \"opensAfter\": \"card\"", false, true, false },
        { "the card taken", ", \"opensAfter\": \"card\"", true, false, true },
        { "the player stepping into the trigger", ", \"opensOn\": \"step\"", false, true, true },
        { "the player staying out of the trigger", ", \"opensOn\": \"step\"", true, false, false },
        { "either, the card taken", ", \"opensOn\": \"step\", \"opensAfter\": \"card\"", true, false, true },
    };

    [Theory]
    [MemberData(nameof(DoorConditions))]
    public void A_door_opens_when_its_condition_holds_and_the_navigation_then_passes_it(string what, string door, bool takeCard, bool step, bool opens)
    {
        using var host = TestWorld.HostWithMaxHealth(15);
        var check = Check(Divided(door));
        Assert.True(check.Ok, string.Join("\n", check.Problems));
        host.Runtime.Scenes.Register(LevelLoader.FileSceneIndex, SceneDefinition.Of("doors", s => LevelLoader.Load(s, check)));
        var scene = host.Runtime.Scenes.LoadNow(LevelLoader.FileSceneIndex);
        host.RunFor(0.2f);
        var north = new Vector3(0, 0, 3);
        var south = new Vector3(-2, 0, -2);
        Assert.False(scene.Navigation.CanReach(south, north, 0.3f), $"{what}: the shut door lets the navigation through");
        if (takeCard)
        {
            scene.Destroy(scene.FindByName("DoorCard")!);
        }

        if (step)
        {
            // A step forward, into the trigger.
            scene.FindWithTag("Player")!.Transform.Position = new Vector3(0, 0.05f, -1.6f);
        }

        host.RunFor(1.2f);
        var shut = scene.FindByName("WardDoor")!;
        Assert.True(opens != shut.GetComponent<Engine.Physics.BoxCollider>()!.Enabled, $"{what}: the door is {(opens ? "still shut" : "open")} with the player at {scene.FindWithTag("Player")!.Transform.Position}");
        Assert.Equal(opens, scene.Navigation.CanReach(south, north, 0.3f));
        float swung = Vector3.Dot(shut.Transform.Children.First(c => c.SceneObject.Name == "Leaf").Forward, shut.Transform.Forward);
        Assert.True(opens ? swung < 0.2f : swung > 0.99f, $"{what}: the leaf faces {swung:0.00} of the way it did shut");
    }

    [Fact]
    public void A_drawer_in_the_wall_of_drawers_slides_out_once_its_pickup_is_taken()
    {
        using var host = TestWorld.HostWithMaxHealth(15);
        var scene = new Scene(host.Runtime, "drawers");
        var check = Check(Small(
            "  \"props\": [ { \"kind\": \"DrawerWall\", \"at\": [0, 0, 4], \"yaw\": 180, \"size\": [4.4, 2.4] } ],\n" +
            "  \"pickups\": [ { \"id\": \"card\", \"name\": \"DoorCard\", \"kind\": \"KeyCard\", \"at\": [3, 0, -3] } ],\n" +
            "  \"doors\": [ { \"kind\": \"Drawer\", \"name\": \"Drawer\", \"at\": [0.38, 1.1, 4], \"yaw\": 180, \"opensAfter\": \"card\" } ]"));
        Assert.True(check.Ok, string.Join("\n", check.Problems));
        Assert.True(LevelLoader.Load(scene, check));
        host.Runtime.Scenes.SetCurrent(scene);
        host.RunFor(0.5f);
        var tray = scene.FindByName("Tray")!.Transform;
        var shut = tray.Position;
        scene.Destroy(scene.FindByName("DoorCard")!);
        host.RunFor(1f);
        // Out into the room, towards the player's side.
        Assert.InRange(shut.Z - tray.Position.Z, MorgueKinds.DrawerSlide - 0.05f, MorgueKinds.DrawerSlide + 0.05f);
        Assert.True(scene.FindByName("Drawer")!.GetComponent<Game.Missions.OpeningDoor>()!.IsOpen);
    }

    [Fact]
    public void The_files_edge_light_is_the_scenes_and_a_file_without_one_keeps_the_engines()
    {
        using var host = new HeadlessHost();
        var lit = new Scene(host.Runtime, "lit");
        Assert.True(LevelLoader.Load(lit, Check(Small("  \"environment\": { \"rimLight\": [0.5, 0.6, 0.78] }"))));
        Assert.Equal(new Color(0.5f, 0.6f, 0.78f), lit.Environment.RimLight);
        var plain = new Scene(host.Runtime, "plain");
        Assert.True(LevelLoader.Load(plain, Check(Small("  \"environment\": { \"fogDensity\": 0.02 }"))));
        Assert.Equal(new Scene(host.Runtime, "fresh").Environment.RimLight, plain.Environment.RimLight);
    }

    [Fact]
    public void Script_fields_name_objects_by_id_and_zombies_by_group()
    {
        using var host = new HeadlessHost();
        var scene = new Scene(host.Runtime, "wired");
        var json = Small("  \"zombies\": [ { \"kind\": \"Walker\", \"at\": [2, 0, 2], \"group\": \"pair\" }, { \"kind\": \"Runner\", \"at\": [-2, 0, 2], \"group\": \"pair\" } ],\n" +
            "  \"pickups\": [ { \"id\": \"box\", \"kind\": \"HealthBox\", \"at\": [1, 0, 0] } ],\n" +
            "  \"scripts\": [ { \"name\": \"Exit\", \"trigger\": { \"at\": [0, 0, 4], \"size\": [2, 2, 0.5] }, \"components\": [ { \"type\": \"ExitNeedingScript\", \"fields\": { \"target\": \"#box\" } } ] } ]");
        Assert.True(LevelLoader.Load(scene, Check(json)));
        var script = scene.FindByName("Exit")!.GetComponent<ExitNeedingScript>()!;
        Assert.Same(scene.FindByName("HealthBox"), script.target);
        var trigger = scene.FindByName("Exit")!.GetComponent<Engine.Physics.BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.Single(scene.Objects, o => o.GetComponent<AdManager>() is not null && o.GetComponent<Game.Flow.GameManager>() is not null);
    }

    [Fact]
    public void A_tutorial_file_gets_its_indicators_look_tint_and_game_manager_and_runs_without_a_wiring_error()
    {
        using var host = TestWorld.HostWithMaxHealth(15);
        var json = Small("  \"scripts\": [ { \"name\": \"Tutorial\", \"gameManager\": true, \"components\": [ { \"type\": \"HowToPlay\", \"fields\": { \"inputIndicators\": \"#indicators\", \"touchPanelImg\": \"#touchLook\", \"message\": \"#message\", \"averageTime\": 0.5 } } ] } ]")
            .Replace("\"at\": [0, 0, -3] }", "\"at\": [0, 0, -3], \"carried\": [\"Pistol\"] }", StringComparison.Ordinal);
        var scene = new Scene(host.Runtime, "tutorial");
        Assert.True(LevelLoader.Load(scene, Check(json)));
        var tutorial = scene.FindByName("Tutorial")!;
        var script = tutorial.GetComponent<Game.Missions.HowToPlay>()!;
        Assert.NotNull(tutorial.GetComponent<Game.Flow.GameManager>());
        Assert.Null(scene.FindByName("GameManager"));
        Assert.Equal(["Indicator Joystick", "Indicator TouchLook", "Indicator BulletTime", "Indicator WeaponSwitch", "Indicator Fire", "Indicator Reload", "Indicator Aim"], script.inputIndicators.Select(i => i.Name));
        Assert.Equal("Touch Look Tint", script.touchPanelImg!.SceneObject.Name);
        host.Runtime.Scenes.SetCurrent(scene);
        host.RunFor(1.5f);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.NotEqual("", script.message!.Value);
    }

    [Fact]
    public void The_survival_courtyard_from_its_file_shows_the_game_over_adverts()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("SurvivalLastStand"));
        Assert.Single(scene.Objects, o => o.GetComponent<AdManager>() is not null && o.GetComponent<Game.Flow.GameManager>() is not null);
        // At 1 health the first blow of the first wave ends the run.
        Assert.True(host.RunUntil(() => scene.FindFirst<Game.Flow.GameManager>()!.GameIsOver, 60f), "the run never ended");
        Assert.True(host.RunUntil(() => host.Runtime.Log.Lines.Any(l => l.Text == "advert: SkippableVideo on screen"), 5f), "no advert at the game over");
    }

    /// <summary>Every object as "path [components] x y z", the parts the ported hall must match.</summary>
    private static List<(string What, Vector3 At)> Objects(Scene scene, params Type[] leaveOut)
    {
        static string PathOf(SceneObject o) => o.Transform.Parent is { } p ? PathOf(p.SceneObject) + "/" + o.Name : o.Name;
        // The level's merged meshes only draw what its pieces are made of: they are not objects of the level.
        var merges = scene.FindAll<MeshRenderer>().Select(r => r.MergedInto?.SceneObject).OfType<SceneObject>().ToHashSet();
        return [.. scene.Objects
            .Where(o => !o.IsDestroyed && !merges.Contains(o))
            .Select(o => (PathOf(o) + " [" + string.Join(", ", o.Components.Where(c => !leaveOut.Contains(c.GetType())).Select(c => c.GetType().Name)) + "]", o.Transform.Position))
            .OrderBy(x => x.Item1, StringComparer.Ordinal)
            .ThenBy(x => x.Position.X).ThenBy(x => x.Position.Y).ThenBy(x => x.Position.Z)];
    }

    [Fact]
    public void The_ported_arena_builds_the_same_objects_as_the_code_it_replaces()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.Register(100, SceneDefinition.Of("ArenaInCode", TestHallScene.Build));
        var old = Objects(host.Runtime.Scenes.LoadNow(100));
        var ported = Objects(host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Arena")));
        Assert.Equal(old.Select(o => o.What), ported.Select(o => o.What));
        for (int i = 0; i < old.Count; i++)
        {
            Assert.True(Vector3.Distance(old[i].At, ported[i].At) <= 0.001f, $"{old[i].What}: {old[i].At} in code, {ported[i].At} from the file");
        }
    }

    [Fact]
    public void The_reload_button_rebuilds_a_level_from_its_file_keeping_where_the_player_stood_and_looked()
    {
        string path = Path.Combine(Path.GetTempPath(), $"reload-{Environment.ProcessId}.json");
        static string Armed(string level) => level.Replace("\"at\": [0, 0, -3] }", "\"at\": [0, 0, -3], \"carried\": [\"Pistol\"] }", StringComparison.Ordinal);
        File.WriteAllText(path, Armed(Small("")));
        try
        {
            using var host = TestWorld.HostWithMaxHealth(15);
            host.Runtime.Scenes.Register(LevelLoader.FileSceneIndex, SceneDefinition.Of("file", s => LevelLoader.Load(s, path, reloadable: true)));
            var first = host.Runtime.Scenes.LoadNow(LevelLoader.FileSceneIndex);
            host.Input.SetAxis("Vertical", 1f);
            host.Input.SetAxis("Mouse X", 2f);
            host.RunFor(0.5f);
            host.Input.SetAxis("Vertical", 0f);
            host.Input.SetAxis("Mouse X", 0f);
            host.RunFor(0.5f);
            var player = first.FindWithTag("Player")!;
            var at = player.Transform.Position;
            float yaw = player.GetComponent<Game.Player.FirstPersonController>()!.yRotation;
            Assert.True(Vector3.Distance(at, new Vector3(0, 0, -3)) > 0.5f, "the player never moved");

            // A light is added to the file; the rebuilt level has it, and the player where they were.
            File.WriteAllText(path, Armed(Small("  \"lights\": [ { \"name\": \"NewLamp\", \"at\": [0, 2, 0] } ]")));
            host.Input.Hold(LevelLoader.ReloadButton);
            host.Step();
            host.Input.Release(LevelLoader.ReloadButton);
            host.RunFor(0.2f);
            Assert.NotSame(first, host.Scene);
            Assert.NotNull(host.Scene!.FindByName("NewLamp"));
            var again = host.Scene.FindWithTag("Player")!;
            Assert.True(Vector3.Distance(at with { Y = 0 }, again.Transform.Position with { Y = 0 }) < 0.05f, $"{again.Transform.Position} after the reload, {at} before");
            Assert.Equal(yaw, again.GetComponent<Game.Player.FirstPersonController>()!.yRotation, 2);

            // A file that is now broken leaves the running level alone.
            var current = host.Scene;
            File.WriteAllText(path, Small("  \"zombies\": [ { \"kind\": \"Jogger\", \"at\": [0, 0, 2] } ]"));
            host.Input.Hold(LevelLoader.ReloadButton);
            host.Step();
            host.Input.Release(LevelLoader.ReloadButton);
            host.RunFor(0.2f);
            Assert.Same(current, host.Scene);
            Assert.Contains(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error && l.Text.EndsWith("was not reloaded: 1 problem", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static List<string> WrittenLevelFiles() =>
        [.. LevelLoader.CataloguedFiles(SceneCatalogue.LoadShipped(new Log(), GameScenes.BuilderNames)).Select(f => f.Path).Where(File.Exists)];

    public static TheoryData<string> ShippedFiles() => [.. WrittenLevelFiles()];

    [Fact]
    public void The_catalogue_plays_the_test_hall_from_its_level_file()
    {
        Assert.Contains(Path.GetFullPath(DataFile.ShippedPath(GameScenes.TestHallFile)), WrittenLevelFiles());
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_catalogued_level_file_checks_clean(string path)
    {
        var check = LevelChecker.CheckFile(path);
        Assert.True(check.Ok, string.Join("\n", check.Problems));
    }

    [Fact]
    public void Mutated_level_files_are_reported_or_built_whole_and_never_throw()
    {
        var original = File.ReadAllBytes(DataFile.ShippedPath(GameScenes.TestHallFile));
        var random = new Random(23);
        using var host = new HeadlessHost();
        int refused = 0, built = 0;
        for (int round = 0; round < 150; round++)
        {
            var bytes = Mutate(original, random);
            var check = LevelChecker.Check("mutant.json", bytes);
            var scene = new Scene(host.Runtime, "mutant");
            if (check.Ok)
            {
                Assert.True(LevelLoader.Load(scene, check), Encoding.UTF8.GetString(bytes));
                Assert.NotNull(scene.FindWithTag("Player"));
                built++;
            }
            else
            {
                Assert.All(check.Problems, p => Assert.True(p.Line >= 1 && p.Column >= 1 && p.Message.Length > 0));
                Assert.False(LevelLoader.Load(scene, check));
                Assert.Equal(["Level Refused"], scene.Objects.Select(o => o.Name));
                refused++;
            }
        }

        // Both ways out are exercised, or the mutations say nothing.
        Assert.True(refused > 0 && built > 0, $"{refused} refused, {built} built");
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var text = Encoding.UTF8.GetString(original);
        int at = random.Next(text.Length);
        int length = random.Next(1, 12);
        string[] junk = ["\"", "{", "}", "[", "]", ",", ":", "-1", "1e40", "\"Jogger\"", "null", "true", "\"#nobody\"", "0", "99999", ""];
        return Encoding.UTF8.GetBytes(random.Next(5) switch
        {
            0 => text.Remove(at, Math.Min(length, text.Length - at)),
            1 => text.Insert(at, junk[random.Next(junk.Length)]),
            2 => ReplaceNumber(text, random),
            3 => ReplaceWord(text, random),
            _ => text[..at] + text[Math.Min(text.Length, at + length)..] + text[at..Math.Min(text.Length, at + length)],
        });
    }

    private static string ReplaceNumber(string text, Random random)
    {
        var numbers = System.Text.RegularExpressions.Regex.Matches(text, @"-?\d+(\.\d+)?");
        var m = numbers[random.Next(numbers.Count)];
        string[] values = ["-50", "0", "1000", "3.5", "\"x\"", "-0.01", "7"];
        return text[..m.Index] + values[random.Next(values.Length)] + text[(m.Index + m.Length)..];
    }

    private static string ReplaceWord(string text, Random random)
    {
        var words = System.Text.RegularExpressions.Regex.Matches(text, "\"[A-Za-z#]+\"");
        var m = words[random.Next(words.Count)];
        string[] values = ["\"Walker\"", "\"HealthBox\"", "\"Pillar\"", "\"#player\"", "\"north\"", "\"oops\"", "\"at\""];
        return text[..m.Index] + values[random.Next(values.Length)] + text[(m.Index + m.Length)..];
    }
}
