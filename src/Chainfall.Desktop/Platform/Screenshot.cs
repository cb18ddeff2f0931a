using Raylib_cs;

namespace Chainfall.Desktop.Platform;

/// <summary>Saves what has been drawn this frame as a PNG at any path.</summary>
public static class Screenshot
{
    /// <summary>Call between the last draw and the end of the frame: the pending batch is drawn first, or
    /// the picture would come out empty.</summary>
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null)
            Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
