using Fivefold.Desktop;
using Raylib_cs;

namespace Fivefold.Tests.Desktop;

/// <summary>What the window's start prepares off its own thread or before it opens.</summary>
public unsafe class StartupTests
{
    private const int W = 64;
    private const int H = 32;

    /// <summary>A gray-and-alpha atlas, as the glyphs are packed into, with the given pixels' alpha set.</summary>
    private static Image Atlas(params (int X, int Y)[] inked)
    {
        var data = (byte*)Raylib.MemAlloc(W * H * 2);
        for (var i = 0; i < W * H; i++)
        {
            data[i * 2] = 255;
            data[i * 2 + 1] = 0;
        }

        foreach (var (x, y) in inked)
        {
            data[(y * W + x) * 2 + 1] = 200;
        }

        return new Image { Data = data, Width = W, Height = H, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    [Fact]
    public void The_solid_square_stays_opaque_under_every_sample_of_its_rectangle_at_every_mip_level()
    {
        var image = Atlas((30, 5), (63, 31));
        var solid = FontAtlas.AddSolid(image);
        Assert.NotNull(solid);
        var r = solid!.Value;
        image = FontAtlas.WithMipmaps(image);
        try
        {
            var data = (byte*)image.Data;

            // A bilinear sample reaches half a texel beyond the rectangle; each level halves it, and a
            // shape is never drawn so small that more than four levels down are sampled.
            var (w, h) = (W, H);
            var level0 = data;
            for (var level = 0; level < 4; level++)
            {
                var scale = 1 << level;
                for (var y = (int)Math.Floor(r.Y / scale - 0.5); y <= (int)Math.Ceiling((r.Y + r.Height) / scale + 0.5) - 1; y++)
                {
                    for (var x = (int)Math.Floor(r.X / scale - 0.5); x <= (int)Math.Ceiling((r.X + r.Width) / scale + 0.5) - 1; x++)
                    {
                        // The texture repeats, as Raylib's do by default.
                        var at = ((((y % h) + h) % h * w) + (((x % w) + w) % w)) * 2;
                        Assert.True(level0[at + 1] == 255 && level0[at] == 255, $"level {level}: texel ({x}, {y}) is not opaque white");
                    }
                }

                level0 += w * h * 2;
                (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            }

            // The glyphs' own pixels are left as they were.
            Assert.Equal(200, data[(5 * W + 30) * 2 + 1]);
            Assert.Equal(200, data[(31 * W + 63) * 2 + 1]);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(3, 31)] // ink inside the square
    [InlineData(18, 20)] // ink in the margin beside it, which its mipmaps would bleed into
    public void No_solid_square_where_a_glyph_comes_near_the_corner(int x, int y)
    {
        var image = Atlas((x, y));
        try
        {
            Assert.Null(FontAtlas.AddSolid(image));
            Assert.Equal(0, ((byte*)image.Data)[((H - 1) * W) * 2 + 1]);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_one_channel_atlas_keeps_the_alpha_of_every_mip_level()
    {
        // A wide atlas whose levels go on past the point where their height is one.
        var inked = Enumerable.Range(0, W * H / 3).Select(i => (i * 7 % W, i * 5 % H)).ToArray();
        var image = FontAtlas.WithMipmaps(Atlas(inked));
        try
        {
            var texels = 0;
            for (var (w, h) = (W, H); ; (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2)))
            {
                texels += w * h;
                if (w == 1 && h == 1)
                {
                    break;
                }
            }

            var alpha = new byte[texels];
            for (var i = 0; i < texels; i++)
            {
                alpha[i] = ((byte*)image.Data)[i * 2 + 1];
            }

            image = FontAtlas.AlphaOnly(image);
            Assert.Equal(PixelFormat.UncompressedGrayscale, image.Format);
            Assert.Equal(7, image.Mipmaps);
            Assert.Equal(alpha, new ReadOnlySpan<byte>(image.Data, texels).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(null, false, null, "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so")]
    [InlineData(null, true, null, null)] // NVIDIA's driver answers GL: nothing of Mesa's is loaded
    [InlineData("nvidia", false, null, null)]
    [InlineData("mesa", true, null, "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so")]
    [InlineData(null, false, "/opt/mesa/dri:/usr/lib/x86_64-linux-gnu/dri", "/opt/mesa/dri/swrast_dri.so")]
    public void The_gl_preload_loads_mesa_only_where_mesa_answers(string? vendor, bool nvidia, string? driversPath, string? driver)
    {
        var env = new Dictionary<string, string?> { ["__GLX_VENDOR_LIBRARY_NAME"] = vendor, ["LIBGL_DRIVERS_PATH"] = driversPath };
        var files = new HashSet<string> { "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", "/opt/mesa/dri/swrast_dri.so" };
        if (nvidia)
        {
            files.Add("/proc/driver/nvidia");
        }

        var names = GlPreload.Libraries(k => env.GetValueOrDefault(k), files.Contains).Select(l => l.Name).ToList();
        if (driver == null && (nvidia && vendor == null || vendor is not (null or "mesa")))
        {
            Assert.Empty(names);
        }
        else
        {
            Assert.Equal([driver!, "libGLX.so.0", "libGLX_mesa.so.0"], names);
        }
    }

    [Theory]
    [InlineData("/home/p", null, null, "/home/p/.cache/fivefold/compose")]
    [InlineData("/home/p", "/var/cache/p", null, "/var/cache/p/fivefold/compose")]
    [InlineData("/home/p", "relative/cache", null, "/home/p/.cache/fivefold/compose")] // a relative XDG folder is ignored
    [InlineData("/home/p", null, "/home/p/.compose-cache", null)] // the user's own choice stands
    [InlineData(null, null, null, null)]
    public void The_compose_cache_goes_under_the_cache_folder_unless_the_user_named_one(string? home, string? xdgCache, string? own, string? expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CACHE_HOME"] = xdgCache, ["XCOMPOSECACHE"] = own };
        Assert.Equal(expected, ComposeCache.Folder(k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("HOME=/home/p", "", true)]
    [InlineData("HOME=/home/p", "/home/p/.cache/mesa_shader_cache", false)]
    [InlineData("HOME=/home/p XDG_CACHE_HOME=/var/c", "/home/p/.cache/mesa_shader_cache", true)] // Mesa's cache follows XDG
    [InlineData("HOME=/home/p XDG_CACHE_HOME=/var/c", "/var/c/mesa_shader_cache_sf", false)] // the single-file layout
    [InlineData("HOME=/home/p XDG_CACHE_HOME=/var/c", "/var/c/mesa_shader_cache_db", false)] // the database layout
    [InlineData("HOME=/home/p MESA_SHADER_CACHE_DIR=/m", "/home/p/.cache/mesa_shader_cache", true)]
    [InlineData("HOME=/home/p MESA_SHADER_CACHE_DIR=/m", "/m/mesa_shader_cache", false)]
    [InlineData("HOME=/home/p MESA_SHADER_CACHE_DISABLE=True", "", false)] // nothing would keep what is warmed
    [InlineData("", "", false)] // no home: nowhere to look
    public void Shaders_are_warmed_only_where_mesa_has_no_shader_cache_yet(string environment, string present, bool warmed)
    {
        var env = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal(warmed, ShaderWarmup.CacheIsEmpty(k => env.GetValueOrDefault(k), d => d == present));
    }

    [Fact]
    public void The_warm_up_draws_with_raylibs_own_default_shader()
    {
        // The driver's cache keys include the shader: a Raylib whose default shader differs would make the warm-up compile for nothing.
        var library = Directory.EnumerateFiles(AppContext.BaseDirectory, "libraylib.so", SearchOption.AllDirectories).First();
        var bytes = File.ReadAllBytes(library).AsSpan();
        foreach (var source in new[] { ShaderWarmup.VertexShader, ShaderWarmup.FragmentShader })
        {
            var text = System.Text.Encoding.UTF8.GetBytes("\0" + source + "\0");
            Assert.True(bytes.IndexOf(text) >= 0, $"{library} has no shader\n{source}");
        }
    }
}
