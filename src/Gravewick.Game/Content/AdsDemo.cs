using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Ads;

namespace Gravewick.Game.Content;

/// <summary>
/// Stands in for the main menu's home view in the adverts demo: shows the stored maximum health
/// and, when the ad manager's reward sends it home, shows the new value and asks for a banner again.
/// </summary>
public sealed class AdsDemo : Component, IMainMenuHome
{
    public AdManager? adManager;
    public Text? healthText;

    [NonSerialized] private int shownHealth = -1;
    [NonSerialized] private bool rewardReady;

    protected override void OnStart()
    {
        // The menu's floor, so a fresh install starts from the same health the menu would show.
        if (Settings.GetInt(AdManager.MaxHealthKey) <= 14)
        {
            Settings.SetInt(AdManager.MaxHealthKey, 15);
        }

        ShowHealth();
    }

    protected override void OnUpdate()
    {
        // Told on the log so a run driven from outside knows when the videos can be asked for.
        bool ready = adManager?.rewardButton is { Interactable: true };
        if (ready != rewardReady)
        {
            rewardReady = ready;
            Log.Info($"ads demo: reward button {(ready ? "ready" : "not ready")}");
        }
    }

    public void OnHomeClick()
    {
        ShowHealth();
        adManager?.RequestBanner();
    }

    private void ShowHealth()
    {
        int health = Settings.GetInt(AdManager.MaxHealthKey);
        if (healthText is not null)
        {
            healthText.Value = $"Max health: {health}";
        }

        if (health != shownHealth)
        {
            shownHealth = health;
            Log.Info($"ads demo: max health {health}");
        }
    }
}
