using System.Runtime.InteropServices;
using Gravewick.Engine;

namespace Gravewick.Desktop;

/// <summary>
/// What the player's keyboard layout prints on the key at each position, asked of the X server:
/// bindings go by position, so on a French layout the key at W's place is bound out of the box and
/// shows as "Z". The key at a position is the X key code of the standard keyboard (the evdev code
/// plus 8); the label is the layout's first symbol on it in the current group. Without X, or for a
/// symbol that is no single character, the engine's US names stand.
/// </summary>
internal sealed class KeyLabels : IKeyLabels, IDisposable
{
    // The X key codes of the printing keys of a standard keyboard, by the US key at that position.
    private static readonly Dictionary<int, byte> XKeyCodes = Build();

    private readonly nint display;
    private readonly Dictionary<int, string?> cache = [];

    private KeyLabels(nint display) => this.display = display;

    /// <summary>Opens a connection of its own to the display named by DISPLAY; null where there is none.</summary>
    public static KeyLabels? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            nint display = XOpenDisplay(0);
            return display == 0 ? null : new KeyLabels(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Forgets the labels read so far (the layout may have changed).</summary>
    public void Refresh() => cache.Clear();

    public string? LabelOf(int keyCode)
    {
        if (cache.TryGetValue(keyCode, out var known))
        {
            return known;
        }

        string? label = null;
        if (XKeyCodes.TryGetValue(keyCode, out byte x))
        {
            int group = 0;
            var state = new byte[32];
            if (XkbGetState(display, 0x100, state) == 0)
            {
                group = state[0];
            }

            label = FromKeySym(XkbKeycodeToKeysym(display, x, group, 0));
        }

        cache[keyCode] = label;
        return label;
    }

    public void Dispose() => _ = XCloseDisplay(display);

    private static string? FromKeySym(nuint keysym)
    {
        if (keysym is >= 0x20 and <= 0x7e or >= 0xa0 and <= 0xff)
        {
            return ((char)keysym).ToString();
        }

        // Unicode key symbols carry their code point under 0x01000000.
        if (keysym is > 0x01000000 and <= 0x0110FFFF)
        {
            return char.ConvertFromUtf32((int)(keysym - 0x01000000));
        }

        return null;
    }

    private static Dictionary<int, byte> Build()
    {
        var map = new Dictionary<int, byte> { ['`'] = 49, ['-'] = 20, ['='] = 21, ['['] = 34, [']'] = 35, [';'] = 47, ['\''] = 48, ['\\'] = 51, [','] = 59, ['.'] = 60, ['/'] = 61 };
        map['0'] = 19;
        for (int d = 1; d <= 9; d++)
        {
            map['0' + d] = (byte)(9 + d);
        }

        Row("QWERTYUIOP", 24);
        Row("ASDFGHJKL", 38);
        Row("ZXCVBNM", 52);
        return map;

        void Row(string keys, int first)
        {
            for (int i = 0; i < keys.Length; i++)
            {
                map[keys[i]] = (byte)(first + i);
            }
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);

    [DllImport("libX11.so.6")]
    private static extern int XkbGetState(nint display, uint deviceSpec, byte[] state);
}
