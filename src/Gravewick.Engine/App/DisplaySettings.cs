namespace Gravewick.Engine;

/// <summary>
/// The display choices in the settings store, written by the options screen and applied by the
/// desktop host within a frame: full screen, the frame rate, the render scale and the interface scale.
/// </summary>
public static class DisplaySettings
{
    /// <summary>1 for full screen, 0 for a window; absent: the host's own remembered choice.</summary>
    public const string FullScreenKey = "FullScreen";

    /// <summary>Frames per second, one of <see cref="FrameRates"/> (0 is uncapped); absent: the host's choice.</summary>
    public const string FrameRateKey = "FrameRate";

    /// <summary>Per cent of the window the 3D image is drawn at, 50 to 100.</summary>
    public const string RenderScaleKey = "RenderScale";

    /// <summary>Per cent of the full canvas size the interface is drawn at, 70 to 100, round the middle of the screen.</summary>
    public const string InterfaceScaleKey = "InterfaceScale";

    public static readonly int[] FrameRates = [30, 60, 144, 0];

    public const int MinimumRenderScale = 50;
    public const int DefaultRenderScale = 75;
    public const int MinimumInterfaceScale = 70;

    /// <summary>A stored interface scale as a fraction, 0.7 to 1 (1 when absent or out of range).</summary>
    public static float InterfaceScale(SettingsStore settings)
    {
        int v = settings.GetInt(InterfaceScaleKey, 100);
        return v is >= MinimumInterfaceScale and <= 100 ? v / 100f : 1f;
    }
}
