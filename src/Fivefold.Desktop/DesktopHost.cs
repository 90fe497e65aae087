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

        // Its rest wakes on what the sockets bring, so a networked game at rest runs no frames of its own.
        engine.PollsAtRest = true;
    }

    private static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    /// <summary>Opens the window, runs until the game quits, the window closes, a signal or the frame limit, and returns the exit code.</summary>
    public int Run(string startScene)
    {
        var settings = engine.Services.Settings;
        var sound = OpenWindow(settings);

        // Taken before any other connection to the X server opens: the window library's is then the first.
        using var wait = WindowWait.Open();
        using var exits = ExitSignals.Register(wait.Wake, log);
        X11Loss.Install(log);
        engine.HostWake = wait.Wake;
        var windowed = WindowPlacement.Current();
        if (settings.GetInt(WindowPlacement.MaximizedKey) == 1)
        {
            Raylib.MaximizeWindow();
        }

        var font = LoadFont();
        var scene = new SceneRenderer(log);

        // The window's own shader is compiled; the scene compiles its own at its first 3D frame.
        Gl.ReleaseShaderCompiler();
        var text = new TextCache(font);
        var ui = new UiRenderer(text);
        var toast = new Toast(text);
        using var input = new InputReader(log.Info) { Text = engine.Own<TextEntry>() };
        wait.Watch(input.ButtonEventsFd);
        var audio = sound.GetAwaiter().GetResult();
        try
        {
            if (!wait.OnEvents)
            {
                log.Info("no X server connection to sleep on: the window polls at rest");
            }

            engine.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.LoadSceneNow(startScene);

            // A first start's shader warm-up may still be compiling what the first frame draws with.
            ShaderWarmup.Wait();
            var frame = new GameFrame(engine, scene, ui, input);
            var loop = new Loop(this, frame, toast, audio, new FramePacing(wait), exits);
            var exitCode = loop.Run(ref windowed);

            // The window is closing: the game keeps its unfinished match.
            engine.Close();
            log.Info(loop.Stats.Summary(loop.Frames, loop.DrawnFrames, scene.DrawnObjects));
            WindowPlacement.Save(settings, windowed);
            settings.SetInt(WindowPlacement.MaximizedKey, Raylib.IsWindowMaximized() && !IsFullScreen() ? 1 : 0);
            return exitCode;
        }
        finally
        {
            engine.HostWake = null;
            audio.Dispose();
            scene.Dispose();
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }

            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens the window; returns the sound player, made on a worker meanwhile.</summary>
    private Task<AudioPlayer> OpenWindow(ISettingsStore settings)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // The font and the sounds are made on workers while the window opens: neither touches the GL context.
        FontAtlas.Prefetch();
        var sound = GlPreload.ThenRun(() => new AudioPlayer(log));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        RunInStateFolder();
        var (width, height) = WindowPlacement.StoredSize(settings) ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(width, height, DefaultTitle);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (WindowPlacement.StoredPosition(settings, width, WindowPlacement.Screens()) is { } at)
        {
            Raylib.SetWindowPosition(at.X, at.Y);
        }

        SetIcon();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        return sound;
    }

    /// <summary>
    /// The frame loop: each frame steps the engine, lets the redraw policy decide whether it is
    /// drawn, and leaves the wait for the next one to the pacing.
    /// </summary>
    private sealed class Loop(DesktopHost host, GameFrame frame, Toast toast, AudioPlayer audio, FramePacing pacing, ExitSignals exits)
    {
        private readonly GameEngine engine = host.engine;
        private readonly CommandLine options = host.options;
        private readonly RedrawPolicy redraw = new(host.options.AlwaysDraw);
        private string title = DefaultTitle;
        private int exitCode;

        public FrameStats Stats { get; } = new();

        public long Frames { get; private set; }

        public long DrawnFrames { get; private set; }

        /// <summary>A way out was taken: the close button, the game's own quit, or a signal.</summary>
        private bool Ending => Raylib.WindowShouldClose() || engine.QuitRequested || exits.Requested;

        public int Run(ref WindowPlacement.Rect windowed)
        {
            // SIGUSR1 logs what the process has allocated so far: two such lines bound a span a bench measures.
            using var allocations = PosixSignalRegistration.Create((PosixSignal)10, c =>
            {
                c.Cancel = true;
                host.log.Info(string.Create(CultureInfo.InvariantCulture, $"allocated so far: {GC.GetTotalAllocatedBytes(precise: true)} B"));
            });
            var lastStep = 0.0;
            var rested = 0.0;
            var scenePlayed = engine.Scene;
            var trimDue = true;
            while (!Ending)
            {
                var frameStart = pacing.Now;
                if (rested > 0)
                {
                    engine.Rest((float)rested);
                }

                Stats.BeginStep();
                var dt = frame.Step(frameStart - lastStep - rested);
                Stats.EndStep();
                if (!ReferenceEquals(engine.Scene, scenePlayed))
                {
                    // A new scene (each match is one) leaves the last one's objects as garbage that a
                    // game at rest would keep for good: collected now, memory stays flat over many matches.
                    scenePlayed = engine.Scene;
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    trimDue = true;
                }

                lastStep = frameStart;
                rested = 0;

                Frames++;
                var last = options.Frames is { } limit && Frames >= limit;
                WindowChores(ref windowed);

                frame.Collect();
                var now = pacing.Now;
                var signature = frame.Signature(toast.IsShown(now) ? (ulong)(uint)toast.Message.GetHashCode(StringComparison.Ordinal) + 1 : 0);
                var f12 = frame.Input.Pressed.Contains("f12");
                var window = new WindowState(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), Raylib.IsWindowMaximized());
                var draw = redraw.ShouldDraw(signature, window, Raylib.IsWindowResized(), last, f12);
                if (draw)
                {
                    Draw(dt, last, f12);
                    redraw.Drawn(signature);
                }
                else
                {
                    frame.Skip();
                }

                // Raylib takes its capture at the end of EndDrawing, from the key state it has just polled.
                if (Raylib.IsKeyPressed(KeyboardKey.F12))
                {
                    host.RemoveBuiltInCaptures();
                }

                audio.Update(engine);
                if (last)
                {
                    break;
                }

                // A drawn frame's buffer swap has polled the window and kept the frame rate.
                if (!draw && !Ending)
                {
                    // At rest after the start or a new scene and its shaders: the driver's freed memory goes back.
                    if (trimDue && DrawnFrames > 0)
                    {
                        trimDue = false;
                        NativeHeap.Trim();
                    }

                    rested = Idle(frameStart);
                }
            }

            return exitCode;
        }

        private double Idle(double frameStart)
        {
            var moving = options.AlwaysDraw || options.Frames != null || redraw.Changed || redraw.WindowChanged || engine.IsAnimating || InputHeld();
            var now = pacing.Now;
            var dueIn = engine.NextDueIn() is { } seconds ? seconds : double.PositiveInfinity;
            dueIn = Math.Min(Math.Min(dueIn, toast.EndsAt(now) - now), audio.CloseDueIn);
            var input = frame.Input;
            var mouse = Raylib.GetMousePosition();
            var window = WindowState();

            // A click too short for the button state to show leaves a tap gesture for one poll. The
            // wheel counts by what the reader has not handed on yet: Raylib keeps a poll's turn until
            // the next poll, which a rest woken at once by that stale turn would never come to.
            var gesture = Raylib.GetGestureDetected();
            return pacing.Idle(frameStart, moving, dueIn,
                woken: () => engine.PollAtRest() || Ending || input.Pressed.Count > 0 || input.PointerPending || Raylib.GetMousePosition() != mouse ||
                    input.WheelPending || Raylib.GetGestureDetected() != gesture || InputHeld() ||
                    Raylib.IsWindowResized() || WindowState() != window,
                poll: () =>
                {
                    input.PollNow();
                    audio.KeepLoopsPlaying();
                },
                audio.LoopsPlaying);
        }

        private static WindowState WindowState() => new(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized(), Raylib.IsWindowMaximized());

        /// <summary>F11, the place to come back to, and the title the scene asks for.</summary>
        private void WindowChores(ref WindowPlacement.Rect windowed)
        {
            // F11: a borderless window over the whole screen, which leaves the screen's mode alone, or back.
            if (frame.Input.Pressed.Contains("f11"))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            // The size and place to come back to: that of the window neither full screen, minimised nor maximised.
            if (!IsFullScreen() && !Raylib.IsWindowMinimized() && !Raylib.IsWindowMaximized())
            {
                windowed = WindowPlacement.Current();
            }

            // The window system may ignore the size limits (no window manager, or one that does): the game keeps them.
            var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if ((w < WindowPlacement.MinWidth || h < WindowPlacement.MinHeight) && !IsFullScreen() && !Raylib.IsWindowMinimized())
            {
                Raylib.SetWindowSize(Math.Max(w, WindowPlacement.MinWidth), Math.Max(h, WindowPlacement.MinHeight));
            }

            var wanted = engine.WindowTitle ?? DefaultTitle;
            if (!ReferenceEquals(wanted, title) && wanted != title)
            {
                title = wanted;
                Raylib.SetWindowTitle(title);
            }
        }

        private void Draw(float dt, bool last, bool f12)
        {
            Stats.BeginDraw();
            frame.Render();
            Stats.EndDraw(dt);
            if (last && options.ScreenshotPath != null)
            {
                if (host.SaveScreenshot(options.ScreenshotPath) != null)
                {
                    exitCode = 1;
                }
            }
            else if (f12)
            {
                var name = $"screenshot-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png";
                var problem = host.SaveScreenshot(Path.Combine(AppPaths.StateDir, name));
                toast.Show(problem == null ? $"Screenshot saved in {AppPaths.StateDir}: {name}" : $"Screenshot not saved: {problem}", pacing.Now);
            }

            // The note is drawn after the capture, so it never shows in the picture.
            toast.Draw(pacing.Now, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), engine.Own<NoteRoom>().Strip);
            frame.Swap();
            if (!redraw.AnyDrawn)
            {
                host.LogFirstFrame();
            }

            DrawnFrames++;
        }
    }

    /// <summary>How long the start took, as a player waits for it: from the process's start to the first frame shown.</summary>
    private void LogFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame shown {ms:F0} ms after the process started"));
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

    private Font LoadFont()
    {
        if (FontAtlas.Load(out var path, out var solid) is { } font)
        {
            // Shapes drawn from the font's texture share the text's shader variant: the software
            // renderer compiles one fewer before the first frame, and text and shapes batch together.
            if (solid is { } area)
            {
                Raylib.SetShapesTexture(font.Texture, area);
            }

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
