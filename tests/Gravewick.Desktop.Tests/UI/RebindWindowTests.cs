using System.Text.Json;

namespace Gravewick.Desktop.Tests.UI;

/// <summary>
/// Keys pressed for real (xdotool) in the gun range: Esc, 1 for the Keys page, down to "Fire", Enter,
/// then F; back in the game, holding F fires the gun in hand, which it did not before.
/// </summary>
public class RebindWindowTests
{
    private const string Key = "xdotool key --window $w {0}; sleep 0.25; ";

    private static string Keys(params string[] keys) => string.Concat(keys.Select(k => string.Format(System.Globalization.CultureInfo.InvariantCulture, Key, k)));

    private const string HoldF = "xdotool keydown --window $w f; sleep 0.8; xdotool keyup --window $w f; sleep 0.5; ";

    private static async Task<(PngPixels Shot, string Settings)> Run(string actions)
    {
        var png = GameProcess.TempPng("rebind");
        var settings = Path.Combine(Path.GetTempPath(), $"gravewick-rebind-{Guid.NewGuid():N}.json");
        var (code, log) = await GameProcess.RunWithActions($"--scene Guns --windowed --frames 1500 --settings \"{settings}\" --screenshot \"{png}\"", actions);
        Assert.True(code == 0, log);
        Assert.DoesNotContain("[error]", log);
        return (PngPixels.Load(png), File.Exists(settings) ? File.ReadAllText(settings) : "");
    }

    /// <summary>Bright pixels of the magazine count at the bottom right (canvas 753..857 × 474..524).</summary>
    private static HashSet<int> Digits(PngPixels shot)
    {
        var lit = new HashSet<int>();
        for (int y = 474; y < 524; y++)
        {
            for (int x = 753; x < 857; x++)
            {
                var c = shot[x, y];
                if (c.R > 200 && c.G > 200 && c.B > 200)
                {
                    lit.Add((y * 1000) + x);
                }
            }
        }

        return lit;
    }

    [SkippableFact]
    public async Task Fire_rebound_to_F_with_the_keys_fires_with_F()
    {
        string rebind = Keys("Escape", "1") + Keys(Enumerable.Repeat("Down", 9).ToArray()) + Keys("Return", "f", "Escape", "Escape") + "sleep 0.5; ";
        var (plain, _) = await Run(HoldF);
        var (rebound, stored) = await Run(rebind + HoldF);

        using var doc = JsonDocument.Parse(stored);
        int fire = doc.RootElement.GetProperty("values").GetProperty("Bind.Keys.Fire").GetProperty("int").GetInt32();
        Assert.Equal((1 << 16) | 'F', fire);
        var full = Digits(plain);
        var after = Digits(rebound);
        Assert.True(full.Count > 50, $"the magazine count shows {full.Count} lit pixels");
        // "30" before; fewer rounds after holding F: the figures differ in many pixels.
        Assert.True(full.Except(after).Count() + after.Except(full).Count() > 40, "holding F changed nothing in the magazine count");
    }
}
