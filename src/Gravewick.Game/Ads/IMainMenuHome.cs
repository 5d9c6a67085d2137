namespace Gravewick.Game.Ads;

/// <summary>
/// What the ad manager needs of a main menu: going back to its home view, which also shows the
/// stored maximum health again. The main menu implements it.
/// </summary>
public interface IMainMenuHome
{
    void OnHomeClick();
}
