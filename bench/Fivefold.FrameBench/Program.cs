/*
 * Times the game's frame for each window size and board, and writes a Markdown table comparing it
 * with cheaper or differently drawn frames. Main parses the options, opens one window that serves
 * the whole run, and calls Measure once per size and board. Measure samples five kinds of frame in
 * alternating chunks, then has Compare count the pixels that differ between streamed and instanced
 * drawing. Each call yields one Row, and Report turns the rows and collected notes into text once
 * the window is closed. The engine loop's Cull and Streamed switches are shared state: they decide
 * which kind of frame comes next, so their order matters throughout.
 */
using System.Globalization;
using System.Text;
using Fivefold.Desktop;
using Raylib_cs;

namespace Fivefold.FrameBench;

/// <summary>
/// What the engine and the renderer cost per frame in a real window, against a bare Raylib
/// loop that draws the same thing. Run it in Release with vsync off (it never asks for vsync
/// and sets no frame-rate cap), alone on the machine:
/// xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Fivefold.FrameBench
/// </summary>
public static class Program
{
    private const string Usage = "usage: Fivefold.FrameBench [--frames N] [--warmup N] [--sizes WxH,...] [--out PATH.md] [--shots DIR]";

    // Engine and bare frames take turns in chunks, so a drift of the machine's speed hits both alike.
    private const int Chunk = 50;

    /// <summary>
    /// Also the order of the table's rows within each window size.
    /// </summary>
    private static readonly BoardPreset[] Boards = [BoardPreset.Plane, BoardPreset.Cylinder, BoardPreset.Cube];

    /// <summary>
    /// Returns 2 for bad arguments or an unusable display, and 0 for help or a finished run. Notes
    /// such as a wrong window size or logged game errors end up in the report and leave the exit
    /// code at 0.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!Options.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"framebench: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // Asked before InitWindow, so a missing display ends in a message and an exit code instead
        // of a failed window.
        var display = DisplayCheck.Problem();
        if (display != null)
        {
            Console.Error.WriteLine($"framebench: {display}");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // No VSyncHint and no frame-rate cap: a frame costs what it costs.
        var (firstWidth, firstHeight) = options.Sizes[0];
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(firstWidth, firstHeight, "Fivefold frame bench");
        Raylib.SetTargetFPS(0);
        // Needs the open window: loading a font uploads its glyph texture to the GPU.
        var font = LoadFont();
        var rows = new List<Row>();
        var notes = new List<string>();
        string renderer;
        try
        {
            renderer = GlInfo.Describe();
            var text = new TextCache(font);
            foreach (var (width, height) in options.Sizes)
            {
                Raylib.SetWindowSize(width, height);
                // EndDrawing also polls window events, so a few empty frames let the resize arrive
                // before the size is read back and anything is measured.
                for (var i = 0; i < 5; i++)
                {
                    Raylib.BeginDrawing();
                    Raylib.EndDrawing();
                }

                // A mismatch is only noted and the run goes on. The row below is labelled with the
                // size the window really has, so its figures still match their label.
                if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)
                {
                    notes.Add($"the window asked for {width} × {height} is {Raylib.GetScreenWidth()} × {Raylib.GetScreenHeight()} (a larger screen for the X server?)");
                }

                foreach (var board in Boards)
                {
                    rows.Add(Measure(board, text, options, notes) with { Size = $"{Raylib.GetScreenWidth()} × {Raylib.GetScreenHeight()}" });
                }
            }
        }
        finally
        {
            // Raylib owns its default font, which LoadFont returns as a fallback, so only a font
            // loaded here is unloaded. That must happen before CloseWindow, which takes the
            // graphics context away.
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }

            Raylib.CloseWindow();
        }

        var report = Report(rows, notes, renderer, options);
        Console.WriteLine(report);
        if (options.Out != null)
        {
            File.WriteAllText(options.Out, report);
            Console.WriteLine($"written to {options.Out}");
        }

        return 0;
    }

    /// <summary>
    /// Runs all samples for one board at the current window size. Problems that do not stop the run
    /// are added to notes, and Size is left empty for Main to fill in.
    /// </summary>
    private static Row Measure(BoardPreset board, TextCache text, Options options, List<string> notes)
    {
        using var engine = new EngineLoop(board, text) { Turning = true };
        // Culling stays off through the first warm-up, because the bare loop copies what the
        // engine drew last and has to get the complete frame.
        engine.Cull = false;
        for (var i = 0; i < options.WarmUp; i++)
        {
            engine.Frame();
        }

        // The baseline copies everything the renderer collected with nothing left out.
        using var bare = BareLoop.From(engine, text);
        // Bare and full times can only be compared if both draw the same objects, so a difference
        // in count is reported beside the table.
        if (bare.DrawnObjects != engine.DrawnObjects)
        {
            notes.Add($"{board}: the baseline draws {bare.DrawnObjects} objects, the renderer {engine.DrawnObjects}");
        }

        // Read while the last engine frame was still unculled; after the next warm-up the same
        // property gives the culled count.
        var all = engine.DrawnObjects;
        engine.Cull = true;
        // Warms the culled path and the bare loop, which the first warm-up did not run. WarmUp is
        // at least 1, so the count read next comes from a culled frame.
        for (var i = 0; i < options.WarmUp; i++)
        {
            engine.Frame();
            bare.Frame();
        }

        var drawn = engine.DrawnObjects;
        var empty = new EmptyLoop();
        var culled = new FrameSamples(options.Frames);
        var instanced = new FrameSamples(options.Frames);
        var full = new FrameSamples(options.Frames);
        var bareSamples = new FrameSamples(options.Frames);
        var emptySamples = new FrameSamples(options.Frames);
        // Clears the garbage of setup and warm-up, finalizable objects included, so that its
        // collection does not fall into the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The culled count steers all five kinds, since each gets n frames per pass and they fill
        // up together. With 120 frames the passes are 50, 50 and 20, which also keeps every
        // FrameSamples within its capacity.
        while (culled.Count < options.Frames)
        {
            var n = Math.Min(Chunk, options.Frames - culled.Count);
            // Needed on every pass, because the full frames at the end of the previous one left
            // culling off.
            engine.Cull = true;
            for (var i = 0; i < n; i++)
            {
                culled.Measure(engine);
            }

            // Culling stays on here, so the instanced and the streamed samples differ only in how
            // the frame is drawn.
            engine.Streamed = false;
            for (var i = 0; i < n; i++)
            {
                instanced.Measure(engine);
            }

            engine.Streamed = true;
            engine.Cull = false;
            for (var i = 0; i < n; i++)
            {
                full.Measure(engine);
            }

            for (var i = 0; i < n; i++)
            {
                bareSamples.Measure(bare);
            }

            for (var i = 0; i < n; i++)
            {
                emptySamples.Measure(empty);
            }
        }

        // Done after the sampling, so reading pixels back never enters a measured time. Both calls
        // leave Cull and Streamed on.
        var (differing, triangles) = Compare(engine);
        var (zoomedDiffering, _) = Compare(engine, 3);
        if (options.Shots is { } dir)
        {
            Directory.CreateDirectory(dir);
            var name = $"{board.ToString().ToLowerInvariant()}-{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
            // ScreenshotPath is cleared by the frame that saves it, so it is set again before each
            // shot.
            engine.Cull = false;
            engine.ScreenshotPath = Path.Combine(dir, $"{name}-full.png");
            engine.Frame();
            engine.Cull = true;
            engine.ScreenshotPath = Path.Combine(dir, $"{name}-culled.png");
            engine.Frame();
            bare.ScreenshotPath = Path.Combine(dir, $"{name}-bare.png");
            bare.Frame();
        }

        foreach (var line in engine.Errors)
        {
            notes.Add($"{board}: the game logged {line}");
        }

        // Five arguments in a row are FrameSamples, so a swapped pair would compile and silently
        // mislabel columns. The order is now, full, bare, empty, instanced.
        return new Row(board, "", all, drawn, engine.Filled, bare.Batches, culled, full, bareSamples, emptySamples, instanced, differing, zoomedDiffering, triangles);
    }

    /// <summary>
    /// The same still frame streamed and drawn instanced: how many pixels differ, and the triangles
    /// the streamed frame sent.
    /// </summary>
    private static (string Differing, int Triangles) Compare(EngineLoop engine, float zoom = 1)
    {
        engine.Zoom = zoom;
        var turning = engine.Turning;
        // Otherwise the board would turn between the two frames and nearly everything would count
        // as different. The old value is put back below.
        engine.Turning = false;
        engine.Cull = true;
        // Four bytes per pixel, red, green, blue and alpha, as Screenshot.Read fills them.
        var size = Raylib.GetScreenWidth() * Raylib.GetScreenHeight() * 4;
        var streamed = new byte[size];
        var drawn = new byte[size];
        engine.Streamed = true;
        engine.Pixels = streamed;
        engine.Frame();
        // Read before the instanced frame runs, while the figure still belongs to the streamed
        // one.
        var triangles = engine.Renderer.StreamedTriangles;
        engine.Streamed = false;
        engine.Pixels = drawn;
        engine.Frame();
        // While Pixels is set, each frame reads the whole screen back, which would slow later
        // frames.
        engine.Pixels = null;
        engine.Zoom = null;
        engine.Streamed = true;
        engine.Turning = turning;
        var differing = 0;
        var far = 0;
        for (var i = 0; i < size; i += 4)
        {
            // The largest difference over red, green and blue; alpha is ignored. Bytes are
            // subtracted as ints, so nothing wraps. For (10, 200, 30) against (12, 190, 30) it is
            // 10, which counts in both totals; a difference of 8 counts only in the first.
            var most = Math.Max(Math.Abs(streamed[i] - drawn[i]), Math.Max(Math.Abs(streamed[i + 1] - drawn[i + 1]), Math.Abs(streamed[i + 2] - drawn[i + 2])));
            differing += most > 0 ? 1 : 0;
            far += most > 8 ? 1 : 0;
        }

        return ($"{differing} ({far})", triangles);
    }

    /// <summary>
    /// Builds the Markdown from finished samples alone and needs no window. Numbers use the
    /// invariant culture, so the decimal sign is a point on every machine.
    /// </summary>
    private static string Report(List<Row> rows, List<string> notes, string renderer, Options options)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(inv, $"Frame time of a busy frame (every cell filled, win rings, the cylinder and the cube turning every frame) at each window size, vsync off, {options.Frames} frames each after {options.WarmUp} warm-up frames ({renderer}).");
        sb.AppendLine("Empty: clear and swap only. Now: the game's frame (input, engine step, scene renderer with hidden objects left out and small pieces coarser, UI), as the window runs it; Now / empty is the figure held to at most 2.");
        sb.AppendLine("Instanced: the same frame as the renderer drew it before it streamed the faces turned to the eye (one Raylib DrawMeshInstanced per shape and colour); Now / instanced is the gain. Pixels off: pixels of one still frame that differ between the two, as the game frames the board / zoomed in three times (in brackets: by more than 8 of 255 in a channel); triangles: what the streamed frame sent.");
        sb.AppendLine("Full: the same frame with nothing left out and every piece in full detail, as the renderer drew it before. Bare: hand-written Raylib drawing the full frame (same meshes, shader, one DrawMeshInstanced per shape and colour).");
        // The 50 is written out here and does not follow Chunk, so a change to one means a change
        // to the other.
        sb.AppendLine("The five take turns in chunks of 50 frames. Times are medians (p95 in brackets) from the frame's start to the buffer swap's return; bytes are managed allocations per frame of the game's frame.");
        sb.AppendLine();
        sb.AppendLine("| Window | Board | Objects drawn now / full | Triangles | Empty ms | Full ms | Bare ms | Instanced ms | Now ms | Now / empty | Instanced / empty | Now / instanced | Pixels off | Now own work ms | Bytes/frame |");
        // Header, this line and each row must keep the same 15 columns in the same order, or the
        // table breaks.
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            // Names the culture itself because it returns a finished string, which the outer
            // AppendLine can no longer format. A result looks like "1.25 (1.90)".
            static string M(FrameSamples f) => string.Create(CultureInfo.InvariantCulture, $"{f.Median:F2} ({f.P95:F2})");
            sb.AppendLine(inv, $"| {r.Size} | {r.Board.ToString().ToLowerInvariant()} | {r.Drawn} / {r.All} ({r.Filled.Cells} cells, {r.Filled.Pieces} pieces, {r.Filled.Rings} rings) | {r.Triangles} | {M(r.Empty)} | {M(r.Full)} | {M(r.Bare)} | {M(r.Instanced)} | {M(r.Now)} | {r.Now.Median / r.Empty.Median:F2} | {r.Instanced.Median / r.Empty.Median:F2} | {r.Now.Median / r.Instanced.Median:F2} | {r.Differing} / {r.ZoomedDiffering} | {r.Now.MedianOwn:F3} | {r.Now.BytesPerFrame:F0} |");
        }

        foreach (var note in notes)
        {
            // The blank line ends the table, or the paragraph before, so each note stands by
            // itself.
            sb.AppendLine();
            sb.Append("Note: ").AppendLine(note);
        }

        return sb.ToString().TrimEnd();
    }

    /// <summary>
    /// A missing or unreadable font costs only a message on the error stream: the bench goes on
    /// with Raylib's default font, which Main recognises by its texture id.
    /// </summary>
    private static Font LoadFont()
    {
        var path = FontLookup.Find();
        if (path == null)
        {
            Console.Error.WriteLine($"framebench: {FontLookup.FileName} not found; the text draws with Raylib's default font");
            return Raylib.GetFontDefault();
        }

        var codepoints = FontLookup.Codepoints();
        var font = Raylib.LoadFontEx(path, 64, codepoints, codepoints.Length);
        // Raylib throws nothing when a load fails, so the returned font is checked for a texture
        // and glyphs.
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Console.Error.WriteLine($"framebench: could not load the font {path}; the text draws with Raylib's default font");
            return Raylib.GetFontDefault();
        }

        // The glyphs are rasterized at one size, 64, and scaled to the size drawn; bilinear
        // filtering smooths that.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private sealed record Row(BoardPreset Board, string Size, int All, int Drawn, BoardFill.Counts Filled, int Batches, FrameSamples Now, FrameSamples Full, FrameSamples Bare, FrameSamples Empty, FrameSamples Instanced, string Differing, string ZoomedDiffering, int Triangles);

    /// <summary>
    /// The initial values are the defaults for options not given, and only TryParse changes them.
    /// </summary>
    private sealed class Options
    {
        public int Frames { get; private set; } = 300;

        /// <summary>
        /// Used twice per board: once unculled, then once culled together with the bare loop.
        /// </summary>
        public int WarmUp { get; private set; } = 60;

        public string? Out { get; private set; }

        public string? Shots { get; private set; }

        /// <summary>
        /// The first size also opens the window.
        /// </summary>
        public List<(int Width, int Height)> Sizes { get; private set; } = [(640, 360), (1280, 720), (1920, 1080)];

        public bool Help { get; private set; }

        /// <summary>
        /// Returns false with a message in error at the first bad argument; options may then be
        /// half filled and is not to be used. Help does not end the parsing, so a bad argument
        /// after it is still an error. A repeated option keeps its last value.
        /// </summary>
        public static bool TryParse(string[] args, out Options options, out string error)
        {
            options = new Options();
            error = "";
            for (var i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                if (arg is "--help" or "-h")
                {
                    options.Help = true;
                    continue;
                }

                // Checked before the value is looked for, so a mistyped last argument is reported
                // as unknown, not as lacking a value.
                if (arg is not ("--frames" or "--warmup" or "--out" or "--shots" or "--sizes"))
                {
                    error = $"unknown argument '{arg}'";
                    return false;
                }

                if (i + 1 >= args.Length)
                {
                    error = $"{arg} needs a value";
                    return false;
                }

                var value = args[++i];
                switch (arg)
                {
                    case "--frames" or "--warmup":
                        // The baseline copies what the engine drew last, so at least one engine frame comes first.
                        var min = 1;
                        // NumberStyles.None admits digits only, so "-5", "+5" and " 5" are
                        // refused, as is a number too large for an int. "0" parses but falls below
                        // min.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
                        {
                            error = $"{arg} needs a whole number of at least {min}, not '{value}'";
                            return false;
                        }

                        if (arg == "--frames")
                        {
                            options.Frames = n;
                        }
                        else
                        {
                            options.WarmUp = n;
                        }

                        break;
                    case "--out":
                        options.Out = Path.GetFullPath(value);
                        break;
                    case "--shots":
                        options.Shots = Path.GetFullPath(value);
                        break;
                    case "--sizes":
                        var sizes = new List<(int, int)>();
                        // Empty entries are dropped, so "640x360," gives one size, while "," gives
                        // none and is caught after the loop.
                        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries))
                        {
                            var wh = part.Split('x');
                            // Exactly two numbers around a lower-case x, each at least 64:
                            // "640x360" passes, "640x360x2" and "640x32" do not.
                            if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                                !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64)
                            {
                                error = $"--sizes needs sizes such as 640x360,1280x720, not '{value}'";
                                return false;
                            }

                            sizes.Add((w, h));
                        }

                        if (sizes.Count == 0)
                        {
                            error = "--sizes needs at least one size";
                            return false;
                        }

                        // Replaces the default sizes rather than adding to them, and only once
                        // every entry has parsed.
                        options.Sizes = sizes;
                        break;
                }
            }

            return true;
        }
    }
}
