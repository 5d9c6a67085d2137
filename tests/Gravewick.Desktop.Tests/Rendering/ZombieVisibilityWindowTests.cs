using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Gravewick.Desktop.Tests.Rendering;

/// <summary>
/// A zombie 15 m away must read against the night in every part of the survival courtyard: the
/// courtyard is drawn twice from one spot, with a sleeping walker 15 m ahead and without, and the
/// pixels the walker changes are its silhouette. Their brightness against what lies behind them is
/// the contrast a player has to go on: along the walks, across the yard and out of each doorway the
/// waves come through.
/// </summary>
public class ZombieVisibilityWindowTests(ITestOutputHelper output)
{
    // Where the player stands, which way they look, and the walker 15 m ahead of them.
    public static TheoryData<string, float[], float, float[]> Places => new()
    {
        { "the north walk, seen from the yard", [0f, -4.5f], 0f, [0f, 10.5f] },
        { "the south walk, along it", [-13.5f, -10.4f], 90f, [1.5f, -10.4f] },
        { "across the yard", [-9f, 2f], 90f, [6f, 2f] },
        { "the east walk, along it", [14.2f, 11f], 180f, [14.2f, -4f] },
        { "the west walk, along it", [-14.2f, -8f], 0f, [-14.2f, 7f] },
        // Each doorway the waves come through, with the walker just out of it, seen from the yard.
        { "the north doorway", [-3f, -2.1f], -11.5f, [-6f, 12.6f] },
        { "the south doorway", [3f, 2.1f], 168.5f, [6f, -12.6f] },
        { "the west doorway", [-0.9f, 1f], -78.5f, [-15.6f, 4f] },
        { "the east doorway", [0.9f, -1f], 101.5f, [15.6f, -4f] },
    };

    [SkippableTheory]
    [MemberData(nameof(Places))]
    public void A_walker_15_m_away_stands_out_from_the_dark(string place, float[] player, float yaw, float[] zombie)
    {
        var without = Shot(Level(player, yaw, null), "without");
        var with = Shot(Level(player, yaw, zombie), "with");
        Assert.Equal((without.Width, without.Height), (with.Width, with.Height));
        // The middle of the frame, clear of the gun in the hands and of the interface.
        int x0 = with.Width * 3 / 10, x1 = with.Width * 7 / 10, y0 = with.Height / 4, y1 = with.Height * 7 / 10;
        int count = 0;
        double zombieLight = 0, behind = 0, apart = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                double a = Brightness(with[x, y]), b = Brightness(without[x, y]);
                if (Math.Abs(a - b) >= 4)
                {
                    count++;
                    zombieLight += a;
                    behind += b;
                    apart += Math.Abs(a - b);
                }
            }
        }

        Assert.True(count > 0, $"{place}: no walker drawn 15 m ahead");
        zombieLight /= count;
        behind /= count;
        // Pixel by pixel: a body that is lighter in places and darker in others still reads.
        double contrast = apart / count;
        output.WriteLine($"{place}: {count} pixels of walker, brightness {zombieLight:F1} against {behind:F1} behind, contrast {contrast:F1}");
        // A body 15 m off covers some hundreds of pixels of the 969 x 540 window.
        Assert.True(count >= 150, $"{place}: only {count} pixels of the walker differ from the dark behind it");
        // Dark bodies on the dark gave 13 to 33; outlines lit by the night give some 41 to 48.
        Assert.True(contrast >= 30, $"{place}: the walker is {zombieLight:F1} against {behind:F1} behind it, contrast {contrast:F1}, too close to read");
    }

    private static double Brightness(Raylib_cs.Color c) => (0.3 * c.R) + (0.59 * c.G) + (0.11 * c.B);

    // The shipped courtyard with the player put in place, and a sleeping walker that faces them.
    private static string Level(float[] player, float yaw, float[]? zombie)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Data", "Levels", "survival-courtyard.json");
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        root["player"]!["at"] = new JsonArray(player[0], 0.05f, player[1]);
        root["player"]!["yaw"] = yaw;
        if (zombie is not null)
        {
            root["zombies"] = new JsonArray(new JsonObject
            {
                ["kind"] = "Walker",
                ["outfit"] = "Patient",
                ["skin"] = 0,
                ["at"] = new JsonArray(zombie[0], 0f, zombie[1]),
                ["yaw"] = yaw + 180f,
                ["sleeping"] = true,
            });
        }

        var file = Path.Combine(Path.GetTempPath(), $"gravewick-visibility-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, root.ToJsonString());
        return file;
    }

    private static PngPixels Shot(string level, string name)
    {
        var png = GameProcess.TempPng("visibility-" + name);
        var settings = Path.Combine(Path.GetTempPath(), $"gravewick-visibility-{Guid.NewGuid():N}.settings.json");
        var (code, _, errors) = GameProcess.Run(["--level", level, "--frames", "25", "--frame-time", "0.04", "--screenshot", png, "--settings", settings], window: true);
        Assert.True(code == 0, errors);
        return PngPixels.Load(png);
    }
}
