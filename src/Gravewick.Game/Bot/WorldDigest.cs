using System.Globalization;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Enemies;
using Gravewick.Game.Missions;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Bot;

/// <summary>
/// A fingerprint of how the world stands: the player (place, facing, health), every zombie (place,
/// health, alive or not), the guns' rounds, the kills, the loose bodies' poses and the stored values.
/// Two runs that played out the same give the same digest, bit for bit.
/// </summary>
public static class WorldDigest
{
    /// <summary>The digest as 16 hex digits.</summary>
    public static string Of(GameRuntime runtime)
    {
        var h = new Hasher();
        var scene = runtime.CurrentScene;
        h.Add(runtime.Scenes.CurrentBuildIndex);
        h.Add(runtime.Time.FrameCount);
        if (scene is not null)
        {
            if (scene.FindWithTag("Player") is { } player)
            {
                h.Add(player.Transform.Position);
                h.Add(player.Transform.Rotation);
                if (player.GetComponent<FirstPersonController>()?.cameraHolder is { } eye)
                {
                    h.Add(eye.Rotation);
                }

                if (player.GetComponent<PlayerHealthManager>() is { } health)
                {
                    h.Add(health.health);
                    h.Add(health.isAlive ? 1 : 0);
                }
            }

            foreach (var z in scene.FindAllIncludingInactive<EnemyHealthManager>())
            {
                h.Add(z.Transform.Position);
                h.Add(z.CurrentHealth);
                h.Add(z.isAlive ? 1 : 0);
            }

            foreach (var gun in scene.FindAllIncludingInactive<Gun>())
            {
                h.Add(gun.bulletsInCurrentMag);
                h.Add(gun.totalBullets);
            }

            if (scene.FindFirst<SurvivalMode>() is { } survival)
            {
                h.Add(survival.zombiesKilled);
                h.Add(survival.CurrentTimeInSeconds);
            }

            h.Add((long)scene.Physics.PoseHash());
        }

        foreach (var v in runtime.Settings.Values())
        {
            h.Add(v.Key);
            h.Add(v.IsInt ? 1 : 0);
            h.Add(v.Int);
            h.Add(v.Float);
        }

        return h.Value.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>What the digest covers, in words, to print beside it.</summary>
    public static string Describe(GameRuntime runtime)
    {
        var scene = runtime.CurrentScene;
        var health = scene?.FindFirst<PlayerHealthManager>();
        int alive = 0, total = 0;
        if (scene is not null)
        {
            foreach (var z in scene.FindAllIncludingInactive<EnemyHealthManager>())
            {
                total++;
                alive += z.isAlive ? 1 : 0;
            }
        }

        var at = health?.Transform.Position ?? Vector3.Zero;
        string kills = scene?.FindFirst<SurvivalMode>() is { } s ? $", kills {s.zombiesKilled}, survived {TimeText.MinutesSeconds(s.CurrentTimeInSeconds)}" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"scene {runtime.Scenes.CurrentBuildIndex}, frame {runtime.Time.FrameCount}, player health {health?.health ?? 0} at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00}), zombies {alive} alive of {total}{kills}, {runtime.Settings.Count} stored values");
    }

    private struct Hasher()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public void Add(long v)
        {
            ulong u = (ulong)v;
            for (int i = 0; i < 8; i++)
            {
                Value = (Value ^ ((u >> (i * 8)) & 0xff)) * 1099511628211UL;
            }
        }

        public void Add(int v) => Add((long)v);

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }

        public void Add(string s)
        {
            foreach (char c in s)
            {
                Add(c);
            }
        }
    }
}
