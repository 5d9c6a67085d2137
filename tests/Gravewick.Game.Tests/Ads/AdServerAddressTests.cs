/*
 * Checks how the advert server address is chosen and validated, and that an AdManager can set
 * itself up without services supplied by the test. Resolve picks one setting from three sources,
 * and RequestAddress turns that setting into the address to request or falls back to the default.
 */
using Gravewick.Engine;
using Gravewick.Game.Ads;

namespace Gravewick.Game.Tests.Ads;

public class AdServerAddressTests
{
    /// <summary>
    /// Blank counts as absent: " " and "" both fall through to the file, of which only the first
    /// line is used, without its line ending.
    /// </summary>
    [Theory]
    [InlineData("https://cli.test", "https://env.test", "https://file.test\n", "https://cli.test")]
    [InlineData(null, "https://env.test", "https://file.test\n", "https://env.test")]
    [InlineData(" ", "", "https://file.test\r\nsecond line", "https://file.test")]
    [InlineData(null, null, "", AdServerAddress.Default)]
    [InlineData(null, null, null, AdServerAddress.Default)]
    public void TheCommandLineBeatsTheEnvironmentWhichBeatsTheFile(string? cli, string? env, string? file, string expected) =>
        Assert.Equal(expected, AdServerAddress.Resolve(cli, env, file));

    /// <summary>
    /// Accepted bases may end in a slash or not, and an embedded name passes unchanged. Plain http,
    /// a query, credentials, an empty embedded name and a missing scheme each give the default plus
    /// a logged error.
    /// </summary>
    [Theory]
    [InlineData("https://ads.test", "https://ads.test/db.php?table=Gravewick", false)]
    [InlineData("https://ads.test:8443/", "https://ads.test:8443/db.php?table=Gravewick", false)]
    [InlineData("https://ads.test/game/", "https://ads.test/game/db.php?table=Gravewick", false)]
    [InlineData("embedded:Gravewick", "embedded:Gravewick", false)]
    [InlineData("http://ads.test", AdServerAddress.Default, true)]
    [InlineData("https://ads.test/?table=Other", AdServerAddress.Default, true)]
    [InlineData("https://user:pw@ads.test", AdServerAddress.Default, true)]
    [InlineData("embedded:", AdServerAddress.Default, true)]
    [InlineData("ads.test", AdServerAddress.Default, true)]
    public void AServerBaseGetsTheConfigurationPathAndAnythingElseFallsBackLoudly(string setting, string address, bool refused)
    {
        var log = new Log();
        Assert.Equal(address, AdServerAddress.RequestAddress(setting, log));
        Assert.Equal(refused, log.HasError("advert server"));
    }

    [Fact]
    public void AFreshInstallAppliesTheBundledConfigurationWithItsOwnNetworks()
    {
        using var host = new HeadlessHost();
        host.NewScene(s => s.CreateObject("Ads").AddComponent<AdManager>());
        var manager = host.Scene!.FindFirst<AdManager>()!;
        host.Step(2);
        Assert.True(manager.IsSetUp);
        Assert.True(manager.enablePrimaryAds);
        Assert.True(manager.enableSecondaryAds);
        var services = AdServices.For(host.Runtime);
        // The casts also check the types, since they throw if the default services hold other
        // networks.
        Assert.True(((HousePrimaryAdNetwork)services.Primary).IsInitialized);
        Assert.True(((HouseSecondaryAdNetwork)services.Secondary).IsInitialized);
        // Two frames are shorter than the load delay, so the banner must still be pending here.
        Assert.False(manager.BannerView!.IsLoaded);
        host.RunFor(HousePrimaryAdNetwork.LoadSeconds + 0.1f);
        Assert.True(manager.BannerView.IsLoaded);
    }
}
