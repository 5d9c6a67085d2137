using System.Runtime.InteropServices;

namespace Gravewick.Desktop;

/// <summary>
/// Asks the window system whether a window can be opened before raylib tries: raylib carries
/// on after its window library fails to start and then crashes, both with no display at all
/// and with one that is named but does not answer (a dead virtual display, a stale remote login).
/// </summary>
internal static class DisplayProbe
{
    /// <summary>How long a display gets to answer, in seconds.</summary>
    public const int AnswerSeconds = 5;

    /// <summary>
    /// For the benches that open a window of their own: true, after one line on standard error that
    /// names <paramref name="what"/> and the reason, when no window can be opened.
    /// </summary>
    public static bool RefusesBench(string what)
    {
        if (Problem() is not { } problem)
        {
            return false;
        }

        Console.Error.WriteLine($"gravewick: the {what} needs a window, and there is no display to open one on ({problem}; run it under xvfb-run)");
        return true;
    }

    /// <summary>Null when a window can be opened; otherwise why not, for the player.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
        }

        // A remote display that drops packets would keep the connection waiting; give it a few seconds.
        bool? answered = null;
        var probe = new Thread(() => answered = Answers(display)) { IsBackground = true, Name = "display probe" };
        probe.Start();
        if (!probe.Join(TimeSpan.FromSeconds(AnswerSeconds)))
        {
            return $"the display {display} does not answer";
        }

        return answered switch
        {
            true => null,
            false => $"the display {display} does not answer",
            null => null, // no X library to ask: let raylib try
        };
    }

    private static bool? Answers(string display)
    {
        try
        {
            nint connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return false;
            }

            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
