using System.Numerics;
using System.Text;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Game.Content.Levels;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Enemies;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Missions;

/// <summary>Ambushes, placed sounds and waves sent after the player, as a level file sets them up, played headless.</summary>
public class LevelPiecesTests
{
    // A 20 m hall cut across by a wall at z = 2 with one doorway at its west end. The player stands at
    // z = -4 looking north: "beyond" lies behind the wall in the line of sight, "inView" in the open
    // in front of them, "near" in the open 3 m behind their back.
    private static string Hall(string ambush, string extra = "") =>
        "{\n" +
        "  \"format\": 1,\n" +
        "  \"rooms\": [ { \"centre\": [0, 0, 0], \"size\": [20, 20], \"walls\": [\"north\", \"south\", \"east\", \"west\"] } ],\n" +
        "  \"walls\": [ { \"name\": \"Cross\", \"from\": [-10, 2], \"to\": [10, 2], \"yaw\": 0, \"doorways\": [ { \"at\": -7 } ] } ],\n" +
        "  \"player\": { \"at\": [0, 0, -4], \"carried\": [\"Pistol\"] },\n" +
        "  \"spawnPoints\": [ { \"id\": \"beyond\", \"at\": [0, 0, 6] }, { \"id\": \"inView\", \"at\": [3, 0, 1.2] }, { \"id\": \"near\", \"at\": [0, 0, -7] } ],\n" +
        extra +
        (ambush.Length > 0 ? $"  \"ambushes\": [ {ambush} ]\n" : "  \"lights\": []\n") +
        "}\n";

    private static (HeadlessHost Host, Scene Scene) Play(string json)
    {
        var host = TestWorld.HostWithMaxHealth(100);
        host.Runtime.Settings.SetFloat("Volume", 1f);
        var check = LevelChecker.Check("hall.json", Encoding.UTF8.GetBytes(json));
        Assert.True(check.Ok, string.Join("\n", check.Problems));
        var scene = new Scene(host.Runtime, "hall");
        Assert.True(LevelLoader.Load(scene, check));
        host.Runtime.Scenes.SetCurrent(scene);
        return (host, scene);
    }

    private static SceneObject Player(Scene scene) => scene.FindWithTag("Player")!;

    [Fact]
    public void Zombies_come_out_only_where_the_player_cannot_see_them_and_far_enough_away_and_come_for_the_player()
    {
        var (host, scene) = Play(Hall("{ \"name\": \"Wake\", \"trigger\": { \"at\": [0, 0, -4], \"size\": [2, 2.4, 2] }, \"kind\": \"Walker\", \"count\": 3, \"points\": [\"inView\", \"near\", \"beyond\"] }"));
        using var _ = host;
        var ambush = scene.FindByName("Wake")!.GetComponent<Ambush>()!;
        var cameOutAt = new List<Vector3>();
        Assert.True(host.RunUntil(
            () =>
            {
                cameOutAt.AddRange(ambush.Spawned.Skip(cameOutAt.Count).Select(z => z.Transform.Position));
                return cameOutAt.Count == 3;
            },
            5f));
        // The point in view and the one at the player's back, 3 m off, are passed over every time.
        Assert.All(cameOutAt, at => Assert.True(Vector3.Distance(at, new Vector3(0, 0, 6)) < 0.5f, $"one came out at {at}"));
        host.RunFor(0.5f);
        Assert.All(ambush.Spawned, z => Assert.True(z.GetComponent<ZombieAI>()!.isAlert, "a zombie of the ambush did not come for the player"));
    }

    [Fact]
    public void An_ambush_waits_for_its_pickup_to_be_taken_and_for_the_player_in_its_volume_and_springs_once()
    {
        var (host, scene) = Play(Hall(
            "{ \"name\": \"Wake\", \"trigger\": { \"at\": [-4, 0, -4], \"size\": [2, 2.4, 2] }, \"after\": \"box\", \"kind\": \"Runner\", \"count\": 2, \"points\": [\"beyond\"] }",
            "  \"pickups\": [ { \"id\": \"box\", \"kind\": \"HealthBox\", \"at\": [6, 0, -6] } ],\n"));
        using var _ = host;
        var ambush = scene.FindByName("Wake")!.GetComponent<Ambush>()!;
        var player = Player(scene);
        host.RunFor(0.5f);

        // In the volume with the box still there: nothing.
        player.Transform.Position = new Vector3(-4, 0, -4);
        host.RunFor(1f);
        Assert.False(ambush.Sprung);

        // Box taken while the player is elsewhere: still nothing until they walk in.
        player.Transform.Position = new Vector3(3, 0, -4);
        scene.Destroy(scene.FindByName("HealthBox")!);
        host.RunFor(1f);
        Assert.Empty(ambush.Spawned);

        player.Transform.Position = new Vector3(-4, 0, -4);
        host.RunFor(1.5f);
        Assert.Equal(2, ambush.Spawned.Count);

        // Out and in again: no more come.
        player.Transform.Position = new Vector3(3, 0, -4);
        host.RunFor(0.5f);
        player.Transform.Position = new Vector3(-4, 0, -4);
        host.RunFor(1.5f);
        Assert.Equal(2, ambush.Spawned.Count);
        Assert.Equal(2, scene.FindAll<ZombieAI>().Count);
    }

    [Fact]
    public void Placed_sounds_loop_at_their_points_and_fade_out_at_their_range()
    {
        var (host, scene) = Play(Hall(
            "{ \"trigger\": { \"at\": [-4, 0, -4], \"size\": [1, 1, 1] }, \"kind\": \"Walker\", \"points\": [\"beyond\"] }",
            "  \"sounds\": [ { \"name\": \"NearHum\", \"kind\": \"Hum\", \"at\": [2, 2.5, -4], \"volume\": 0.8, \"range\": 10 },\n" +
            "    { \"name\": \"FarDrip\", \"kind\": \"Drip\", \"at\": [0, 0.2, 8], \"range\": 20 },\n" +
            "    { \"name\": \"OutOfRange\", \"kind\": \"Groan\", \"at\": [-8, 1, 8], \"range\": 6 } ],\n"));
        using var _ = host;
        host.RunFor(0.5f);
        AudioSource Source(string name) => scene.FindByName(name)!.GetComponent<AudioSource>()!;
        var (hum, drip, groan) = (Source("NearHum"), Source("FarDrip"), Source("OutOfRange"));
        Assert.Same(SoundLibrary.Shared.LampHum, hum.Clip);
        Assert.Same(SoundLibrary.Shared.WaterDrip, drip.Clip);
        Assert.Same(SoundLibrary.Shared.FarGroans, groan.Clip);
        Assert.All([hum, drip, groan], s => Assert.True(s.Loop && s.IsPlaying && s.SpatialBlend == 1f));
        Assert.True(hum.CurrentGain > drip.CurrentGain && drip.CurrentGain > 0f, $"hum {hum.CurrentGain}, drip {drip.CurrentGain}");
        // The level's loudness outlives the game manager handing every source the stored volume.
        Assert.Equal(0.8f, hum.Volume, 3);
        Assert.True(hum.CurrentGain <= 0.8f);
        Assert.Equal(0f, groan.CurrentGain);
    }

    [Fact]
    public void Only_the_zombies_of_the_waves_are_sent_after_the_player()
    {
        var (host, scene) = Play(Hall(
            "",
            "  \"zombies\": [ { \"name\": \"Placed\", \"kind\": \"Walker\", \"at\": [-8, 0, -8], \"yaw\": 180 } ],\n" +
            "  \"templates\": [ { \"id\": \"walker\", \"zombie\": { \"kind\": \"Walker\" } } ],\n" +
            "  \"scripts\": [ { \"name\": \"Waves\", \"components\": [\n" +
            "    { \"type\": \"WaveManager\", \"fields\": { \"spawnOnStart\": true, \"totalWaves\": 1, \"spawnPoints\": [\"#beyond\"], \"spawnObjects\": [\"#walker\"] } },\n" +
            "    { \"type\": \"WaveChase\" } ] } ],\n"));
        using var _ = host;
        host.RunFor(1f);
        var waves = scene.FindByName("Waves")!;
        var wave = Assert.Single(waves.GetComponent<WaveManager>()!.ParentObject!.Transform.Children).SceneObject.GetComponent<ZombieAI>()!;
        // Spawned facing north behind the wall, the player to the south: without the chase it would stand.
        Assert.True(wave.isAlert && wave.IsChasing);
        Assert.Equal(1, waves.GetComponent<WaveChase>()!.Sent);
        Assert.False(scene.FindByName("Placed")!.GetComponent<ZombieAI>()!.isAlert);
    }
}
