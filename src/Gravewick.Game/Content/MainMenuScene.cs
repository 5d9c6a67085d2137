using System.Globalization;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Ads;
using Gravewick.Game.Content.Animations;
using Gravewick.Game.Content.Data;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Menu;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Content.Sounds;
using Gravewick.Game.Flow;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content;

/// <summary>
/// The main menu at build index 0: the views of <see cref="MainMenu"/> on the left of the
/// screen over the showcase ward at night, where zombies shamble round the beds under a slowly
/// swaying camera and the ambient drone hums. The bottom middle of the screen stays clear for
/// the banner.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// The ward's name for this scene elsewhere is a plain string, so keep any lookup by name in
    /// step with it.
    /// </summary>
    public const string Name = "MainMenu";

    /// <summary>Where a scene not built yet is played meanwhile: the zombie arena, else the test room.</summary>
    public static readonly IReadOnlyList<string> StandIns = ["Arena", "TestRoom"];

    /// <summary>Name of the small text in the corner that shows the game's version.</summary>
    public const string VersionLabel = "Version";

    /// <summary>Left edge of every view's box, canvas units.</summary>
    private const float Left = 40f;

    /// <summary>Top edge of every view's box, below the title.</summary>
    private const float Top = 120f;

    /// <summary>
    /// The build index a menu button loads for the scene planned at <paramref name="planned"/>: that
    /// index once a scene is there, until then the first stand-in that exists (−1 when none does).
    /// </summary>
    public static int BuildIndexFor(SceneManager scenes, int planned)
    {
        // A null definition means that no scene is registered at this index yet.
        if (scenes.Definition(planned) is not null)
        {
            return planned;
        }

        // List order is preference: \"TestRoom\" is tried only when there is no \"Arena\". If 10
        // is unregistered and \"Arena\" sits at 4, the answer for 10 is 4.
        foreach (var name in StandIns)
        {
            int index = scenes.IndexOf(name);
            if (index >= 0)
            {
                return index;
            }
        }

        // Load treats this as nothing to play and leaves the button without a scene to load.
        return -1;
    }

    public static void Build(Scene scene)
    {
        Backdrop(scene);
        Interface(scene);
    }

    private static void Backdrop(Scene scene)
    {
        ShowcaseScene.BuildWard(scene);
        // Round the open floor between the beds, the table and the crates.
        Vector2[] loop = [new(1.9f, 1.0f), new(0.8f, 2.4f), new(-1.2f, 2.3f), new(-1.8f, 0.6f), new(-0.6f, -0.5f), new(1.0f, -0.3f)];
        var walk = MenuAnimations.Shamble("Menu Walk", ZombieAnimations.Walk());
        var crawl = MenuAnimations.Shamble("Menu Crawl", ZombieAnimations.Crawl());
        // The two walkers keep half a loop apart at one pace; the crawler drags itself round behind them.
        Shambler(scene, "MenuZombiePatient", walk, HumanoidBodyBuilder.Outfit.Patient, 0, loop, 0, 0.7f);
        Shambler(scene, "MenuZombieNurse", walk, HumanoidBodyBuilder.Outfit.Nurse, 2, loop, 3, 0.7f);
        Shambler(scene, "MenuZombieDoctor", crawl, HumanoidBodyBuilder.Outfit.Doctor, 1, [new(-2.1f, 3.3f), new(1.4f, 4.2f), new(1.2f, 3.3f), new(-1.5f, 3.1f)], 1, 0.9f);

        var eye = scene.CreateObject("Camera");
        eye.Transform.Position = new Vector3(-2.7f, 1.75f, -4.3f);
        var drift = eye.AddComponent<MenuCameraDrift>();
        drift.lookAt = new Vector3(0.1f, 0.95f, 1.4f);
        eye.Transform.LookAt(drift.lookAt);
        eye.AddComponent<Camera>().FieldOfView = 60f;
        eye.AddComponent<PostEffect>().VignetteIntensity = 0.3f;
        eye.AddComponent<AudioListener>();
        SceneKit.LoopingSound(eye, SoundLibrary.Shared.AmbientDrone).IsMusic = true;
    }

    /// <summary>
    /// Places one zombie at a point of its loop, already facing the next one. Loop points are floor
    /// positions, so their Y is world z. The loop must not be empty and first must be a valid index
    /// into it.
    /// </summary>
    private static void Shambler(Scene scene, string name, AnimatorController controller, HumanoidBodyBuilder.Outfit outfit, int skin, Vector2[] loop, int first, float pace)
    {
        var start = loop[first];
        var body = Root(scene, name, new Vector3(start.X, 0f, start.Y), 0f);
        HumanoidBodyBuilder.Build(body, outfit, skin);
        body.AddComponent<Animator>().Controller = controller;
        var walk = body.AddComponent<MenuShambler>();
        // A copy, because both walkers are passed the same array.
        walk.waypoints = [.. loop];
        // Wraps at the end: in a loop of six, a start at 5 heads for 0.
        walk.next = (first + 1) % loop.Length;
        walk.pace = pace;
        var heading = loop[walk.next] - start;
        // X comes first because a yaw of 0 looks along +z. The first walker's way from (1.9, 1.0)
        // to (0.8, 2.4) is (−1.1, 1.4), which gives about −38 degrees.
        body.Transform.Rotation = Mathx.Euler(0, MathF.Atan2(heading.X, heading.Y) * (180f / MathF.PI), 0);
        var source = body.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 2f;
        source.MaxDistance = 14f;
        body.AddComponent<MenuZombieEvents>().voice = source;
    }

    private static void Interface(Scene scene)
    {
        var manager = scene.CreateObject("Game Manager");
        var ads = manager.AddComponent<AdManager>();
        var game = FlowScreens.AddGameManager(scene, on: manager);
        var canvas = Ui.Canvas(scene, "Main Menu");
        var menu = canvas.SceneObject.AddComponent<MainMenu>();

        // The reward's word when it arrives, above every view of the menu.
        var said = Ui.Canvas(scene, "Reward Message", 40);
        said.Interactive = false;
        var rewardText = Ui.Text(said, "RewardMessage", new Rect((CanvasMapping.Width / 2f) - 200f, 230f, 400f, 60f), AdManager.RewardMessage, 40f);
        rewardText.Color = new Color(0.55f, 0.95f, 0.6f);
        rewardText.Enabled = false;
        ads.rewardText = rewardText;
        var animator = canvas.SceneObject.AddComponent<Animator>();

        var title = Ui.Text(canvas, "Title", new Rect(Left, 22, 460, 60), "GRAVEWICK", 54f, TextAlignment.MiddleLeft);
        title.Color = Ui.Accent;
        title.OutlineWidth = 2.5f;
        Ui.Text(canvas, "Subtitle", new Rect(Left + 3, 78, 460, 24), "The hospital at night", 18f, TextAlignment.MiddleLeft).Color = new Color(0.82f, 0.86f, 0.84f);
        // Small in the bottom-left corner: the version a player quotes when reporting a problem.
        Ui.Text(canvas, VersionLabel, new Rect(Left, 540 - 24, 320, 16), GameVersion.Line, 12f, TextAlignment.MiddleLeft).Color = new Color(0.62f, 0.66f, 0.64f, 0.75f);

        var catalogue = SceneCatalogue.Of(scene.Runtime);
        // Why the level asked for was not played, when it could not be (its problems are in the log).
        var notice = Ui.Text(canvas, "Level Notice", new Rect(Left, 104, 620, 22), "", 15f, TextAlignment.MiddleLeft);
        notice.Color = Ui.Accent;
        notice.SceneObject.AddComponent<Levels.LevelNoticeLabel>().label = notice;

        var focus = canvas.SceneObject.AddComponent<MenuFocus>();
        focus.canvas = canvas;

        menu.menuButtons = Home(scene, canvas, menu, ads, game, focus, catalogue).SceneObject;
        menu.modeSelection = ModeSelection(canvas, menu, focus).SceneObject;
        menu.storyMode = StoryPanel(canvas, menu, focus, catalogue.Chapters).SceneObject;
        var chapterGroup = Group(canvas, "Story Chapter Menu");
        menu.storyChapterMenu = chapterGroup.SceneObject;
        foreach (var chapter in catalogue.Chapters)
        {
            menu.chapterMenuList.Add(LevelPanel(chapterGroup, menu, game, catalogue, chapter, focus).SceneObject);
        }

        var locks = canvas.SceneObject.AddComponent<MenuLockMarks>();
        foreach (var chapter in menu.chapters)
        {
            foreach (var button in chapter.levels.Prepend(chapter.chapterButton!))
            {
                LockMark(locks, button);
            }
        }

        menu.survivalMode = SurvivalPanel(canvas, menu, game, focus, catalogue).SceneObject;
        menu.optionMenu = Options(scene, canvas, menu, focus).SceneObject;

        menu.menuButtonAnimationName = MenuAnimations.MenuButtons;
        menu.modeSelectionAnimationName = MenuAnimations.ModeSelection;
        menu.storyModeAnimationName = MenuAnimations.StoryMode;
        menu.survivalModeAnimationName = MenuAnimations.SurvivalMode;
        menu.optionMenuAnimationName = MenuAnimations.OptionMenu;
        menu.storyChapterMenuAnimationName = MenuAnimations.StoryChapterMenu;
        animator.Controller = MenuAnimations.Build(
        [
            (MenuAnimations.MenuButtons, "Menu Buttons", -40f),
            (MenuAnimations.ModeSelection, "Mode Selection", 40f),
            (MenuAnimations.StoryMode, "Story Mode", 40f),
            (MenuAnimations.SurvivalMode, "Survival Mode", 40f),
            (MenuAnimations.OptionMenu, "Option Menu", 40f),
            (MenuAnimations.StoryChapterMenu, "Story Chapter Menu", 40f),
        ]);
    }

    private static Panel Home(Scene scene, Canvas canvas, MainMenu menu, AdManager ads, GameManager game, MenuFocus focus, SceneCatalogue catalogue)
    {
        var group = Group(canvas, "Menu Buttons");
        var box = Box(group, "Box", 300, 328);
        menu.healthText = Ui.Text(box, "Health", new Rect(20, 12, 260, 30), "Health : 15", 22f, TextAlignment.MiddleLeft);
        var play = Ui.Button(box, "Play", new Rect(20, 50, 260, 46), "Play", 24f);
        Click(play, menu, nameof(MainMenu.OnPlayClick));
        View(focus, group, play, null);
        Load(Ui.Button(box, "Tutorial", new Rect(20, 104, 260, 42), "Tutorial"), game, catalogue.Tutorial);
        Click(Ui.Button(box, "Options", new Rect(20, 154, 260, 42), "Options"), menu, nameof(MainMenu.OnOptionClick));
        var reward = Ui.Button(box, "Reward", new Rect(20, 204, 260, 48), "Watch a video: +5 health", 19f);
        // Not pressable until the ad manager finds a video ready.
        reward.Interactable = false;
        reward.OnClick.Add(UiCall.To(ads, nameof(AdManager.ShowVideos)));
        ads.rewardButton = reward;
        Ui.Button(box, "Quit", new Rect(20, 264, 260, 42), "Quit").OnClick.Add(UiCall.To(game, nameof(GameManager.Quit)));

        var links = MenuLinks.Load(scene.Runtime.Log);
        float x = 969f - 24f - (links.Count * 108f) + 8f;
        for (int i = 0; i < links.Count; i++)
        {
            var (label, url) = links[i];
            var link = Ui.Button(group, "Link " + label, new Rect(x + (i * 108f), 26, 100, 34), label, 17f);
            link.OnClick.Add(UiCall.To(menu, nameof(MainMenu.Redirect), url));
        }

        return group;
    }

    private static Panel ModeSelection(Canvas canvas, MainMenu menu, MenuFocus focus)
    {
        var group = Group(canvas, "Mode Selection");
        var box = Box(group, "Box", 300, 236);
        Heading(box, "Choose a mode", 260);
        var story = Ui.Button(box, "Story", new Rect(20, 56, 260, 48), "Story", 24f);
        Click(story, menu, nameof(MainMenu.OnStoryClick));
        // Survival goes through the menu first; the scene itself is loaded from the Start button
        // of that view.
        Click(Ui.Button(box, "Survival", new Rect(20, 114, 260, 48), "Survival", 24f), menu, nameof(MainMenu.OnSurvivalClick));
        var back = Ui.Button(box, "Back", new Rect(20, 176, 260, 40), "Back", 20f);
        Click(back, menu, nameof(MainMenu.OnHomeClick));
        View(focus, group, story, back);
        return group;
    }

    private static Panel StoryPanel(Canvas canvas, MainMenu menu, MenuFocus focus, IReadOnlyList<CatalogueChapter> chapters)
    {
        var group = Group(canvas, "Story Mode");
        var box = Box(group, "Box", 420, 262);
        Heading(box, "Story", 380);
        for (int c = 0; c < chapters.Count; c++)
        {
            var button = Ui.Button(box, $"Chapter {c + 1}", new Rect(20, 56 + (c * 64), 380, 54), chapters[c].Title, 21f);
            button.OnClick.Add(UiCall.To(menu, nameof(MainMenu.OnChapterClick), c));
            menu.chapters.Add(new MainMenu.Chapter { chapterButton = button });
        }

        var back = Ui.Button(box, "Back", new Rect(20, 56 + (chapters.Count * 64) + 14, 380, 40), "Back", 20f);
        back.OnClick.Add(UiCall.Of(() => group.SceneObject.SetActive(false)));
        Click(back, menu, nameof(MainMenu.OnPlayClick));
        View(focus, group, menu.chapters.Count > 0 ? menu.chapters[0].chapterButton : back, back);
        return group;
    }

    private static Panel LevelPanel(Panel chapterGroup, MainMenu menu, GameManager game, SceneCatalogue catalogue, CatalogueChapter chapter, MenuFocus focus)
    {
        int c = chapter.Number - 1;
        var levels = chapter.Levels;
        var panel = Ui.Panel(chapterGroup, $"Chapter {chapter.Number} Levels", new Rect(0, 0, 969, 540), Color.Clear);
        panel.RaycastTarget = false;
        var box = Box(panel, "Box", 420, 90 + (levels.Count * 58) + 50);
        Heading(box, chapter.Title, 380);
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var button = Ui.Button(box, $"Level {level.Level}", new Rect(20, 56 + (i * 58), 380, 48), $"Level {level.Level} · {level.Title}", 21f);
            Load(button, game, catalogue.StartOf(level));
            menu.chapters[c].levels.Add(button);
        }

        var back = Ui.Button(box, "Back", new Rect(20, 56 + (levels.Count * 58) + 14, 380, 40), "Back", 20f);
        back.OnClick.Add(UiCall.Of(() => chapterGroup.SceneObject.SetActive(false)));
        Click(back, menu, nameof(MainMenu.OnStoryClick));
        View(focus, panel, menu.chapters[c].levels[0], back);
        return panel;
    }

    private static Panel SurvivalPanel(Canvas canvas, MainMenu menu, GameManager game, MenuFocus focus, SceneCatalogue catalogue)
    {
        var group = Group(canvas, "Survival Mode");
        var box = Box(group, "Box", 380, 282);
        Heading(box, "Survival", 340);
        menu.difficultyText = Ui.Text(box, "Difficulty", new Rect(200, 10, 160, 36), "Normal", 20f, TextAlignment.MiddleRight);
        menu.difficultyText.Color = new Color(1f, 0.42f, 0.4f, 1f);
        menu.bestTimeText = Ui.Text(box, "Best Time", new Rect(20, 54, 340, 30), "Best Survival Time 00:00:00", 22f, TextAlignment.MiddleLeft);
        menu.bestKillsText = Ui.Text(box, "Best Kills", new Rect(20, 86, 340, 30), "Zombies Killed : 0", 22f, TextAlignment.MiddleLeft);
        var hint = Ui.Text(box, "Hint", new Rect(20, 120, 340, 40), "Endless waves in the courtyard. How long can you last?", 16f, TextAlignment.UpperLeft);
        hint.Color = new Color(0.8f, 0.84f, 0.82f);
        var start = Ui.Button(box, "Start", new Rect(20, 168, 340, 48), "Start", 24f);
        Load(start, game, catalogue.Survival);
        var back = Ui.Button(box, "Back", new Rect(20, 226, 340, 40), "Back", 20f);
        back.OnClick.Add(UiCall.Of(() => group.SceneObject.SetActive(false)));
        Click(back, menu, nameof(MainMenu.OnPlayClick));
        View(focus, group, start, back);
        return group;
    }

    private static Panel Options(Scene scene, Canvas canvas, MainMenu menu, MenuFocus focus)
    {
        var group = Group(canvas, "Option Menu");
        var box = Box(group, "Box", 380, 314);
        Heading(box, "Options", 340);
        menu.sensitivitySlider = LabelledSlider(box, "Sensitivity", "Look sensitivity", 56, 0.1f, 2f, v => v.ToString("0.00", CultureInfo.InvariantCulture));
        menu.volumeSlider = LabelledSlider(box, "Volume", "Volume", 120, 0f, 1f, v => $"{MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture)} %");
        Click(Ui.Button(box, "Save", new Rect(20, 200, 165, 44), "Save", 22f), menu, nameof(MainMenu.OnSaveClick));
        var cancel = Ui.Button(box, "Cancel", new Rect(195, 200, 165, 44), "Cancel", 22f);
        // Leaving without saving puts the stored options back on the sliders.
        cancel.OnClick.Add(UiCall.Of(() =>
        {
            var settings = scene.Runtime.Settings;
            menu.sensitivitySlider!.Value = settings.GetFloat("TouchSensitivity");
            menu.volumeSlider!.Value = settings.GetFloat("Volume");
        }));
        Click(cancel, menu, nameof(MainMenu.OnHomeClick));
        // Every other option, page by page, on the screen the pause screen shows too.
        var screen = OptionsScreen.Build(scene);
        var all = Ui.Button(box, "All Options", new Rect(20, 256, 340, 42), "All options (1–7: a page)", 20f);
        all.OnClick.Add(UiCall.To(screen, nameof(OptionsScreen.Open), 0));
        screen.Closed += () =>
        {
            // What the screen changed shows on the two sliders, so saving here keeps it.
            var settings = scene.Runtime.Settings;
            menu.sensitivitySlider!.Value = settings.GetFloat("TouchSensitivity");
            menu.volumeSlider!.Value = settings.GetFloat("Volume");
            FocusNavigator.Of(scene).Focus(all);
        };
        var pages = scene.CreateObject("Options Pages").AddComponent<MenuOptionPages>();
        pages.screen = screen;
        pages.optionsView = group.SceneObject;
        View(focus, group, menu.sensitivitySlider, cancel);
        return group;
    }

    private static Slider LabelledSlider(Panel box, string name, string label, float y, float min, float max, Func<float, string> show)
    {
        Ui.Text(box, name + " Label", new Rect(20, y, 220, 26), label, 19f, TextAlignment.MiddleLeft);
        var value = Ui.Text(box, name + " Value", new Rect(240, y, 120, 26), "", 19f, TextAlignment.MiddleRight);
        // The last argument is the starting value, so a slider stands at its maximum until
        // something sets it.
        var slider = Ui.Slider(box, name + " Slider", new Rect(24, y + 36, 332, 14), min, max, max);
        slider.Step = 0.05f;
        // Filled in once by hand, because the handler on the next line answers only later changes.
        value.Value = show(slider.Value);
        slider.ValueChanged += v => value.Value = show(v);
        return slider;
    }

    /// <summary>A small "LOCKED" at the right end of a button, shown while it cannot be pressed.</summary>
    private static void LockMark(MenuLockMarks locks, Button button)
    {
        // On a button 380 wide the name gets 18 to 296 and the mark 302 to 372, so they stay 6
        // units apart.
        var r = button.Rect;
        // The name moves to the left so the mark never covers it.
        if (button.Label is { } label)
        {
            label.Alignment = TextAlignment.MiddleLeft;
            label.Rect = new Rect(18, 0, r.Width - 18 - 84, r.Height);
        }

        var mark = Ui.Text(button, "Locked", new Rect(r.Width - 78, 0, 70, r.Height), "LOCKED", 14f, TextAlignment.MiddleRight);
        // Locked labels are drawn at half strength, so the mark starts bright.
        mark.Color = new Color(1f, 0.42f, 0.4f, 1f);
        locks.marks.Add((button, mark));
    }

    /// <summary>
    /// First and back may be null, as back is for the home view.
    /// </summary>
    private static void View(MenuFocus focus, Panel shown, Widget? first, Button? back) =>
        focus.views.Add(new MenuFocus.View { shown = shown.SceneObject, first = first, back = back });

    /// <summary>A clear full-screen group the view's state fades and slides.</summary>
    private static Panel Group(Component parent, string name)
    {
        var group = Ui.Panel(parent, name, new Rect(0, 0, 969, 540), Color.Clear);
        // The group is invisible but covers the screen, so it is kept from being a pointer target
        // itself.
        group.RaycastTarget = false;
        return group;
    }

    /// <summary>The dark box of a view, under the title on the left.</summary>
    private static Panel Box(Panel group, string name, float width, float height)
    {
        // The tallest box, the home view's 328, ends at y 448 of 540, which keeps the strip below
        // free.
        var box = Ui.Panel(group, name, new Rect(Left, Top, width, height), new Color(0.035f, 0.045f, 0.05f, 0.84f));
        box.BorderColor = Ui.Accent.WithAlpha(0.8f);
        box.CornerRadius = 8f;
        return box;
    }

    /// <summary>
    /// Ends at y 46 in the box, so a view's own content has to start below that.
    /// </summary>
    private static void Heading(Panel box, string text, float width) =>
        Ui.Text(box, "Heading", new Rect(20, 10, width, 36), text, 28f, TextAlignment.MiddleLeft);

    /// <summary>Binds the button to the game manager's scene load of the catalogued scene (or its stand-in); none when the catalogue has no such scene.</summary>
    private static void Load(Button button, GameManager game, CatalogueEntry? planned)
    {
        int index = planned is null ? -1 : BuildIndexFor(game.Scene.Runtime.Scenes, planned.Index);
        if (index >= 0)
        {
            button.OnClick.Add(UiCall.To(game, nameof(GameManager.LoadScene), index));
        }
    }

    /// <summary>
    /// Adds to the button's handlers instead of replacing them, which is how the Back buttons can
    /// both hide a group and call the menu.
    /// </summary>
    private static void Click(Button button, MainMenu menu, string method) => button.OnClick.Add(UiCall.To(menu, method));
}
