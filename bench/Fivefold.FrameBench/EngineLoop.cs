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
    private readonly GameEngine engine;
    private readonly FileLog log;
    private readonly SceneRenderer scene;
    private readonly GameFrame frame;
    private readonly GameObject? pivot;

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
        pivot = match.shape switch { 1 => match.centerCylinder, 2 => match.centerCube, _ => null };

        scene = new SceneRenderer(log);
        frame = new GameFrame(engine, scene, new UiRenderer(text), new InputReader());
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

    /// <summary>Whether the renderer leaves out hidden objects and draws small pieces coarser.</summary>
    public bool Cull
    {
        get => scene.Cull;
        set => scene.Cull = value;
    }

    /// <summary>Whether the renderer streams the culled frame (on) or draws it instanced, as before.</summary>
    public bool Streamed
    {
        get => scene.Streamed;
        set => scene.Streamed = value;
    }

    /// <summary>Set to have the next frame's pixels (RGBA, rows from the top) kept here before the swap.</summary>
    public byte[]? Pixels { get; set; }

    /// <summary>A narrower view than the game's (a zoom), applied after the engine's step, or null for the game's own.</summary>
    public float? Zoom { get; set; }

    public long OwnTicks { get; private set; }

    /// <summary>Turns the cylinder or the cube a little every frame, as a drag or a follow does.</summary>
    public bool Turning { get; set; }

    public void Frame()
    {
        if (Turning && pivot != null)
        {
            pivot.RotateAround(new Vector3(0.3f, 1f, 0f), 0.7f);
        }

        var stepStart = Stopwatch.GetTimestamp();
        frame.Step();
        var zoomed = Zoom != null ? scene.Camera : null;
        var fieldOfView = zoomed?.FieldOfView ?? 0;
        if (zoomed != null)
        {
            zoomed.FieldOfView = fieldOfView / Zoom!.Value;
        }

        var own = Stopwatch.GetTimestamp() - stepStart;

        var collectStart = Stopwatch.GetTimestamp();
        frame.Collect();
        OwnTicks = own + Stopwatch.GetTimestamp() - collectStart;
        frame.Render();
        if (zoomed != null)
        {
            zoomed.FieldOfView = fieldOfView;
        }

        if (ScreenshotPath != null)
        {
            Screenshot.Save(ScreenshotPath);
            ScreenshotPath = null;
        }

        if (Pixels != null)
        {
            Screenshot.Read(Pixels);
        }

        frame.Swap();

        // No audio device here: drop the frame's sounds as the player would after playing them.
        engine.Audio.Clear();
    }

    public void Dispose()
    {
        scene.Dispose();
        log.Dispose();
    }
}
