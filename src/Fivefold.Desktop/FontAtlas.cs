using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>
/// The window's font, made in two halves: the glyphs are rasterised, packed and their mipmaps
/// built on a worker while the window opens, and the window's thread only uploads the texture.
/// Mipmaps built on the GPU would cost the software renderer a shader compile before the first
/// frame; these are the same 2 × 2 averages, made on the CPU.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>The size the glyphs are rasterised at; drawn smaller, the mipmaps keep them smooth.</summary>
    public const int GlyphSize = 64;

    /// <summary>Raylib's own padding around each glyph in the atlas.</summary>
    private const int Padding = 4;

    /// <summary>The side of the opaque square kept in the atlas for drawing shapes; a power of two, so its mipmaps stay opaque.</summary>
    internal const int SolidSide = 16;

    private static Task<Prepared?>? pending;

    /// <summary>Starts making the atlas; call as early as the process allows.</summary>
    public static void Prefetch() => pending ??= Task.Run(Prepare);

    /// <summary>The atlas's size and mipmap levels once it is made; null without the font.</summary>
    public static Task<(int Width, int Height, int Levels)?> Shape()
    {
        Prefetch();
        return pending!.ContinueWith(
            t => t.Result is { Glyphs: not null } p ? (p.Atlas.Width, p.Atlas.Height, p.Atlas.Mipmaps) : ((int, int, int)?)null,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// The finished font on the GPU (call on the window's thread after it opened), or null when
    /// the font file is missing (<paramref name="path"/> null) or could not be read.
    /// </summary>
    /// <param name="solid">The part of the atlas that is opaque white, for drawing shapes from the
    /// same texture as the text; null when the glyphs left no room for it.</param>
    public static Font? Load(out string? path, out Rectangle? solid)
    {
        solid = null;
        Prefetch();
        var prepared = pending!.GetAwaiter().GetResult();
        pending = null;
        path = prepared?.Path;
        if (prepared is not { Glyphs: not null } p)
        {
            return null;
        }

        var font = new Font
        {
            BaseSize = GlyphSize,
            GlyphCount = p.Count,
            GlyphPadding = Padding,
            Glyphs = p.Glyphs,
            Recs = p.Recs,
            Texture = Raylib.LoadTextureFromImage(p.Atlas),
        };
        Raylib.UnloadImage(p.Atlas);
        if (font.Texture.Id == 0 || (p.Atlas.Format == PixelFormat.UncompressedGrayscale && !Gl.ReadAsWhiteAlpha(font.Texture.Id)))
        {
            Raylib.UnloadFont(font);
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        solid = p.Solid;
        return font;
    }

    private sealed class Prepared
    {
        public required string Path { get; init; }

        public GlyphInfo* Glyphs { get; init; }

        public Rectangle* Recs { get; init; }

        public int Count { get; init; }

        public Image Atlas { get; init; }

        public Rectangle? Solid { get; init; }
    }

    private static Prepared? Prepare()
    {
        var path = FontLookup.Find();
        if (path == null)
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Prepared { Path = path };
        }

        var codepoints = FontLookup.Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, GlyphSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return new Prepared { Path = path };
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, GlyphSize, Padding, 0);

        // The glyphs' own images serve only drawing text into images, which the game never does.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        if (atlas.Data == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            return new Prepared { Path = path };
        }

        var solid = AddSolid(atlas);
        return new Prepared { Path = path, Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = AlphaOnly(WithMipmaps(atlas)), Solid = solid };
    }

    /// <summary>
    /// Makes the atlas's bottom-left square opaque white where no glyph comes near it, and returns
    /// the middle of it as the rectangle to draw shapes with (its filtered samples stay inside the
    /// square), or null where a glyph does or the image is not gray and alpha.
    /// </summary>
    internal static Rectangle? AddSolid(Image image)
    {
        // The margin keeps the glyphs' own filtered edges and mipmaps clear of the square.
        const int margin = Padding;
        var (w, h) = (image.Width, image.Height);
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1 || w < SolidSide + margin || h < SolidSide + margin)
        {
            return null;
        }

        var data = (byte*)image.Data;
        for (var y = h - SolidSide - margin; y < h; y++)
        {
            for (var x = 0; x < SolidSide + margin; x++)
            {
                if (data[((long)y * w + x) * 2 + 1] != 0)
                {
                    return null;
                }
            }
        }

        for (var y = h - SolidSide; y < h; y++)
        {
            for (var x = 0; x < SolidSide; x++)
            {
                data[((long)y * w + x) * 2] = 255;
                data[((long)y * w + x) * 2 + 1] = 255;
            }
        }

        return new Rectangle(SolidSide / 2 - 1, h - SolidSide / 2 - 1, 2, 2);
    }

    /// <summary>
    /// A gray and alpha image (with its mipmaps) as its alpha channel alone, in the same memory,
    /// or the image as it was when it is of another format. The atlas's gray is white throughout:
    /// drawn through <see cref="Gl.ReadAsWhiteAlpha"/>, the one channel shows the same with half
    /// the texture memory.
    /// </summary>
    internal static Image AlphaOnly(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha)
        {
            return image;
        }

        long texels = 0;
        for (var (level, w, h) = (0, image.Width, image.Height); level < Math.Max(1, image.Mipmaps); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            texels += (long)w * h;
        }

        // Each alpha byte moves to an index no later than its own, so nothing unread is overwritten.
        var data = (byte*)image.Data;
        for (long i = 0; i < texels; i++)
        {
            data[i] = data[i * 2 + 1];
        }

        image.Format = PixelFormat.UncompressedGrayscale;
        return image;
    }

    /// <summary>The image with its whole chain of mipmaps, each level the 2 × 2 average of the one above.</summary>
    internal static Image WithMipmaps(Image image)
    {
        var channels = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0 || image.Mipmaps > 1)
        {
            return image;
        }

        var (w, h) = (image.Width, image.Height);
        long total = 0;
        var levels = 0;
        for (var (lw, lh) = (w, h); ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += (long)lw * lh * channels;
            levels++;
            if (lw == 1 && lh == 1)
            {
                break;
            }
        }

        var chain = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, chain, total, (long)w * h * channels);
        var src = chain;
        for (var level = 1; level < levels; level++)
        {
            var (dw, dh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            var dst = src + (long)w * h * channels;
            for (var y = 0; y < dh; y++)
            {
                var y0 = Math.Min(2 * y, h - 1);
                var y1 = Math.Min(2 * y + 1, h - 1);
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1);
                    var x1 = Math.Min(2 * x + 1, w - 1);
                    for (var c = 0; c < channels; c++)
                    {
                        var sum = src[((long)y0 * w + x0) * channels + c] + src[((long)y0 * w + x1) * channels + c] +
                            src[((long)y1 * w + x0) * channels + c] + src[((long)y1 * w + x1) * channels + c];
                        dst[((long)y * dw + x) * channels + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }

            src = dst;
            (w, h) = (dw, dh);
        }

        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
        return image;
    }
}
