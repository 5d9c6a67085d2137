/*
 * Builds a headless scene around one AdManager and records what that manager asks of its ad
 * networks. The AdRig constructor registers two recording networks and a real HttpGetClient as
 * AdServices before it creates the scene, so they are in place whenever the manager looks them up.
 * Both recorders append to the same Journal list, which keeps calls to different networks in a
 * single order that a test can compare. Tests set the recorders' flags and ready set to decide the
 * answers, step Host, and then read the journal, the requests or MaxHealth.
 */
using Gravewick.Engine;
using Gravewick.Engine.Ads;
using Gravewick.Engine.Http;
using Gravewick.Engine.UI;
using Gravewick.Game.Ads;

namespace Gravewick.Game.Tests.Ads;

/// <summary>
/// A scene with one ad manager whose networks write every call into one shared journal, and
/// whose configuration body is served by the real client from a bundled name.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public const string Address = "embedded:under-test";

    public AdRig(string? body, Action<AdManager>? sceneValues = null, bool withButton = true, bool withMenu = true)
    {
        Host = new HeadlessHost();
        var embedded = new Dictionary<string, string>();
        if (body is not null)
        {
            // The key equals the part of Address after "embedded:". A null body adds no entry, so
            // the name is then unknown to the client, while an empty body is still registered.
            embedded["under-test"] = body;
        }

        Http = new HttpGetClient(Host.Runtime.Log, new HttpGetOptions { Embedded = embedded });
        Primary = new RecordingPrimary(Journal);
        Secondary = new RecordingSecondary(Journal);
        Host.Runtime.Services.Set(new AdServices(Primary, Secondary, Http, Address));
        Host.NewScene(scene =>
        {
            var obj = scene.CreateObject("Game Manager");
            Manager = obj.AddComponent<AdManager>();
            // Runs before the button is assigned below, so a rewardButton set by the callback is
            // replaced unless withButton is false.
            sceneValues?.Invoke(Manager);
            if (withButton)
            {
                var canvas = Ui.Canvas(scene);
                Button = Ui.Button(canvas, "Reward", new Rect(0, 0, 100, 40), "Reward");
                Manager.rewardButton = Button;
            }

            if (withMenu)
            {
                Menu = scene.CreateObject("Menu").AddComponent<HomeCounter>();
            }
        });
    }

    public HeadlessHost Host { get; }

    public HttpGetClient Http { get; }

    /// <summary>
    /// The initializer runs before the constructor body, so the list already exists when both
    /// recorders receive it.
    /// </summary>
    public List<string> Journal { get; } = [];

    public RecordingPrimary Primary { get; }

    public RecordingSecondary Secondary { get; }

    public AdManager Manager { get; private set; } = null!;

    public Button? Button { get; private set; }

    public HomeCounter? Menu { get; private set; }

    public int MaxHealth => Host.Runtime.Settings.GetInt("MaxHealth");

    /// <summary>The journal's show calls only, in order.</summary>
    public List<string> Shows() => Journal.FindAll(e => e.Contains("show", StringComparison.Ordinal));

    public void Dispose()
    {
        // The host goes first because its services still refer to the client.
        Host.Dispose();
        Http.Dispose();
    }
}

internal sealed class HomeCounter : Component, IMainMenuHome
{
    public int homeClicks;

    public void OnHomeClick() => homeClicks++;
}

internal sealed class RecordingPrimary(List<string> _journal) : IPrimaryAdNetwork, IRewardedVideoAd
{
    public bool interstitialsLoaded;
    public bool rewardedLoaded;
    public readonly List<AdRequest> requests = [];

    /// <summary>
    /// The recorder is its own rewarded video, so the LoadAd, IsLoaded and Show declared directly
    /// on it write the "rewarded." entries.
    /// </summary>
    public IRewardedVideoAd RewardedVideo => this;

    public void Initialize(string appId) => _journal.Add($"primary.init({appId})");

    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position)
    {
        _journal.Add($"banner.create({unitId},{position})");
        return new Banner(this, _journal);
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        _journal.Add($"interstitial.create({unitId})");
        return new Interstitial(this, _journal);
    }

    public void LoadAd(AdRequest request, string unitId)
    {
        // The request is kept as an object because the journal line holds only the unit id.
        requests.Add(request);
        _journal.Add($"rewarded.load({unitId})");
    }

    public bool IsLoaded()
    {
        // Queries are journalled too, so a manager that polls adds entries. Shows() filters them
        // out.
        _journal.Add("rewarded.isLoaded");
        return rewardedLoaded;
    }

    public void Show() => _journal.Add("rewarded.show");

    private sealed class Banner(RecordingPrimary _owner, List<string> _journal) : IBannerView
    {
        public bool IsLoaded => true;

        public void LoadAd(AdRequest request)
        {
            _owner.requests.Add(request);
            _journal.Add("banner.load");
        }

        public void Hide() => _journal.Add("banner.hide");

        public void Destroy() => _journal.Add("banner.destroy");
    }

    private sealed class Interstitial(RecordingPrimary _owner, List<string> _journal) : IInterstitialAd
    {
        public void LoadAd(AdRequest request)
        {
            _owner.requests.Add(request);
            _journal.Add("interstitial.load");
        }

        public bool IsLoaded()
        {
            _journal.Add("interstitial.isLoaded");
            // Read from the owner on each call, so a test can change the answer after the
            // interstitial was created.
            return _owner.interstitialsLoaded;
        }

        public void Show() => _journal.Add("interstitial.show");
    }
}

internal sealed class RecordingSecondary(List<string> _journal) : ISecondaryAdNetwork
{
    /// <summary>
    /// Starts empty, so a placement is ready only once a test adds its id.
    /// </summary>
    public readonly HashSet<string> ready = [];

    public void Initialize(string gameId) => _journal.Add($"secondary.init({gameId})");

    public bool IsReady(string placementId)
    {
        _journal.Add($"secondary.isReady({placementId})");
        return ready.Contains(placementId);
    }

    public void Show(string placementId) => _journal.Add($"secondary.show({placementId})");
}
