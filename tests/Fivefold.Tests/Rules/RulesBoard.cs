using System.Numerics;
using Fivefold.Engine;

namespace Fivefold.Tests.Rules;

/// <summary>
/// A real <see cref="Singlemode"/> in a headless scene with just what the rules read: a
/// flat board of named cell objects at (column, row, 0), the ring templates, the ring
/// anchor and the end-of-match controls. No frame is stepped, so nothing else runs.
/// </summary>
internal sealed class RulesBoard
{
    public static readonly Vector4 Red = new(1, 0, 0, 1);
    public static readonly Vector4 Blue = new(0, 0, 1, 1);

    private RulesBoard(int shape, int width, int height, int shift)
    {
        Host = HeadlessHost.Create(Store);
        Host.Engine.RegisterScene("RulesTest", _ => { });
        Host.Load("RulesTest");
        var scene = Host.Scene;

        Match = scene.CreateObject("Controller").AddComponent<Singlemode>();
        Match.shape = shape;
        Match.amoeba = 5;
        Match.sfxVolume = 0.3f;
        Match.winRingRed = RingTemplate("RedRing", Red);
        Match.winRingBlue = RingTemplate("BlueRing", Blue);
        Match.winRing = Match.winRingRed;

        if (shape == 2)
        {
            // The real cube: six faces of cells, and the cross around the front face.
            Match.cubeArrWidth = Match.cubeArrHeight = width;
            Match.cubePlaneArrSize = width * width;
            Match.CubeGenerator();
            Match.CubeTableGenerator();
            Match.cubePlaneParent = "side2";
            Match.CubeLogic();
        }
        else
        {
            Match.arrWidth = width;
            Match.arrHeight = height;
            Match.arrShift = shift;
            Match.arrWidthPlus = width + shift;
            for (var c = 0; c < Match.arrWidthPlus; c++)
            {
                for (var r = 0; r < height; r++)
                {
                    Match.mainArr[c, r] = 4;
                }
            }

            var board = scene.CreateObject("Board");
            for (var r = 0; r < height; r++)
            {
                for (var c = 0; c < width; c++)
                {
                    scene.CreateObject("playGround" + (c + r * width), board).LocalPosition = new Vector3(c, r, 0);
                }
            }

            // A scaled anchor, as the boards make it from a cell template.
            Match.gameOverCenter = scene.CreateObject("GameOverCenter");
            Match.gameOverCenter.LocalPosition = new Vector3(0, 0, -50);
            Match.gameOverCenter.LocalScale = new Vector3(0.5f, 0.5f, 0.1f);
        }

        Match.gameOverButtonWin = Button("WinButton", Clips.Win, shown: false);
        Match.gameOverButtonLose = Button("LoseButton", Clips.Lose, shown: false);
        Match.gameOverButtonDraw = Button("DrawButton", Clips.Draw, shown: false);
        Match.replayButton = Button("Replay", Clips.Click, shown: false);
        Match.menuButton = Button("Menu", Clips.Click, shown: false);
        Match.menuAlways = Button("MenuAlways", Clips.Click, shown: true);
        Match.replayButton.Enabled = Match.menuButton.Enabled = Match.menuAlways.Enabled = true;
        Match.ai_canvas = scene.CreateObject("AICanvas");
    }

    public MemorySettingsStore Store { get; } = new();

    public HeadlessHost Host { get; }

    public Singlemode Match { get; }

    public static RulesBoard Plane() => new(0, 14, 14, 0);

    public static RulesBoard Cylinder() => new(1, 24, 12, 4);

    /// <summary>A cube of 8 × 8 faces with "side2" in play; the working grid is its 24 × 24 cross.</summary>
    public static RulesBoard Cube() => new(2, 8, 8, 0);

    public int this[int column, int row]
    {
        get => Match.mainArr[column, row];
        set => Match.mainArr[column, row] = value;
    }

    /// <summary>Pieces of one side (code 3 or 2) on the given cells.</summary>
    public RulesBoard With(int code, params (int X, int Y)[] cells)
    {
        foreach (var (c, r) in cells)
        {
            this[c, r] = code;
        }

        return this;
    }

    /// <summary>Writes the mover's piece and evaluates it, as a placement does.</summary>
    public void Move(string side, int column, int row)
    {
        Match.playerstr = side;
        this[column, row] = side == "player" ? 3 : 2;
        Match.cubeOffsetX = Match.x = column;
        Match.cubeOffsetY = Match.y = row;
        Match.evaulate();
    }

    /// <summary>The live rings, as the (column, row) of the cell each lies on, sorted.</summary>
    public List<(int X, int Y)> RingCells() =>
        Rings().Select(r => ((int)MathF.Round(r.Position.X), (int)MathF.Round(r.Position.Y))).Order().ToList();

    public List<GameObject> Rings() =>
        Match.gameOverCenter!.Children.Where(c => !c.IsDestroyed).ToList();

    public static bool Shown(UiButton? b) => b != null && b.GameObject.LocalScale == Vector3.One;

    private static GameObject RingTemplate(string name, Vector4 color)
    {
        var t = Scene.CreateTemplate(name);
        t.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        t.AddComponent<MeshRenderer>().Material = new Material(color);
        return t;
    }

    private UiButton Button(string name, string clip, bool shown)
    {
        var go = Host.Scene.CreateObject(name);
        go.AddComponent<AudioSource>().Clip = clip;
        var b = go.AddComponent<UiButton>();
        b.Enabled = false;
        go.LocalScale = shown ? Vector3.One : Vector3.Zero;
        return b;
    }
}
