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
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return SaveImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Saves an image as a PNG at the path, replacing only a regular file; null when saved, else why not.</summary>
    public static string? SaveImage(Image image, string path)
    {
        byte[] png;
        var size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
        {
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (data == null || size <= 0)
        {
            return "the image could not be encoded as PNG";
        }

        png = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);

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
