using static Raylib_cs.Raylib;

namespace Gravewick.Desktop;

/// <summary>Writes the frame being drawn to a PNG at a full path.</summary>
internal static class Screenshot
{
    /// <summary>Call inside the frame, before the buffers swap.</summary>
    public static void Write(string path)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!ExportImage(image, full))
            {
                Console.Error.WriteLine($"gravewick: could not write the screenshot {full}");
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
