namespace Gravewick.Game.Ads;

/// <summary>
/// The advertising configuration shipped with the game, so a fresh install shows its own house
/// adverts with no server. Each record carries a seventh, ignored field so a line break after it
/// can never spoil the enable flag. The secondary network's rewarded placement is off, so the
/// reward button plays one video, the primary network's.
/// </summary>
internal static class BundledConfiguration
{
    public const string Text =
        "house*" + HousePrimaryAdNetwork.AppId + "*" + HousePrimaryAdNetwork.BannerUnit + "*" + HousePrimaryAdNetwork.InterstitialUnit + "*" + HousePrimaryAdNetwork.RewardedUnit + "*0*" +
        ">house*" + HouseSecondaryAdNetwork.GameId + "*0*" + HouseSecondaryAdNetwork.InterstitialPlacement + "*0*0*";
}
