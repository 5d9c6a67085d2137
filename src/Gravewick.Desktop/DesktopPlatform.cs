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

    public void SetResolution(int width, int height, bool fullScreen) => PendingResolution = (width, height, fullScreen);

    public void SetTargetFrameRate(int framesPerSecond)
    {
        if (WindowOpen)
        {
            Raylib.SetTargetFPS(framesPerSecond);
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
