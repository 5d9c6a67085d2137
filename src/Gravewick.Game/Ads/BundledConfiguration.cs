namespace Gravewick.Game.Ads;

/// <summary>
/// The advertising configuration shipped with the game, so a fresh install shows its own house
/// adverts with no server. Each record carries a seventh, ignored field so a line break after it
/// can never spoil the enable flag.
/// </summary>
internal static class BundledConfiguration
{
    public const string Text =
        "house*" + HousePrimaryAdNetwork.AppId + "*" + HousePrimaryAdNetwork.BannerUnit + "*" + HousePrimaryAdNetwork.InterstitialUnit + "*" + HousePrimaryAdNetwork.RewardedUnit + "*0*" +
        ">house*" + HouseSecondaryAdNetwork.GameId + "*0*" + HouseSecondaryAdNetwork.InterstitialPlacement + "*" + HouseSecondaryAdNetwork.RewardedPlacement + "*0*";
}
