using Gravewick.Game.Content;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gravewick.Desktop;

/// <summary>The game's icon as a raylib image: the window's icon and the PNG of the desktop menu entry.</summary>
internal static class IconImage
{
    /// <summary>Side of the icon in pixels: the size desktop menus ask for first.</summary>
    public const int Size = 256;

    /// <summary>Side of the window's icon: window managers scale it down, and 64 keeps the cross clear.</summary>
    public const int WindowSize = 64;

    /// <summary>Writes the icon as a PNG at <paramref name="path"/>; false with a message on stderr when it cannot.</summary>
    public static bool WritePng(string path, int size = Size)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        bool written = With(GameIcon.Draw(size), image => ExportImage(image, full));
        if (!written)
        {
            Console.Error.WriteLine($"gravewick: could not write the icon {full}");
        }

        return written;
    }

    /// <summary>Gives the open window the game's icon.</summary>
    public static void SetOnWindow() => With(GameIcon.Draw(WindowSize), image =>
    {
        SetWindowIcon(image);
        return true;
    });

    private static unsafe bool With(Engine.UI.UiTexture picture, Func<Raylib_cs.Image, bool> use)
    {
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return use(image);
        }
    }
}
