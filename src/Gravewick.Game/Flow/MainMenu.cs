using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.UI;
using Gravewick.Game.Ads;

namespace Gravewick.Game.Flow;

/// <summary>
/// Drives the main-menu scene: the home view, the mode selection, the story chapters with
/// their level buttons, the survival records and the options. It initialises the stored
/// options on the first launch, keeps the stored maximum health at 15 or more, and unlocks
/// chapters and levels from the stored story progress. Every change of view switches panels
/// and plays a named state on the animator of the menu's own object, and the home view asks
/// the scene's ad manager for a banner. Scene loading is bound on the buttons themselves.
/// </summary>
public sealed class MainMenu : Component, IMainMenuHome
{
    /// <summary>The stored health the menu never lets the player start below.</summary>
    public const int HealthFloor = 15;

    public SceneObject? menuButtons;
    public SceneObject? modeSelection;
    public SceneObject? storyMode;
    public SceneObject? survivalMode;
    public SceneObject? optionMenu;
    public SceneObject? storyChapterMenu;
    public List<SceneObject> chapterMenuList = [];
    public Slider? sensitivitySlider;
    public Slider? volumeSlider;
    public List<Chapter> chapters = [];
    private int currentLevelIndex;
    public Text? healthText;
    public Text? bestTimeText;
    public Text? bestKillsText;

    /// <summary>The difficulty whose records the survival panel shows.</summary>
    public Text? difficultyText;
    public string menuButtonAnimationName = "";
    public string modeSelectionAnimationName = "";
    public string storyModeAnimationName = "";
    public string survivalModeAnimationName = "";
    public string optionMenuAnimationName = "";
    public string storyChapterMenuAnimationName = "";
    private Animator? animator;
    private AdManager? adManager;

    /// <summary>One chapter of the story: its button on the story panel and its level buttons in play order.</summary>
    [Serializable]
    public sealed class Chapter
    {
        /// <summary>Set by the unlocking pass when the whole chapter lies behind the player.</summary>
        public bool completed;
        public Button? chapterButton;
        public List<Button> levels = [];
    }

    /// <summary>"LevelsCompleted" as read when the menu started.</summary>
    public int CurrentLevelIndex => currentLevelIndex;

    /// <summary>Whole seconds as HH:MM:SS; hours grow past 99 as needed.</summary>
    public static string SecondsToHours(int _seconds) => TimeText.HoursMinutesSeconds(Math.Max(_seconds, 0));

    protected override void OnStart()
    {
        adManager = FindFirst<AdManager>();
        animator = GetComponent<Animator>();
        if (Settings.GetInt("MaxHealth") <= HealthFloor - 1)
        {
            Settings.SetInt("MaxHealth", HealthFloor);
        }

        ShowHealth();
        currentLevelIndex = Settings.GetInt("LevelsCompleted");
        if (Settings.GetInt("First") == 0)
        {
            Settings.SetFloat("TouchSensitivity", 0.7f);
            Settings.SetFloat("Volume", 1.0f);
            Settings.SetInt("First", 1);
        }

        SetSliders();
        OnSaveClick();
        HandleChapterLevels();
    }

    /// <summary>Opens the home view, refreshes the health shown and asks for a banner.</summary>
    public void OnHomeClick()
    {
        SetActive(menuButtons, true);
        SetActive(modeSelection, false);
        SetActive(survivalMode, false);
        SetActive(storyMode, false);
        SetActive(optionMenu, false);
        SetActive(storyChapterMenu, false);
        PlayState(menuButtonAnimationName);
        ShowHealth();
        adManager?.RequestBanner();
    }

    /// <summary>Opens the choice between story and survival.</summary>
    public void OnPlayClick()
    {
        SetActive(menuButtons, false);
        SetActive(modeSelection, true);
        PlayState(modeSelectionAnimationName);
    }

    /// <summary>Opens the story panel with the chapter buttons.</summary>
    public void OnStoryClick()
    {
        adManager?.DestroyBanner();
        SetActive(modeSelection, false);
        SetActive(storyMode, true);
        PlayState(storyModeAnimationName);
    }

    /// <summary>Opens the survival panel and fills in the stored record.</summary>
    public void OnSurvivalClick()
    {
        adManager?.DestroyBanner();
        SetActive(modeSelection, false);
        SetActive(survivalMode, true);
        PlayState(survivalModeAnimationName);
        // The record of the difficulty being played, named beside it.
        var difficulty = Difficulty.Current(Settings);
        if (bestTimeText is not null)
        {
            bestTimeText.Value = "Best Survival Time " + SecondsToHours(Settings.GetInt(difficulty.BestTimeKey, 0));
        }

        if (bestKillsText is not null)
        {
            bestKillsText.Value = "Zombies Killed : " + Settings.GetInt(difficulty.MaxKillsKey, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (difficultyText is not null)
        {
            difficultyText.Value = difficulty.Name;
        }
    }

    /// <summary>Opens the options with the two sliders.</summary>
    public void OnOptionClick()
    {
        SetActive(menuButtons, false);
        SetActive(optionMenu, true);
        PlayState(optionMenuAnimationName);
    }

    /// <summary>Returns home and stores what the sliders hold; also run when the menu starts.</summary>
    public void OnSaveClick()
    {
        OnHomeClick();
        if (sensitivitySlider is not null)
        {
            Settings.SetFloat("TouchSensitivity", sensitivitySlider.Value);
        }

        if (volumeSlider is not null)
        {
            Settings.SetFloat("Volume", volumeSlider.Value);
        }

        FindFirst<GameManager>()?.SetVolume();
        SetSliders();
    }

    /// <summary>Opens the level panel of chapter <paramref name="_index"/> (0-based).</summary>
    public void OnChapterClick(int _index)
    {
        if (_index < 0 || _index >= chapterMenuList.Count)
        {
            Log.Error($"MainMenu: chapter button asks for chapter {_index}, but there are {chapterMenuList.Count} level panels");
            return;
        }

        foreach (var panel in chapterMenuList)
        {
            SetActive(panel, false);
        }

        SetActive(chapterMenuList[_index], true);
        SetActive(storyMode, false);
        SetActive(storyChapterMenu, true);
        PlayState(storyChapterMenuAnimationName);
    }

    /// <summary>Opens an http or https address in the system browser; anything else is refused with an error line.</summary>
    public void Redirect(string _url) => Application.OpenUrl(_url ?? "");

    /// <summary>Puts the stored options on the sliders.</summary>
    private void SetSliders()
    {
        if (sensitivitySlider is not null)
        {
            sensitivitySlider.Value = Settings.GetFloat("TouchSensitivity");
        }

        if (volumeSlider is not null)
        {
            volumeSlider.Value = Settings.GetFloat("Volume");
        }
    }

    /// <summary>
    /// Locks everything, then walks the chapters with the progress counted across them: every
    /// chapter behind the player opens fully along with the next chapter's button, and in the
    /// chapter that holds the next level to play, the levels up to it open.
    /// </summary>
    private void HandleChapterLevels()
    {
        foreach (var chapter in chapters)
        {
            SetInteractable(chapter?.chapterButton, false);
        }

        foreach (var chapter in chapters)
        {
            foreach (var level in chapter?.levels ?? [])
            {
                SetInteractable(level, false);
            }
        }

        // A stored progress below 0 can only come from a damaged store; the first level always opens.
        int position = Math.Max(currentLevelIndex, 0);
        for (int i = 0; i < chapters.Count; i++)
        {
            var chapter = chapters[i];
            if (chapter is null)
            {
                continue;
            }

            if (i > 0)
            {
                position -= chapters[i - 1]?.levels.Count ?? 0;
            }

            int count = chapter.levels.Count;
            if (position <= count - 1)
            {
                chapter.completed = false;
                SetInteractable(chapter.chapterButton, true);
                for (int k = 0; k <= position; k++)
                {
                    SetInteractable(chapter.levels[k], true);
                }

                return;
            }

            chapter.completed = true;
            SetInteractable(chapter.chapterButton, true);
            if (i + 1 < chapters.Count)
            {
                SetInteractable(chapters[i + 1]?.chapterButton, true);
            }

            foreach (var level in chapter.levels)
            {
                SetInteractable(level, true);
            }
        }
    }

    private void ShowHealth()
    {
        if (healthText is not null)
        {
            healthText.Value = "Health : " + Settings.GetInt("MaxHealth").ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void PlayState(string name)
    {
        if (animator is not null && !string.IsNullOrEmpty(name))
        {
            animator.Play(name);
        }
    }

    private static void SetActive(SceneObject? panel, bool value)
    {
        if (panel.Exists())
        {
            panel!.SetActive(value);
        }
    }

    private static void SetInteractable(Button? button, bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }
    }
}
