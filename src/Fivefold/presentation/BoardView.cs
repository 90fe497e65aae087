using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// Keeps the board readable: fits the camera to the window and zooms it, turns the cylinder and
/// the cube to the play (smoothly, or points at a hidden reply), marks the newest piece of each
/// side, lights the cell under the pointer, tints the cube's faces, and keeps the corner map,
/// the coordinates and the move count. It only looks at the match: it never places a piece.
/// </summary>
public sealed partial class BoardView : Behaviour
{
    /// <summary>How long a turn of the board to the play, a step or the straight view takes.</summary>
    internal const float TurnSeconds = 0.25f;

    /// <summary>A piece faces the viewer enough to be read when its face is turned less than about 63° away.</summary>
    internal const float ReadableFacing = 0.45f;

    internal const float MinZoom = 0.7f, MaxZoom = 2f, MaxPlaneZoom = 1.6f;

    /// <summary>Two clicks on empty space this close in time are a double-click.</summary>
    internal const float DoubleClickSeconds = 0.4f;

    /// <summary>A press that moves less than this (pixels) is a click, not a drag.</summary>
    internal const float ClickSlop = 6f;


    // ---- wired by the scene ----

    /// <summary>The match shown: against the computer, between two players here, or over the network.</summary>
    public MatchController? match;

    /// <summary>The match screen's container for the view's controls, below the match's own.</summary>
    public GameObject? overlay;

    public Language language;

    // ---- options, read at scene start ----
    internal bool markLastMoves = true;
    internal int followReplies;
    internal bool showCoordinates;

    private readonly MoveLog moves = new();
    private Camera? cam;
    private GameObject? pivot;
    private Quaternion startRotation = Quaternion.Identity;
    private bool ready;
    private bool endFramed;

    /// <summary>The board's own object that a rebuild of the board replaces: its pivot, or the plane's first cell.</summary>
    private GameObject? boardSeen;

    internal MoveLog Moves => moves;

    /// <summary>No turn or zoom of the view is under way: what the pointer is over stays where it is.</summary>
    public bool IsSettled => !turning && !zooming;

    /// <summary>The object that turns: the cylinder's or the cube's pivot; none on the plane.</summary>
    internal GameObject? Pivot => pivot;

    /// <summary>The match's board: what the view asks of cells, faces and sizes, instead of the controller's shape code.</summary>
    private IBoard? board;

    /// <summary>A board that never turns: the plane (or no board the model knows).</summary>
    private bool Unturned => board is not (CylinderBoard or CubeBoard);

    protected override void Start()
    {
        markLastMoves = ViewOptionReads.MarkLastMoves(Settings);
        followReplies = ViewOptionReads.FollowReplies(Settings);
        showCoordinates = ViewOptionReads.ShowCoordinates(Settings);
        language = Languages.Of(Settings);
    }

    protected override void Update()
    {
        if (match == null || !match.boardBuilt)
        {
            return;
        }

        if (!ready)
        {
            Prepare();
        }
        else if (!ReferenceEquals(BoardObject(), boardSeen))
        {
            Rebind();
        }

        var added = moves.Update(out var restored);
        if (restored)
        {
            Restored();
        }

        MeasureClearArea();
        ReadPointer();
        ReadKeys();
        if (added > 0)
        {
            FollowPlay(added);
        }

        if (!match.gameOverState)
        {
            endFramed = false;
        }
        else if (!endFramed)
        {
            endFramed = true;
            FrameWinningRun();
        }

        StepTurn();
        KeepZoom(now: false);
        FitCamera();
        UpdateBands();
        SyncCubeEdges();
        UpdateLastMoveDots();
        UpdateHover();
        UpdateMap();
        UpdateLabels();
        UpdateArrow();
        UpdateHint();
    }

    private void Prepare()
    {
        ready = true;
        cam = match!.mainCamera;
        // A store with no board in it builds none the model knows; the view then keeps to the plane's ways.
        board = Boards.TryOf(MatchBoard.Of(match), out var b) ? b : null;
        pivot = BoardPivot();
        boardSeen = BoardObject();
        // The straight view is the one the board is built with, also in a resumed match that opens turned.
        startRotation = Quaternion.Identity;
        BuildCubeCues();
        BuildDots();
        BuildControls();
        BuildMap();
        match!.BoardHiddenAt = BoardHidden;
        moves.Attach(match);
        LayOutResult(Engine.ScreenSize);
        MeasureClearArea();
        RestoreZoom();
        Engine.SceneLeaving += Leaving;
        Engine.Closing += Closing;
    }

    private void Leaving(Scene leaving)
    {
        if (leaving == GameObject.Scene)
        {
            KeepZoom(now: true);
            Engine.Own<NoteRoom>().Strip = null;
            Engine.SceneLeaving -= Leaving;
            Engine.Closing -= Closing;
        }
    }

    private void Closing(GameEngine engine) => KeepZoom(now: true);

    private GameObject? BoardPivot() => board switch
    {
        CylinderBoard => match!.centerCylinder,
        CubeBoard => match!.centerCube,
        _ => null,
    };

    private GameObject? BoardObject() => BoardPivot() ?? match!.playfieldArr[0];

    /// <summary>
    /// The match built its board again in place (a take-back, a redo, a resumed match), keeping
    /// the view: the new pivot turns from here on, its tiles take the face tints, and the marks
    /// that stood on the old pieces are made again.
    /// </summary>
    private void Rebind()
    {
        boardSeen = BoardObject();
        pivot = BoardPivot();
        TintCubeFaces();
        hovered = null;
        hoverKey = default;
        if (firstDot is not { IsDestroyed: false } || secondDot is not { IsDestroyed: false })
        {
            BuildDots();
        }

        firstDotOn = secondDotOn = null;
    }

    /// <summary>The log was read again from a restored record: the map and the marks follow it, and nothing is pointed at.</summary>
    private void Restored()
    {
        arrowTarget = null;
        ResetMap();

        // A take-back destroys its pieces with the dots that stood on them.
        if (firstDot is { IsDestroyed: true })
        {
            firstDot = Dot("lastMoveFirst", FirstDotColor);
        }

        if (secondDot is { IsDestroyed: true })
        {
            secondDot = Dot("lastMoveSecond", SecondDotColor);
        }

        firstDotOn = secondDotOn = null;
    }

    /// <summary>
    /// True while the exit prompt lies over the match: the board then takes no keys, wheel or clicks.
    /// The rating request stands beside the board and dims nothing, so the board still turns under it.
    /// </summary>
    private bool PromptOpen => match!.exitState || match.exit is { Enabled: true };

    // ---- geometry ----

    private Vector3 CameraPosition => cam?.GameObject.Position ?? new Vector3(0, 0, -20);

    /// <summary>The direction from the board's centre to the camera.</summary>
    private Vector3 ToCameraFromCentre()
    {
        var centre = pivot?.Position ?? Vector3.Zero;
        var d = CameraPosition - centre;
        return d.LengthSquared() < 1e-6f ? -Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>How squarely a cell faces the camera: 1 straight on, 0 edge-on, below 0 turned away.</summary>
    internal float Facing(GameObject cell)
    {
        var n = match!.Outward(cell);
        var d = CameraPosition - cell.Position;
        return d.LengthSquared() < 1e-6f ? 0f : Vector3.Dot(n, Vector3.Normalize(d));
    }

    /// <summary>A cell the player can read: turned to the camera and inside the window, off its very edge.</summary>
    internal bool InView(GameObject cell)
    {
        if (cam == null || Facing(cell) < ReadableFacing)
        {
            return false;
        }

        var size = Engine.ScreenSize;
        var p = cam.WorldToScreenPoint(cell.Position, size);
        var mx = size.X * 0.04f;
        var my = size.Y * 0.04f;
        return p.Z > 0 && p.X > mx && p.X < size.X - mx && p.Y > my && p.Y < size.Y - my;
    }

    /// <summary>The rotation that turns direction <paramref name="from"/> onto <paramref name="to"/> the shortest way.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-8f)
        {
            if (dot > 0)
            {
                return Quaternion.Identity;
            }

            // Opposite directions: half a turn about any axis across them, the vertical one by preference.
            axis = MathF.Abs(from.Y) < 0.9f ? Vector3.Cross(from, Vector3.UnitY) : Vector3.Cross(from, Vector3.UnitX);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>Signed angle (radians) about <paramref name="axis"/> that turns <paramref name="from"/> towards <paramref name="to"/>, both seen across the axis.</summary>
    internal static float AngleAbout(Vector3 axis, Vector3 from, Vector3 to)
    {
        axis = Vector3.Normalize(axis);
        var a = from - axis * Vector3.Dot(from, axis);
        var b = to - axis * Vector3.Dot(to, axis);
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f)
        {
            return 0f;
        }

        return MathF.Atan2(Vector3.Dot(axis, Vector3.Cross(a, b)), Vector3.Dot(a, b));
    }
}
