using System.Diagnostics;
using System.Numerics;
using Fivefold.Desktop;
using Fivefold.Engine;
using Raylib_cs;

namespace Fivefold.FrameBench;

/// <summary>
/// The game's real frame on one board: the "Coregame" scene loaded through the engine with
/// the board's preset stored as the menu stores it (two players, so nothing moves by itself),
/// filled by <see cref="BoardFill"/>, then input, engine step, scene and UI drawing exactly
/// as the desktop host runs them.
/// </summary>
internal sealed class EngineLoop : IFrameLoop, IDisposable
{
    // As the desktop host: a stall must not arrive as one huge time step.
    private const float MaxFrameTime = 0.1f;

    private readonly GameEngine engine;
    private readonly FileLog log;
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly InputReader input = new();

    public EngineLoop(BoardPreset board, TextCache text)
    {
        Board = board;
        var settings = new MemorySettingsStore();
        log = new FileLog(null, echoToStderr: false);
        var services = new EngineServices(settings, new SeededRandom(1), log, new RecordingAnalytics(), new RecordingLinkOpener());
        engine = new GameEngine(services) { ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) };
        FivefoldGame.Register(engine);
        Presets.Store(board, settings, services.Analytics);
        settings.SetInt(SettingsKeys.AI, 0);
        engine.LoadSceneNow(SceneNames.Coregame);

        // Scene start builds the board; the pieces and rings go on once it stands.
        engine.Step(1f / 60f, InputFrame.Idle(Vector2.Zero));
        var match = engine.Scene.Find("Main Camera")?.GetComponent<Singlemode>()
                    ?? throw new InvalidOperationException("Coregame has no camera with a Singlemode");
        Filled = BoardFill.Fill(engine.Scene, match);

        scene = new SceneRenderer(log);
        ui = new UiRenderer(text);
    }

    public BoardPreset Board { get; }

    public BoardFill.Counts Filled { get; }

    public GameEngine Engine => engine;

    public SceneRenderer Renderer => scene;

    /// <summary>Objects the scene renderer drew in the last frame.</summary>
    public int DrawnObjects => scene.DrawnObjects;

    /// <summary>Error lines the game wrote to its log (a healthy run has none).</summary>
    public IEnumerable<string> Errors => log.Lines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal));

    public string? ScreenshotPath { get; set; }

    public long OwnTicks { get; private set; }

    public void Frame()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        engine.ScreenSize = new Vector2(width, height);
        input.Sample();
        var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
        var stepStart = Stopwatch.GetTimestamp();
        engine.Step(dt, input.Frame(height));
        var own = Stopwatch.GetTimestamp() - stepStart;

        Raylib.BeginDrawing();
        var collectStart = Stopwatch.GetTimestamp();
        scene.Collect(engine.Scene);
        OwnTicks = own + Stopwatch.GetTimestamp() - collectStart;
        scene.Draw(width, height);
        ui.Draw(engine, input.MouseTopLeft);
        if (ScreenshotPath != null)
        {
            Screenshot.Save(ScreenshotPath);
            ScreenshotPath = null;
        }

        input.EndFrame();
        input.PollNow();
        Raylib.EndDrawing();

        // No audio device here: drop the frame's sounds as the player would after playing them.
        engine.Audio.Clear();
    }

    public void Dispose()
    {
        scene.Dispose();
        log.Dispose();
    }
}
