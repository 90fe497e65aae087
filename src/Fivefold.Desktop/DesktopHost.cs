using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Fivefold.Engine;
using Raylib_cs;

namespace Fivefold.Desktop;

/// <summary>The window: runs the engine's frames with the real frame time and draws what the scene holds.</summary>
internal sealed unsafe class DesktopHost
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;

    private readonly GameEngine engine;
    private readonly CommandLine options;
    private readonly ILog log;

    public DesktopHost(GameEngine engine, CommandLine options)
    {
        this.engine = engine;
        this.options = options;
        log = engine.Services.Log;

        // A fault in one behaviour or handler is an error line in the log, not the end of the player's session.
        engine.ContainExceptions = true;
    }

    /// <summary>Opens the window, runs until the game quits, the window closes or the frame limit, and returns the exit code.</summary>
    public int Run(string startScene)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RunInStateFolder();
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Fivefold");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var exitCode = 0;
        var font = LoadFont();
        var scene = new SceneRenderer(log);
        var ui = new UiRenderer(new TextCache(font));
        var input = new InputReader();
        var audio = new AudioPlayer(log);
        try
        {
            engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.LoadSceneNow(startScene);
            long frames = 0;
            var stats = new FrameStats();
            var frame = new GameFrame(engine, scene, ui, input);
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                stats.BeginStep();
                var dt = frame.Step();
                stats.EndStep();

                frames++;
                var last = options.Frames is { } limit && frames >= limit;
                stats.BeginDraw();
                frame.Collect();
                frame.Render();
                stats.EndDraw(dt);
                if (last && options.ScreenshotPath != null)
                {
                    if (!SaveScreenshot(options.ScreenshotPath))
                    {
                        exitCode = 1;
                    }
                }
                else if (input.Pressed.Contains("f12"))
                {
                    SaveScreenshot(Path.Combine(AppPaths.StateDir, $"screenshot-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png"));
                }

                frame.Swap();

                // Raylib takes its capture at the end of EndDrawing, from the key state it has just polled.
                if (Raylib.IsKeyPressed(KeyboardKey.F12))
                {
                    RemoveBuiltInCaptures();
                }

                audio.Update(engine);
                if (last)
                {
                    break;
                }
            }

            // The window is closing: the game keeps its unfinished match.
            engine.Close();
            log.Info(stats.Summary(frames, scene.DrawnObjects));
        }
        finally
        {
            audio.Dispose();
            scene.Dispose();
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }

            Raylib.CloseWindow();
        }

        return exitCode;
    }

    private Font LoadFont()
    {
        var path = FontLookup.Find();
        if (path == null)
        {
            log.Info($"{FontLookup.FileName} not found under {string.Join(", ", FontLookup.SearchRoots)} (install fonts-dejavu-core); using Raylib's default font, which lacks Hungarian and Cyrillic letters");
            return Raylib.GetFontDefault();
        }

        var codepoints = FontLookup.Codepoints();
        var font = Raylib.LoadFontEx(path, 64, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log.Error($"could not load the font {path}; using Raylib's default font");
            return Raylib.GetFontDefault();
        }

        // Mipmaps keep small text smooth where the 64 px glyphs are drawn much smaller.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// Raylib's own build saves "screenshotNNN.png" into the working directory (as it was when the
    /// window opened) whenever F12 goes down. The game keeps its screenshots in the state folder
    /// under its own names, so the window runs there, where raylib's copies can be found and removed,
    /// instead of littering wherever the game was started. Every path the game uses is absolute.
    /// </summary>
    private void RunInStateFolder()
    {
        try
        {
            Directory.CreateDirectory(AppPaths.StateDir);
            Environment.CurrentDirectory = AppPaths.StateDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot work in {AppPaths.StateDir}: {e.Message}");
        }
    }

    private void RemoveBuiltInCaptures()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Environment.CurrentDirectory, "screenshot???.png"))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not remove raylib's own screenshot: {e.Message}");
        }
    }

    /// <summary>Saves the frame drawn so far; call before the buffers swap.</summary>
    private bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot create the folder for the screenshot {path}: {e.Message}");
            return false;
        }

        var ok = GameFrame.Capture(path);
        if (ok)
        {
            log.Info($"screenshot saved to {path}");
        }
        else
        {
            log.Error($"could not save the screenshot {path}");
        }

        return ok;
    }

    /// <summary>Frame time and managed allocations of the frame step and the draw path, after a warm-up.</summary>
    private sealed class FrameStats
    {
        private const int WarmUp = 30;
        private long frames;
        private long mark;
        private long stepBytes;
        private long drawBytes;
        private double frameSeconds;
        private long measured;

        public void BeginStep() => mark = GC.GetAllocatedBytesForCurrentThread();

        public void EndStep()
        {
            if (frames >= WarmUp)
            {
                stepBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
            }
        }

        public void BeginDraw() => mark = GC.GetAllocatedBytesForCurrentThread();

        public void EndDraw(float dt)
        {
            if (frames++ >= WarmUp)
            {
                drawBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
                frameSeconds += dt;
                measured++;
            }
        }

        public string Summary(long total, int objects) => measured == 0
            ? $"{total} frames"
            : string.Create(CultureInfo.InvariantCulture,
                $"{total} frames, {objects} objects drawn; after {WarmUp} warm-up frames: mean frame {frameSeconds / measured * 1000:F1} ms, allocations per frame: step {stepBytes / measured} B, draw {drawBytes / measured} B");
    }
}
