using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// Saves the frame drawn so far as a PNG. The image is encoded in memory and written through a
/// flushed temporary file that is renamed into place, so a full disk or a bad path is an error
/// with its reason, never an empty or partial file reported as saved.
/// </summary>
internal static unsafe class ScreenshotFile
{
    /// <summary>Null when saved, else why not.</summary>
    public static string? Save(string path)
    {
        byte[] png;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (data == null || size <= 0)
            {
                return "the frame could not be encoded as PNG";
            }

            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }

        // A rename over a device or a pipe would replace it: only a regular file is replaced.
        if (Fivefold.Engine.AtomicFile.KindOf(full) is not (Fivefold.Engine.FileKind.Missing or Fivefold.Engine.FileKind.Regular))
        {
            return $"{full} is no regular file";
        }

        var dir = Path.GetDirectoryName(full)!;
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(png);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
            }

            return e.Message;
        }
    }
}

/// <summary>A line at the foot of the window for a few seconds: what went wrong with an F12 screenshot.</summary>
internal sealed class WindowNotice
{
    private const double Seconds = 4;
    private string? text;
    private double until;

    public void Show(string line)
    {
        text = line;
        until = Raylib.GetTime() + Seconds;
    }

    /// <summary>Draws the line while it lasts, in the game's font; call between the frame's drawing and the swap.</summary>
    public void Draw(Font font)
    {
        if (text == null)
        {
            return;
        }

        if (Raylib.GetTime() > until)
        {
            text = null;
            return;
        }

        const float size = 24;
        var spacing = TextCache.Spacing(size);
        var extent = Raylib.MeasureTextEx(font, text, size, spacing);
        var x = (Raylib.GetScreenWidth() - extent.X) / 2;
        var y = Raylib.GetScreenHeight() - extent.Y - 28;
        Raylib.DrawRectangleRounded(new Rectangle(x - 18, y - 10, extent.X + 36, extent.Y + 20), 0.3f, 8, new Color(150, 40, 40, 235));
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(x, y), size, spacing, Color.White);
    }
}
