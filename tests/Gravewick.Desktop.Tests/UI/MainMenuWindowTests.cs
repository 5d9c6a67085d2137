using Raylib_cs;

namespace Gravewick.Desktop.Tests.UI;

/// <summary>
/// The main menu in a real window, driven by real key presses. Each view's dark box has a red
/// rim at its own right and bottom edge, so the rim tells which view is on the screen.
/// </summary>
public class MainMenuWindowTests
{
    // Right and bottom rims of the views' boxes on the 969 × 540 canvas.
    private const int Home = 341;
    private const int HomeBottom = 449;
    private const int ModeBottom = 357;
    private const int Narrow = 421;
    private const int SurvivalBottom = 403;
    private const int OptionsBottom = 435; // the two sliders, Save and Cancel, and "All options" below them
    private const int Wide = 461;
    private const int LevelsBottom = 435;

    private static Task<PngPixels> AfterKeys(string name, params string[] keys) =>
        After(name, string.Join("; ", keys.Select(k => $"xdotool key --window $w {k}; frames 15")));

    private static async Task<PngPixels> After(string name, string actions)
    {
        var png = GameProcess.TempPng(name);
        var (code, log) = await GameProcess.RunWithActions($"--frames 420 --frame-time 0.04 --windowed --screenshot \"{png}\"", (actions.Length == 0 ? "" : actions + "; ") + "frames 40; finish");
        Assert.True(code == 0, log);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        return PngPixels.Load(png);
    }

    private static bool IsRed(Color c) => c.R > 150 && c.G < 70 && c.B < 70;

    /// <summary>The right and bottom rim of the view box that is shown.</summary>
    private static (int Right, int Bottom) Box(PngPixels shot)
    {
        int right = -1, bottom = -1;
        for (int x = 480; x > 330 && right < 0; x--)
        {
            right = IsRed(shot[x, 300]) ? x : -1;
        }

        for (int y = 539; y > 300 && bottom < 0; y--)
        {
            bottom = IsRed(shot[50, y]) ? y : -1;
        }

        return (right, bottom);
    }

    private static void AssertAbout(int expected, int actual, string what) =>
        Assert.True(Math.Abs(expected - actual) <= 2, $"{what}: rim at {actual}, expected {expected}");

    [SkippableFact]
    public async Task The_game_opens_on_the_home_view_with_the_title_and_the_banner_below_it()
    {
        var shot = await AfterKeys("menu-home");
        var (right, bottom) = Box(shot);
        AssertAbout(Home, right, "home box right");
        AssertAbout(HomeBottom, bottom, "home box bottom");

        // The title "GRAVEWICK" in the sign red at the top left.
        int title = 0;
        for (int y = 30; y < 75; y++)
        {
            for (int x = 45; x < 350; x++)
            {
                title += IsRed(shot[x, y]) ? 1 : 0;
            }
        }

        Assert.True(title > 1500, $"{title} red title pixels");

        // The banner: a red-rimmed strip in the bottom middle, clear of the home box, with its yellow tag.
        int rim = 0, tag = 0;
        for (int y = 476; y < 484; y++)
        {
            int row = 0;
            for (int x = 300; x < 700; x++)
            {
                row += IsRed(shot[x, y]) ? 1 : 0;
            }

            rim = Math.Max(rim, row);
        }

        for (int y = 483; y < 505; y++)
        {
            for (int x = 252; x < 300; x++)
            {
                var c = shot[x, y];
                tag += c.R > 200 && c.G > 150 && c.B < 120 ? 1 : 0;
            }
        }

        Assert.True(rim > 300, $"banner rim: {rim} red pixels");
        Assert.True(tag > 10, $"banner tag: {tag} yellow pixels");
    }

    [SkippableFact]
    public async Task The_first_chapter_shows_its_open_level_focused_and_the_others_locked()
    {
        var shot = await AfterKeys("menu-levels", "Down", "Return", "Return", "Return");
        var (right, bottom) = Box(shot);
        AssertAbout(Wide, right, "level box right");
        AssertAbout(LevelsBottom, bottom, "level box bottom");

        // The focus ring (yellow) hugs the first level; the locked ones are dimmer and marked.
        int ring = 0;
        for (int y = 166; y < 176; y++)
        {
            for (int x = 70; x < 440; x++)
            {
                var c = shot[x, y];
                ring += c.R > 200 && c.G > 170 && c.B < 120 ? 1 : 0;
            }
        }

        Assert.True(ring > 600, $"focus ring: {ring} yellow pixels");
        double open = shot.MeanBrightness(75, 188, 200, 24);
        double locked = shot.MeanBrightness(75, 246, 200, 24);
        Assert.True(open > locked + 8, $"open label {open:0.0} against locked {locked:0.0}");
        int marks = 0;
        for (int y = 250; y < 266; y++)
        {
            for (int x = 380; x < 436; x++)
            {
                marks += shot[x, y].R > 110 && shot[x, y].G < 90 ? 1 : 0;
            }
        }

        Assert.True(marks > 30, $"LOCKED mark: {marks} red pixels");
    }

    [SkippableFact]
    public async Task The_options_show_both_sliders_and_the_left_key_lowers_the_focused_one()
    {
        var shot = await AfterKeys("menu-options", "Down", "Down", "Down", "Return", "Left", "Left", "Left");
        var (right, bottom) = Box(shot);
        AssertAbout(Narrow, right, "options box right");
        AssertAbout(OptionsBottom, bottom, "options box bottom");

        // The sensitivity slider (x 64..396 at y 212..226) holds 0.55 of 0.1..2: red to about x 143, dark after.
        Assert.True(IsRed(shot[100, 219]), $"sensitivity fill {shot[100, 219]}");
        Assert.True(shot[300, 219].R < 60, $"sensitivity track {shot[300, 219]}");
        // The volume slider is full.
        Assert.True(IsRed(shot[370, 283]), $"volume fill {shot[370, 283]}");
    }

    [SkippableFact]
    public async Task All_options_cover_the_menu_under_them_so_none_of_its_words_show_through()
    {
        // Options, its "All options", then the Game page, which leaves the lower left empty: where the
        // menu's Save, Cancel and "All options" lie under the screen.
        var shot = await AfterKeys("menu-all-options", "Down", "Down", "Down", "Return", "Down", "Down", "Down", "Return", "6");
        double darkest = double.MaxValue, lightest = 0;
        for (int y = 330; y < 410; y++)
        {
            for (int x = 40; x < 400; x++)
            {
                var c = shot[x, y];
                double b = (0.3 * c.R) + (0.59 * c.G) + (0.11 * c.B);
                darkest = Math.Min(darkest, b);
                lightest = Math.Max(lightest, b);
            }
        }

        Assert.True(lightest - darkest < 4, $"the menu shows through the options: brightness {darkest:F1} to {lightest:F1} where it lies");
    }

    [SkippableTheory]
    [InlineData(0, Narrow, SurvivalBottom)]
    [InlineData(1, Home, ModeBottom)]
    [InlineData(2, Home, HomeBottom)]
    public async Task Keys_alone_reach_the_survival_panel_and_escape_walks_back_home(int escapes, int right, int bottom)
    {
        var keys = new[] { "Down", "Return", "Down", "Return" }.Concat(Enumerable.Repeat("Escape", escapes)).ToArray();
        var shot = await AfterKeys("menu-survival", keys);
        var box = Box(shot);
        AssertAbout(right, box.Right, "box right");
        AssertAbout(bottom, box.Bottom, "box bottom");
    }

    [SkippableFact]
    public async Task The_mouse_clicks_through_play_and_survival_to_the_survival_panel()
    {
        // The window opens at the canvas size, so canvas units are window pixels: Play, then Survival.
        var shot = await After("menu-mouse",
            "xdotool mousemove --window $w 190 193 mousedown 1; frames 10; xdotool mouseup 1; frames 20; " +
            "xdotool mousemove --window $w 190 258 mousedown 1; frames 10; xdotool mouseup 1; frames 20");
        var box = Box(shot);
        AssertAbout(Narrow, box.Right, "box right");
        AssertAbout(SurvivalBottom, box.Bottom, "box bottom");
    }
}
