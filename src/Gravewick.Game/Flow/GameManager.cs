using System.Collections;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.UI;
using Gravewick.Game.Ads;
using Gravewick.Game.Player;

namespace Gravewick.Game.Flow;

/// <summary>
/// What surrounds play in a scene: the screen request, physics step, time scale and sound volume
/// at start-up; scene loads behind the loading screen and its bar; the end screen after game over
/// or level completion; the stored story progress; replay and quit.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>Width and height of the screen a level asks for, in pixels.</summary>
    public const int ScreenWidth = 969;
    public const int ScreenHeight = 540;

    /// <summary>Scaled seconds from game over until bullet time is released, and again until the end screen.</summary>
    public const float GameOverWait = 1.5f;

    /// <summary>Build index of the main menu, where a failed load goes back to.</summary>
    public const int MainMenuIndex = 0;

    [NonSerialized] private List<AudioSource>? audioSources;
    public SceneObject? loadingScreenUI;
    public Slider? loadingBar;
    public SceneObject? levelEndScreen;
    internal int currentLevelIndex;
    [NonSerialized] private AdManager? adManager;

    /// <summary>True once the level was completed in this scene; the end screen then offers the next level.</summary>
    public bool LevelWasCompleted { get; private set; }

    /// <summary>True once the game-over routine has begun in this scene.</summary>
    public bool GameIsOver { get; private set; }

    /// <summary>This level's number in the story progression; 0 for scenes outside it.</summary>
    public int CurrentLevelIndex => currentLevelIndex;

    protected override void OnStart()
    {
        Application.SetResolution(ScreenWidth, ScreenHeight, true);
        // Sources on inactive objects (the weapons not in hand) count too: they play later at this volume.
        audioSources = Scene.FindAllIncludingInactive<AudioSource>();
        if (loadingScreenUI.Exists())
        {
            loadingScreenUI!.SetActive(false);
        }
        else
        {
            Log.Error($"GameManager on {Name}: loadingScreenUI is not set");
        }

        if (levelEndScreen.Exists())
        {
            levelEndScreen!.SetActive(false);
        }
        else
        {
            Log.Error($"GameManager on {Name}: levelEndScreen is not set");
        }

        SetVolume();
        adManager = GetComponent<AdManager>();
        Time.FixedDeltaTime = TimeController.NormalFixedStep;
        Time.TimeScale = 1f;
    }

    /// <summary>Game-over adverts, then the end screen 3 s of scaled time later; bullet time ends halfway.</summary>
    public void OnGameOver()
    {
        GameIsOver = true;
        Log.Info($"game over in {Scene.Name}");
        if (adManager.Exists())
        {
            adManager!.ShowSecondarySkipableAd();
            adManager.ShowRewarded();
        }

        StartRoutine(GameOver());
    }

    /// <summary>Stores the progress (never lower), shows the level-end adverts and the end screen at once.</summary>
    public void OnLevelCompleted()
    {
        int stored = Settings.GetInt("LevelsCompleted");
        if (currentLevelIndex > stored)
        {
            Settings.SetInt("LevelsCompleted", currentLevelIndex);
        }

        LevelWasCompleted = true;
        if (adManager.Exists())
        {
            adManager!.ShowSecondarySkipableAd();
            adManager.ShowInterstitial();
        }

        TriggerEndScreen(true);
    }

    /// <summary>Shows (true) or hides (false) the end screen.</summary>
    public void TriggerEndScreen(bool _value)
    {
        if (levelEndScreen.Exists())
        {
            Log.Info(_value ? "end screen shown" : "end screen hidden");
            levelEndScreen!.SetActive(_value);
        }
        else
        {
            Log.Error($"GameManager on {Name}: levelEndScreen is not set");
        }
    }

    /// <summary>Shows the loading screen and loads the scene with this build index.</summary>
    public void LoadScene(int _sceneIndex)
    {
        if (loadingScreenUI.Exists())
        {
            loadingScreenUI!.SetActive(true);
        }

        StartRoutine(LoadAsynchronously(_sceneIndex));
    }

    /// <summary>Gives every audio source present at start-up the stored volume.</summary>
    public void SetVolume()
    {
        if (audioSources is null)
        {
            return;
        }

        float volume = Settings.GetFloat("Volume");
        foreach (var source in audioSources)
        {
            if (source.Exists())
            {
                source.Volume = volume;
            }
        }
    }

    /// <summary>Loads this scene again through the loading screen.</summary>
    public void Replay() => LoadScene(Scenes.CurrentBuildIndex);

    /// <summary>Quit adverts, then ends the application.</summary>
    public void Quit()
    {
        if (adManager.Exists())
        {
            adManager!.ShowInterstitial();
            adManager.ShowSecondarySkipableAd();
        }

        Application.Quit();
    }

    private IEnumerator GameOver()
    {
        yield return new WaitForSeconds(GameOverWait);
        var timeController = Scene.FindFirst<TimeController>();
        if (timeController is not null)
        {
            timeController.isSlow = false;
        }

        yield return new WaitForSeconds(GameOverWait);
        TriggerEndScreen(true);
    }

    private IEnumerator LoadAsynchronously(int _sceneIndex)
    {
        var operation = Scenes.LoadAsync(_sceneIndex);
        if (operation is null)
        {
            // The scene manager has said which index is missing; give the player the screen back.
            if (loadingScreenUI.Exists())
            {
                loadingScreenUI!.SetActive(false);
            }

            yield break;
        }

        while (!operation.IsDone)
        {
            if (operation.Failed)
            {
                // The scene manager has said what went wrong. The player goes back to the main menu
                // rather than waiting on a bar that never fills; if the menu itself failed, the
                // screen is handed back with the pointer free.
                if (_sceneIndex != MainMenuIndex && Scenes.Definition(MainMenuIndex) is not null)
                {
                    Log.Info($"scene {_sceneIndex} could not be loaded: back to the main menu");
                    operation = Scenes.LoadAsync(MainMenuIndex)!;
                    _sceneIndex = MainMenuIndex;
                    continue;
                }

                if (loadingScreenUI.Exists())
                {
                    loadingScreenUI!.SetActive(false);
                }

                Application.CursorLocked = false;
                yield break;
            }

            if (loadingBar.Exists())
            {
                loadingBar!.Value = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            }

            yield return null;
        }
    }
}
