namespace Gravewick.Engine.Ads;

/// <summary>Size of a banner, in canvas units of the 969 × 540 interface.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>The standard banner: a strip across the bottom of the screen.</summary>
    public static AdSize Banner => new(468f, 60f);
}

/// <summary>Where on the screen a banner sits.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}
