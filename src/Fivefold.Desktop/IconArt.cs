using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// The game's icon, drawn in code (no image files to ship): a corner of the board with a run of
/// five black pieces ringed in red and two blue ones. The window and the desktop entry share it.
/// </summary>
internal static class IconArt
{
    public const int Size = 256;

    private static readonly Color Back = new(26, 28, 36, 255);
    private static readonly Color Tile = new(224, 219, 204, 255);
    private static readonly Color Black = new(33, 33, 41, 255);
    private static readonly Color Blue = new(21, 129, 255, 255);
    private static readonly Color Ring = new(242, 31, 26, 255);

    /// <summary>An RGBA image of the icon; unload it after use. Needs no window.</summary>
    public static Image Create(int size = Size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var r = size / 8;
        FillRounded(ref image, 0, 0, size, size, r, Back);
        const int cells = 5;
        var margin = size / 16;
        var cell = (size - 2 * margin) / cells;
        var gap = Math.Max(1, cell / 14);
        for (var x = 0; x < cells; x++)
        {
            for (var y = 0; y < cells; y++)
            {
                Raylib.ImageDrawRectangle(ref image, margin + x * cell + gap, margin + y * cell + gap, cell - 2 * gap, cell - 2 * gap, Tile);
            }
        }

        var piece = cell * 36 / 100;
        for (var i = 0; i < cells; i++)
        {
            var cx = margin + i * cell + cell / 2;
            var cy = margin + (cells - 1 - i) * cell + cell / 2;
            Raylib.ImageDrawCircle(ref image, cx, cy, cell * 48 / 100, Ring);
            Raylib.ImageDrawCircle(ref image, cx, cy, cell * 39 / 100, Tile);
            Raylib.ImageDrawCircle(ref image, cx, cy, piece, Black);
        }

        foreach (var (x, y) in new[] { (1, 1), (3, 3) })
        {
            Raylib.ImageDrawCircle(ref image, margin + x * cell + cell / 2, margin + y * cell + cell / 2, piece, Blue);
        }

        return image;
    }

    /// <summary>
    /// Writes the icon as a PNG, as a screenshot is written (never into a pipe or a device, where
    /// it would hang or go astray); null when written, else why not.
    /// </summary>
    public static string? Write(string path, int size = Size)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Create(size);
        try
        {
            return ScreenshotFile.SaveImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void FillRounded(ref Image image, int x, int y, int w, int h, int r, Color c)
    {
        Raylib.ImageDrawRectangle(ref image, x + r, y, w - 2 * r, h, c);
        Raylib.ImageDrawRectangle(ref image, x, y + r, w, h - 2 * r, c);
        Raylib.ImageDrawCircle(ref image, x + r, y + r, r, c);
        Raylib.ImageDrawCircle(ref image, x + w - r - 1, y + r, r, c);
        Raylib.ImageDrawCircle(ref image, x + r, y + h - r - 1, r, c);
        Raylib.ImageDrawCircle(ref image, x + w - r - 1, y + h - r - 1, r, c);
    }
}
