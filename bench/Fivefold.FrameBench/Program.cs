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
    private const string Usage = "usage: Fivefold.FrameBench [--frames N] [--warmup N] [--out PATH.md] [--shots DIR]";
    private const int Width = 1280;
    private const int Height = 720;

    // Engine and bare frames take turns in chunks, so a drift of the machine's speed hits both alike.
    private const int Chunk = 50;

    private static readonly BoardPreset[] Boards = [BoardPreset.Plane, BoardPreset.Cylinder, BoardPreset.Cube];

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

        var display = DisplayCheck.Problem();
        if (display != null)
        {
            Console.Error.WriteLine($"framebench: {display}");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // No VSyncHint and no frame-rate cap: a frame costs what it costs.
        Raylib.InitWindow(Width, Height, "Fivefold frame bench");
        Raylib.SetTargetFPS(0);
        var font = LoadFont();
        var rows = new List<Row>();
        var notes = new List<string>();
        string renderer;
        try
        {
            renderer = GlInfo.Describe();
            var text = new TextCache(font);
            foreach (var board in Boards)
            {
                rows.Add(Measure(board, text, options, notes));
            }
        }
        finally
        {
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

    private static Row Measure(BoardPreset board, TextCache text, Options options, List<string> notes)
    {
        using var engine = new EngineLoop(board, text);
        for (var i = 0; i < options.WarmUp; i++)
        {
            engine.Frame();
        }

        using var bare = BareLoop.From(engine, text);
        if (bare.DrawnObjects != engine.DrawnObjects)
        {
            notes.Add($"{board}: the baseline draws {bare.DrawnObjects} objects, the renderer {engine.DrawnObjects}");
        }

        for (var i = 0; i < options.WarmUp; i++)
        {
            bare.Frame();
        }

        var engineSamples = new FrameSamples(options.Frames);
        var bareSamples = new FrameSamples(options.Frames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        while (engineSamples.Count < options.Frames)
        {
            var n = Math.Min(Chunk, options.Frames - engineSamples.Count);
            for (var i = 0; i < n; i++)
            {
                engineSamples.Measure(engine);
            }

            for (var i = 0; i < n; i++)
            {
                bareSamples.Measure(bare);
            }
        }

        if (options.Shots is { } dir)
        {
            Directory.CreateDirectory(dir);
            engine.ScreenshotPath = Path.Combine(dir, $"{board.ToString().ToLowerInvariant()}-engine.png");
            engine.Frame();
            bare.ScreenshotPath = Path.Combine(dir, $"{board.ToString().ToLowerInvariant()}-bare.png");
            bare.Frame();
        }

        foreach (var line in engine.Errors)
        {
            notes.Add($"{board}: the game logged {line}");
        }

        var f = engine.Filled;
        return new Row(board, engine.DrawnObjects, f, bare.Batches, engineSamples, bareSamples);
    }

    private static string Report(List<Row> rows, List<string> notes, string renderer, Options options)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(inv, $"Frame time in a {Width} × {Height} window, vsync off, {options.Frames} frames each after {options.WarmUp} warm-up frames ({renderer}).");
        sb.AppendLine("Engine: input, engine step, scene renderer and UI renderer, as the game's window runs them.");
        sb.AppendLine("Bare: hand-written Raylib, the same meshes and shader, one DrawMeshInstanced per shape and colour (as the scene renderer batches), transforms and UI precomputed.");
        sb.AppendLine("Times are from the frame's start to the buffer swap's return; 'own work' is the engine step plus the scene renderer's walk, the managed part of the engine frame; bytes are managed allocations per frame.");
        sb.AppendLine();
        sb.AppendLine("| Board | Objects drawn | Engine mean ms | Engine median ms | Engine p95 ms | Bare mean ms | Bare median ms | Bare p95 ms | Ratio (median) | Engine own work median ms | Bytes/frame engine | Bytes/frame bare |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            var e = r.Engine;
            var b = r.Bare;
            sb.AppendLine(inv, $"| {r.Board.ToString().ToLowerInvariant()} | {r.Objects} ({r.Filled.Cells} cells, {r.Filled.Pieces} pieces, {r.Filled.Rings} rings; {r.Batches} batches) | {e.Mean:F2} | {e.Median:F2} | {e.P95:F2} | {b.Mean:F2} | {b.Median:F2} | {b.P95:F2} | {e.Median / b.Median:F2} | {e.MedianOwn:F3} | {e.BytesPerFrame:F0} | {b.BytesPerFrame:F0} |");
        }

        foreach (var note in notes)
        {
            sb.AppendLine();
            sb.Append("Note: ").AppendLine(note);
        }

        return sb.ToString().TrimEnd();
    }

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
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Console.Error.WriteLine($"framebench: could not load the font {path}; the text draws with Raylib's default font");
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private sealed record Row(BoardPreset Board, int Objects, BoardFill.Counts Filled, int Batches, FrameSamples Engine, FrameSamples Bare);

    private sealed class Options
    {
        public int Frames { get; private set; } = 300;

        public int WarmUp { get; private set; } = 60;

        public string? Out { get; private set; }

        public string? Shots { get; private set; }

        public bool Help { get; private set; }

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

                if (arg is not ("--frames" or "--warmup" or "--out" or "--shots"))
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
                }
            }

            return true;
        }
    }
}
