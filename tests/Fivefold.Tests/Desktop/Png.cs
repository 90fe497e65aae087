/*
 * Decodes a saved screenshot so that tests can ask for the colour at a pixel. Load walks the
 * chunks, joins and inflates the image data, undoes the row filters and stores the result as RGBA.
 * At and Darkest then read that array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Fivefold.Tests.Desktop;

/// <summary>Reads the 8-bit RGB/RGBA, non-interlaced PNGs the window saves.</summary>
internal sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Pixel at (x, y), top-left origin.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Four bytes per pixel, row after row: in an image 10 wide, (2, 1) starts at (10 + 2) * 4
        // = 48. An x beyond the width would read from the next row.
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>
    /// The darkest mean of red, green and blue within <paramref name="radius"/> pixels of (x, y):
    /// a piece shows there even under the small mark that names the newest move.
    /// </summary>
    public int Darkest(int x, int y, int radius)
    {
        var darkest = 255;
        // The searched area is a square clipped to the image; if it lies wholly outside, the
        // result stays 255.
        for (var py = Math.Max(0, y - radius); py <= Math.Min(Height - 1, y + radius); py++)
        {
            for (var px = Math.Max(0, x - radius); px <= Math.Min(Width - 1, x + radius); px++)
            {
                var (r, g, b) = At(px, py);
                darkest = Math.Min(darkest, (r + g + b) / 3);
            }
        }

        return darkest;
    }

    public static Png Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, which is not
        // verified. The 13 data bytes of IHDR therefore move pos from 8 to 33.
        for (var pos = 8; pos + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0)
                    {
                        throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                    }

                    channels = data[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"colour type {data[9]} not read here"),
                    };
                    break;
                case "IDAT":
                    // The compressed stream may be split over several IDAT chunks at arbitrary
                    // points, so they are joined before inflating.
                    idat.Write(data);
                    break;
            }

            pos += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var stride = width * channels;
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Every row is preceded by one filter byte, hence stride + 1 in the source.
            var filter = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, line, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // a, b and c are the same channel of the pixels to the left, above and above left.
                // Missing neighbours count as 0, and prev starts zeroed for the top row. Going
                // left to right in place matters, since a must already be restored.
                var a = i >= channels ? line[i - channels] : 0;
                var b = prev[i];
                var c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }

            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }

            (prev, line) = (line, prev);
        }

        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b − c, with ties going to a, then b. For 50, 60, 50 the
    /// estimate is 60, the distances are 10, 0 and 10, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
