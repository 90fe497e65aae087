/*
 * Builds the scene in which the opponent and prompt tests run a single controller without a whole
 * match. Create wires recording services into a host, registers a stub menu scene and the fixture
 * scene, and loads the latter, which makes Build create the objects and hand back the controller.
 * Tests then write controller fields, queue draws in Random, call an operation and inspect Store,
 * Links, Analytics or the cells. Board size, weights and cell objects must agree with each other,
 * because the disabled controller does not set them up itself.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Sim;
using Fivefold.Tests.Support;

namespace Fivefold.Tests.Opponent;

/// <summary>
/// A hand-made flat board around a real <see cref="Singlemode"/>: named cells one unit apart,
/// the computer's piece template, the comment panel and the prompts. The controller's own
/// scene start and frame tick are switched off, so each test sets the fields it needs and
/// calls the operations directly; stepping the host still runs delayed routines and loads.
/// </summary>
internal sealed class OpponentFixture
{
    public const string FixtureScene = "OpponentFixture";

    private OpponentFixture(HeadlessHost host, Singlemode ctl, ScriptedRandom random, MemorySettingsStore store)
    {
        Host = host;
        Ctl = ctl;
        Random = random;
        Store = store;
    }

    public HeadlessHost Host { get; }

    public Singlemode Ctl { get; }

    public ScriptedRandom Random { get; }

    public MemorySettingsStore Store { get; }

    /// <summary>
    /// Create passes a recording link opener and recording analytics to the services, which is why
    /// the null-forgiving operators here and below hold.
    /// </summary>
    public RecordingLinkOpener Links => Host.Links!;

    public RecordingAnalytics Analytics => Host.Analytics!;

    public static OpponentFixture Plane(int width = 14, int height = 14) => Create(0, width, height, 0);

    /// <summary>
    /// The four extra columns repeat the first four, so a line of five that starts in column 23 can
    /// be read straight on to column 27 without wrapping the index.
    /// </summary>
    public static OpponentFixture Cylinder() => Create(1, 24, 12, 4);

    /// <summary>
    /// A caller may pass its own store to begin with settings already in it; otherwise each fixture
    /// gets an empty one, so tests share no saved state.
    /// </summary>
    public static OpponentFixture Create(int shape, int width, int height, int shift, MemorySettingsStore? store = null)
    {
        store ??= new MemorySettingsStore();
        var random = new ScriptedRandom();
        var log = new FileLog(null, echoToStderr: false);
        var services = new EngineServices(store, random, log, new RecordingAnalytics(), new RecordingLinkOpener());
        var host = new HeadlessHost(new GameEngine(services));
        // Filled by the scene callback below while the fixture scene loads, so it can be used only
        // after host.Load has returned.
        Singlemode? made = null;
        // Leaving a match loads the main scene by name, so a stub with one marker object has to be
        // registered under it.
        host.Engine.RegisterScene(SceneNames.Main, scene => scene.CreateObject("MenuMarker"));
        host.Engine.RegisterScene(FixtureScene, scene => made = Build(scene, shape, width, height, shift));
        host.Load(FixtureScene);
        return new OpponentFixture(host, made!, random, store);
    }

    private static Singlemode Build(Scene scene, int shape, int width, int height, int shift)
    {
        var camera = scene.CreateObject("Main Camera");
        // For 14 columns this gives 6.5, halfway between cells 0 and 13; the distance grows with
        // the height of the board.
        camera.Position = new Vector3(width / 2 - 0.5f, height / 2 - 0.5f, -1.6f * height);
        camera.AddComponent<Camera>();
        var ctl = camera.AddComponent<Singlemode>();
        // Disabled before the first frame, so that the controller's own start does not overwrite
        // the values set below.
        ctl.Enabled = false;

        // Placed pieces are clones of this template, and PieceOn finds them by its name with
        // "(Clone)" appended, so the two names must change together.
        var piece = Scene.CreateTemplate("enemyPiece");
        piece.AddComponent<MeshRenderer>();
        piece.AddComponent<AudioSource>().Clip = "place";
        ctl.enemyGo = piece;

        var pivot = scene.CreateObject("centerCube");
        ctl.centerCube = pivot;
        // Cells are numbered row by row: with a width of 14, k = 17 is column 3, row 1. Cell
        // reverses this with cx + arrWidth * cy, and the controller uses the same number in the
        // object name.
        for (var k = 0; k < width * height; k++)
        {
            var cell = scene.CreateObject("playGround" + k);
            cell.Position = new Vector3(k % width, k / width, 0);
            cell.AddComponent<BoxCollider>();
            cell.Layer = MatchController.layernum;
            cell.SetParent(pivot);
            ctl.playfieldArr[k] = cell;
        }

        // A 4 stands for a free cell without extra weight. The repeated columns need it too,
        // because the scan for candidates also covers them.
        for (var cx = 0; cx < width + shift; cx++)
        {
            for (var cy = 0; cy < height; cy++)
            {
                ctl.mainArr[cx, cy] = 4;
            }
        }

        ctl.shape = shape;
        ctl.ai = 1;
        ctl.arrWidth = width;
        ctl.arrHeight = height;
        ctl.arrShift = shift;
        ctl.arrWidthPlus = width + shift;
        ctl.arrSize = width * height;
        ctl.amoeba = 5;
        ctl.maxStep = width * height;
        ctl.cubeArrWidth = 0;
        ctl.cubeArrHeight = 0;
        ctl.isStart = false;

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = scene.CreateObject("ai_canvas", canvas);
        panel.AddComponent<UiRect>();
        var text = scene.CreateObject("aiText", panel);
        text.AddComponent<UiRect>();
        ctl.ai_canvas = panel;
        ctl.aiText = text.AddComponent<UiText>();
        ctl.aiText.Text = "initial";

        // The no and yes buttons are children of the exit button, so its zero scale hides them
        // with it. Disabled and scaled to zero is the closed state to which noPress must return.
        ctl.exit = Button(scene, canvas, "exit");
        ctl.no = Button(scene, ctl.exit.GameObject, "no");
        ctl.yes = Button(scene, ctl.exit.GameObject, "yes");
        ctl.exit.Enabled = false;
        ctl.exit.GameObject.LocalScale = Vector3.Zero;

        ctl.gameOverButtonWin = Button(scene, canvas, "WinButton");
        ctl.gameOverButtonLose = Button(scene, canvas, "LoseButton");
        ctl.gameOverButtonDraw = Button(scene, canvas, "DrawButton");
        ctl.replayButton = Button(scene, canvas, "Replay");
        ctl.menuButton = Button(scene, canvas, "Menu");
        ctl.menuAlways = Button(scene, canvas, "MenuAlways");
        ctl.gameOverCenter = scene.CreateObject("gameOverCenter");

        var rate = scene.CreateObject("rate_Me", canvas);
        rate.AddComponent<UiRect>();
        rate.AddComponent<AudioSource>().Clip = "panel";
        ctl.rateMeTrigger = rate.AddComponent<Animator>();
        // The request starts inactive, so a test that finds it active knows that the controller
        // opened it.
        rate.SetActive(false);
        ctl.rate_Me = rate;
        return ctl;
    }

    private static UiButton Button(Scene scene, GameObject parent, string name)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<UiRect>();
        go.AddComponent<AudioSource>();
        return go.AddComponent<UiButton>();
    }

    /// <summary>
    /// Takes board columns only. On the cylinder a repeated column would give the wrong cell: (25,
    /// 6) is 25 + 24 * 6 = 169, which is the cell at (1, 7).
    /// </summary>
    public GameObject Cell(int cx, int cy) => Ctl.playfieldArr[cx + Ctl.arrWidth * cy]!;

    /// <summary>The computer's piece on a cell, if any.</summary>
    public GameObject? PieceOn(int cx, int cy) => Cell(cx, cy).Children.FirstOrDefault(c => c.Name == "enemyPiece(Clone)");

    /// <summary>Marks every board cell as taken by alternating sides, as if the board had been played out.</summary>
    public void FillBoard()
    {
        for (var cx = 0; cx < Ctl.arrWidth + Ctl.arrShift; cx++)
        {
            for (var cy = 0; cy < Ctl.arrHeight; cy++)
            {
                // The cylinder's width of 24 is even, so column 24 gets the same marks as column 0
                // and the repeated columns stay consistent.
                Ctl.mainArr[cx, cy] = (cx + cy) % 2 == 0 ? 2 : 3;
            }
        }
    }
}
