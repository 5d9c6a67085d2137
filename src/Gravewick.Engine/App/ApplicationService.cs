namespace Gravewick.Engine;

/// <summary>What the platform does for the application; the desktop and headless hosts provide it.</summary>
public interface IPlatform
{
    /// <summary>Hands an http or https address to the system's opener as one argument; false when the opener could not be started.</summary>
    bool OpenUrl(Uri url);

    /// <summary>Applies a screen resolution and full-screen choice.</summary>
    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>Applies a target frame rate (0 means as fast as possible).</summary>
    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>Captures the pointer for mouse look (true) or gives it back.</summary>
    void SetCursorLocked(bool locked);
}

/// <summary>A platform that only records what it was asked, for tests, benches and headless runs.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<Uri> OpenedUrls { get; } = [];

    public bool OpenUrl(Uri url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
    }

    public void SetTargetFrameRate(int framesPerSecond)
    {
    }

    public void SetCursorLocked(bool locked)
    {
    }
}

/// <summary>Application-wide settings and requests: frame rate, resolution, quitting, opening addresses.</summary>
public sealed class ApplicationService(Log log, IPlatform platform)
{
    public IPlatform Platform { get; set; } = platform;

    /// <summary>Frames per second the host aims for; 0 means uncapped.</summary>
    public int TargetFrameRate
    {
        get;
        set
        {
            field = Math.Clamp(value, 0, 1000);
            Platform.SetTargetFrameRate(field);
        }
    } = 60;

    public int ScreenWidth { get; private set; } = 969;

    public int ScreenHeight { get; private set; } = 540;

    public bool FullScreen { get; private set; }

    /// <summary>When true, requests for full screen are ignored (the player chose a window).</summary>
    public bool ForceWindowed { get; set; }

    /// <summary>Whether the game's window has the focus; the host sets it every frame (always true without a window).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Whether mouse look has the pointer captured.</summary>
    public bool CursorLocked
    {
        get;
        set
        {
            field = value;
            Platform.SetCursorLocked(value);
        }
    }

    /// <summary>Asks for a resolution in pixels and full screen or a window.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            log.Error($"refused screen resolution {width} x {height}");
            return;
        }

        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen && !ForceWindowed;
        Platform.SetResolution(width, height, FullScreen);
    }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Longest address <see cref="OpenUrl"/> hands on, in characters (what browsers reliably take).</summary>
    public const int MaximumUrlLength = 2048;

    /// <summary>
    /// Opens an http or https address with the system's opener. Anything else, an address longer
    /// than <see cref="MaximumUrlLength"/>, or an opener that cannot be started gives false and one error line.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (url.Length > MaximumUrlLength)
        {
            log.Error($"refused to open an address of {url.Length} characters: at most {MaximumUrlLength} are opened");
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(uri.Host))
        {
            log.Error($"refused to open address '{url}': only http and https addresses are opened");
            return false;
        }

        // The platform writes its own error line when the opener does not start.
        return Platform.OpenUrl(uri);
    }
}
