using System.Diagnostics;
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
    private const string DefaultTitle = "Fivefold";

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

    /// <summary>Frames at most this often while something moves.</summary>
    private const double FrameInterval = 1.0 / 60;

    /// <summary>
    /// At rest the window is polled this often: a click or a key waits at most this long to be
    /// seen, less than the frame it then starts, and each poll costs microseconds.
    /// </summary>
    private const double RestPoll = 0.004;

    private static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    /// <summary>Opens the window, runs until the game quits, the window closes or the frame limit, and returns the exit code.</summary>
    public int Run(string startScene)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // The font and the sounds are made on workers while the window opens: neither touches the GL context.
        FontAtlas.Prefetch();
        var sound = Task.Run(() => new AudioPlayer(log));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        RunInStateFolder();
        var settings = engine.Services.Settings;
        var (width, height) = WindowPlacement.StoredSize(settings) ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(width, height, DefaultTitle);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (WindowPlacement.StoredPosition(settings, width, WindowPlacement.Screens()) is { } at)
        {
            Raylib.SetWindowPosition(at.X, at.Y);
        }

        SetIcon();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var windowed = WindowPlacement.Current();
        if (settings.GetInt(WindowPlacement.MaximizedKey) == 1)
        {
            Raylib.MaximizeWindow();
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var exitCode = 0;
        var font = LoadFont();
        var scene = new SceneRenderer(log);
        var text = new TextCache(font);
        var ui = new UiRenderer(text);
        var toast = new Toast(text);
        using var input = new InputReader(log.Info) { Text = engine.Own<TextEntry>() };
        var audio = sound.GetAwaiter().GetResult();
        try
        {
            engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.LoadSceneNow(startScene);
            long frames = 0;
            long drawn = 0;
            var stats = new FrameStats();
            var frame = new GameFrame(engine, scene, ui, input);
            var clock = Stopwatch.StartNew();
            var lastStep = 0.0;
            var rested = 0.0;
            ulong lastDrawn = 0;
            ulong lastSeen = 0;
            var anyDrawn = false;
            var title = DefaultTitle;
            var window = WindowState.Read();
            var scenePlayed = engine.Scene;
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                var frameStart = clock.Elapsed.TotalSeconds;
                if (rested > 0)
                {
                    engine.Rest((float)rested);
                }

                stats.BeginStep();
                var dt = frame.Step(frameStart - lastStep - rested);
                stats.EndStep();
                if (!ReferenceEquals(engine.Scene, scenePlayed))
                {
                    // A new scene (each match is one) leaves the last one's objects as garbage that a
                    // game at rest would keep for good: collected now, memory stays flat over many matches.
                    scenePlayed = engine.Scene;
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
                lastStep = frameStart;
                rested = 0;

                frames++;
                var last = options.Frames is { } limit && frames >= limit;
                // F11: a borderless window over the whole screen, which leaves the screen's mode alone, or back.
                if (input.Pressed.Contains("f11"))
                {
                    Raylib.ToggleBorderlessWindowed();
                }

                // The size and place to come back to: that of the window neither full screen, minimised nor maximised.
                if (!IsFullScreen() && !Raylib.IsWindowMinimized() && !Raylib.IsWindowMaximized())
                {
                    windowed = WindowPlacement.Current();
                }

                var wanted = engine.WindowTitle ?? DefaultTitle;
                if (!ReferenceEquals(wanted, title) && wanted != title)
                {
                    title = wanted;
                    Raylib.SetWindowTitle(title);
                }

                frame.Collect();
                var now = clock.Elapsed.TotalSeconds;
                var signature = frame.Signature(toast.IsShown(now) ? (ulong)(uint)toast.Message.GetHashCode(StringComparison.Ordinal) + 1 : 0);
                var changed = signature != lastSeen;
                lastSeen = signature;
                var windowNow = WindowState.Read();
                var windowChanged = windowNow != window || Raylib.IsWindowResized();
                window = windowNow;
                var f12 = input.Pressed.Contains("f12");
                var draw = options.AlwaysDraw || !anyDrawn || signature != lastDrawn || windowChanged || last || f12;
                if (Raylib.IsWindowMinimized() && !options.AlwaysDraw && !last)
                {
                    draw = false;
                }

                if (draw)
                {
                    stats.BeginDraw();
                    frame.Render();
                    stats.EndDraw(dt);
                    if (last && options.ScreenshotPath != null)
                    {
                        if (SaveScreenshot(options.ScreenshotPath) != null)
                        {
                            exitCode = 1;
                        }
                    }
                    else if (f12)
                    {
                        var name = $"screenshot-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png";
                        var problem = SaveScreenshot(Path.Combine(AppPaths.StateDir, name));
                        toast.Show(problem == null ? $"Screenshot saved: {name}" : $"Screenshot not saved: {problem}", clock.Elapsed.TotalSeconds);
                    }

                    // The note is drawn after the capture, so it never shows in the picture.
                    toast.Draw(clock.Elapsed.TotalSeconds, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    frame.Swap();
                    lastDrawn = signature;
                    if (!anyDrawn)
                    {
                        LogFirstFrame();
                    }

                    anyDrawn = true;
                    drawn++;
                }
                else
                {
                    frame.Skip();
                }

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

                if (draw)
                {
                    // EndDrawing has polled the window and kept the frame rate.
                    continue;
                }

                now = clock.Elapsed.TotalSeconds;
                if (options.AlwaysDraw || options.Frames != null || changed || windowChanged || engine.IsAnimating || InputHeld())
                {
                    // Something moves or is held: frames go on at the frame rate, drawn only when they differ.
                    SleepFor(frameStart + FrameInterval - now);
                    input.PollNow();
                    continue;
                }

                var due = engine.NextDueIn() is { } seconds ? now + seconds : double.PositiveInfinity;
                due = Math.Min(due, toast.EndsAt(now));
                if (due - now <= FrameInterval)
                {
                    SleepFor(Math.Min(due, frameStart + FrameInterval) - now);
                    input.PollNow();
                    continue;
                }

                rested = RestUntil(clock, due, input, audio);
            }

            // The window is closing: the game keeps its unfinished match.
            engine.Close();
            log.Info(stats.Summary(frames, drawn, scene.DrawnObjects));
            WindowPlacement.Save(settings, windowed);
            settings.SetInt(WindowPlacement.MaximizedKey, Raylib.IsWindowMaximized() && !IsFullScreen() ? 1 : 0);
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

    /// <summary>
    /// Sleeps until the deadline, input, or a window event, polling the window in short steps;
    /// returns the seconds slept. The looping music is kept going meanwhile.
    /// </summary>
    private static double RestUntil(Stopwatch clock, double deadline, InputReader input, AudioPlayer audio)
    {
        var start = clock.Elapsed.TotalSeconds;
        var mouse = Raylib.GetMousePosition();
        var window = WindowState.Read();

        // A click too short for the button state to show leaves a tap gesture for one poll.
        var gesture = Raylib.GetGestureDetected();
        while (true)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now >= deadline)
            {
                break;
            }

            SleepFor(Math.Min(deadline - now, RestPoll));
            input.PollNow();
            audio.KeepLoopsPlaying();
            if (Raylib.WindowShouldClose() || input.Pressed.Count > 0 || input.PointerPending || Raylib.GetMousePosition() != mouse ||
                Raylib.GetMouseWheelMove() != 0 || Raylib.GetGestureDetected() != gesture || InputHeld() ||
                Raylib.IsWindowResized() || WindowState.Read() != window)
            {
                break;
            }
        }

        return clock.Elapsed.TotalSeconds - start;
    }

    /// <summary>How long the start took, as a player waits for it: from the process's start to the first frame shown.</summary>
    private void LogFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame shown {ms:F0} ms after the process started"));
    }

    private static void SleepFor(double seconds)
    {
        if (seconds > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }

    /// <summary>A button or a key is down: the engine reads held input on every tick.</summary>
    private static bool InputHeld()
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle))
        {
            return true;
        }

        foreach (var k in AllKeys)
        {
            if (Raylib.IsKeyDown(k))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private void SetIcon()
    {
        var icon = IconArt.Create();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>What the window system can change without input reaching the game: focus, minimised, maximised.</summary>
    private readonly record struct WindowState(bool Focused, bool Minimized, bool Maximized)
    {
        public static WindowState Read() => new(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), Raylib.IsWindowMaximized());
    }

    private Font LoadFont()
    {
        if (FontAtlas.Load(out var path) is { } font)
        {
            return font;
        }

        if (path == null)
        {
            log.Info($"{FontLookup.FileName} not found under {string.Join(", ", FontLookup.SearchRoots)} (install fonts-dejavu-core); using Raylib's default font, which lacks Hungarian and Cyrillic letters");
        }
        else
        {
            log.Error($"could not load the font {path}; using Raylib's default font");
        }

        return Raylib.GetFontDefault();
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

    /// <summary>Saves the frame drawn so far; call before the buffers swap. A failure is said on stderr and in the log.</summary>
    private string? SaveScreenshot(string path)
    {
        var problem = ScreenshotFile.Save(path);
        if (problem == null)
        {
            log.Info($"screenshot saved to {path}");
            return null;
        }

        log.Error($"could not save the screenshot {path}: {problem}");
        Console.Error.WriteLine($"fivefold: could not save the screenshot {path}: {problem}");
        return problem;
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

        public string Summary(long total, long drawn, int objects) => measured == 0
            ? $"{total} frames, {drawn} drawn"
            : string.Create(CultureInfo.InvariantCulture,
                $"{total} frames, {drawn} drawn, {objects} objects in the last; after {WarmUp} warm-up frames: mean frame {frameSeconds / measured * 1000:F1} ms, allocations per frame: step {stepBytes / measured} B, draw {drawBytes / measured} B");
    }
}
