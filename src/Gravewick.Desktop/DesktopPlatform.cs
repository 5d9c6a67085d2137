using System.Diagnostics;
using Gravewick.Engine;
using Raylib_cs;

namespace Gravewick.Desktop;

/// <summary>The platform on a desktop: the system's address opener, window size and cursor capture.</summary>
internal sealed class DesktopPlatform(Log log) : IPlatform
{
    /// <summary>True once the window exists; before that, requests are only remembered.</summary>
    public bool WindowOpen { get; set; }

    public (int Width, int Height, bool FullScreen)? PendingResolution { get; private set; }

    public bool CursorLocked { get; private set; }

    /// <summary>Frames per second the player chose (0 uncapped); the window runs at this whatever the game asks.</summary>
    public int PlayerFrameRate { get; set; } = DisplayPreferences.DefaultFrameRate;

    /// <summary>The rate the game last asked for (the input mapping's 25 of a phone), kept only for reporting.</summary>
    public int? RequestedFrameRate { get; private set; }

    public void OpenUrl(Uri url)
    {
        // The address goes to the opener as one argument, never through a shell.
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(url.AbsoluteUri);
            using var _ = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"could not open {url.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>
    /// Remembers the game's screen request. The size is the canvas the game draws on (always 969 × 540,
    /// letterboxed into the window); whether the window is full screen stays the player's choice.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen) => PendingResolution = (width, height, fullScreen);

    public void SetTargetFrameRate(int framesPerSecond)
    {
        // A phone's battery-saving pace makes mouse look judder on a desktop: the player's choice stands.
        RequestedFrameRate = framesPerSecond;
        ApplyFrameRate();
    }

    /// <summary>Puts <see cref="PlayerFrameRate"/> into effect once the window exists.</summary>
    public void ApplyFrameRate()
    {
        if (WindowOpen)
        {
            Raylib.SetTargetFPS(PlayerFrameRate);
        }
    }

    public void SetCursorLocked(bool locked) => CursorLocked = locked;

    /// <summary>Takes the last resolution request, if any came since the previous call.</summary>
    public (int Width, int Height, bool FullScreen)? TakeResolution()
    {
        var r = PendingResolution;
        PendingResolution = null;
        return r;
    }
}
