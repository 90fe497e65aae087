using System.Numerics;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The networked match controller: the shared match operations of <see cref="MatchController"/>
/// for two players on two computers, and the scene's face of the match session. The host plays
/// the first side and its session decides: the host's tap goes to it directly, the other
/// player's as a move request; a move its referee accepts is placed here through the seeded
/// placement and evaluation and sent to the other player, who places it the same way.
/// </summary>
public sealed partial class Multimode : MatchController, INetworkComponent, IMatchFace
{
    /// <summary>A press and a release on the same cell closer than this in time are a tap.</summary>
    internal const float TapSeconds = 0.4f;

    /// <summary>How many board heights the camera stands from a flat board.</summary>
    internal const float CameraFactor = 1.5f;

    /// <summary>The identifier under which the layer knows the plane's command.</summary>
    public static uint kCmdCmdPlaneGenerator;

    /// <summary>The working grid; the same array the shared operations use.</summary>
    public int[,] frontH;

    /// <summary>The line that says whose turn it is, or what became of the other player.</summary>
    public UiText? turnText;

    /// <summary>Shown to a joining player whose connection to the host was lost.</summary>
    public UiButton? rejoinButton;

    /// <summary>The texts of the line, in the chosen language.</summary>
    public Func<string, string> say = key => key;

    /// <summary>How the match ended: 0 not yet, 1 or 2 the side that won, 3 a draw.</summary>
    internal byte result;

    /// <summary>Moves the session's referee accepted, in order, for the seeded placement to play: both sides sit here.</summary>
    internal readonly NetworkSeat peer = new();

    /// <summary>The match between the two computers; null until the board is built.</summary>
    internal MatchSession? session;

    /// <summary>A move sent to the host whose answer has not come yet.</summary>
    internal bool awaitingHost => session is JoinerSession { AwaitingHost: true };

    private string shownLine = "";

    static Multimode()
    {
        kCmdCmdPlaneGenerator = 34616947;
        NetCommands.RegisterCommandDelegate(typeof(Multimode), kCmdCmdPlaneGenerator, InvokeCmdCmdPlaneGenerator);
        NetCommands.RegisterComponentName("Multimode", 0);
    }

    public Multimode()
    {
        frontH = mainArr;
    }

    internal NetLobbyManager? Manager => NetLobbyManager.For(Engine);

    internal NetworkIdentity? Identity => GameObject.GetComponent<NetworkIdentity>();

    /// <summary>The side this peer plays (0 without a session).</summary>
    internal int LocalSide => Manager?.LocalSide ?? 0;

    private protected override float CubeCameraFactor => 2f;

    private protected override void BuildPlane() => CallCmdPlaneGenerator();

    private protected override bool TracesCubeReUnfold => true;

    internal override void GameOverRepeated() => Log.Info("GOstate");

    // No statistics between two computers: only the result is kept, for the line and the result display.
    internal override void CountResult(MatchEnd end)
    {
        result = end == MatchEnd.Draw ? (byte)3 : (byte)(playerstr == "player" ? FirstSide : SecondSide);
        if (end == MatchEnd.Draw && gameOverButtonDraw?.GameObject.Components.OfType<UiText>().LastOrDefault() is { } label)
        {
            label.Text = say(DrawKey);
        }
    }

    /// <summary>A draw with free cells left came from the move limit, not from a full board.</summary>
    private string DrawKey => Record.Moves.Count < (shape == 2 ? 6 * cubeArrWidth * cubeArrHeight : arrWidth * arrHeight) ? NetTexts.MoveLimit : NetTexts.DrawLine;

    protected override void Start()
    {
        ReadBoardSettings();

        gameOverButtonWin = Scene.Find("WinButton")!.GetComponent<UiButton>();
        gameOverButtonLose = Scene.Find("LoseButton")!.GetComponent<UiButton>();
        SetEnabled(gameOverButtonWin, false);
        SetEnabled(gameOverButtonLose, false);
        SetScale(gameOverButtonWin, Vector3.Zero);
        SetScale(gameOverButtonLose, Vector3.Zero);
        replayButton = Scene.Find("Replay")!.GetComponent<UiButton>();
        menuButton = Scene.Find("Menu")!.GetComponent<UiButton>();
        SetScale(replayButton, Vector3.Zero);
        SetScale(menuButton, Vector3.Zero);
        mainCamera = Scene.Find("Main Camera")!.GetComponent<Camera>();

        // A full board is a draw here too, so the draw needs its display.
        gameOverButtonDraw = Scene.Find("DrawButton")?.GetComponent<UiButton>();
        SetEnabled(gameOverButtonDraw, false);
        SetScale(gameOverButtonDraw, Vector3.Zero);

        arrSize = arrHeight * arrWidth;
        cubePlaneArrSize = cubeArrWidth * cubeArrHeight;
        if (shape == 2)
        {
            arrShift = 0;
        }

        if (mainCamera != null)
        {
            mainCamera.GameObject.Position = new Vector3(arrWidth / 2 - 0.5f, arrHeight / 2 - 0.5f, -arrHeight * CameraFactor);
        }

        isStart = false;
        stepCounter = 0;
        if (!BoardFits(out var problem))
        {
            Log.Error($"Multimode: the stored board does not fit ({problem}); no board is built");
            return;
        }

        BuildBoard();

        boardBuilt = shape is >= 0 and <= 2 && (shape != 0 || centerCube != null);
        SeatSides();
        BeginRecord(0);
        if (Manager is { } m)
        {
            session = boardBuilt ? m.OpenSession(this, Match) : null;
            m.Match = this;
        }

        ShowLine();
    }

    /// <summary>Every move, this computer's too, is placed once the session's referee has accepted it.</summary>
    private void SeatSides()
    {
        seats[FirstSide] = peer;
        seats[SecondSide] = peer;
    }

    protected override void Update()
    {
        if (Input.GetKey("escape"))
        {
            Manager?.StopAll();
            Engine.Quit();
            return;
        }

        ShowLine();
        if (!boardBuilt || isFlasing)
        {
            return;
        }

        if (TrackTouch() is not { } touch)
        {
            return;
        }

        if (gameOverState || ai != 2)
        {
            return;
        }

        if (touch.Phase == TouchPhase.Ended && Release(TapSeconds) is { } tapped)
        {
            OfferMove(tapped);
        }
    }

    /// <summary>Whether a tap here now would be a move: this peer's turn, the other player present, no answer awaited.</summary>
    internal bool CanMove =>
        boardBuilt && !gameOverState && !awaitingHost && Manager is { PeerPresent: true } && LocalSide != 0 && SideToMove == LocalSide;

    /// <summary>A tap on a cell: offered to the session as a move, when it is this peer's turn and the cell is free here.</summary>
    internal void OfferMove(CellRef cell)
    {
        if (!CanMove || CellObject(cell) is not { Layer: layernum })
        {
            return;
        }

        switch (session)
        {
            case HostSession host when host.Offer(LocalSide, new MoveRequest(Record.Moves.Count, LocalSide, cell)) is { } problem:
                Log.Info($"The host's own move was refused: {problem}");
                break;
            case JoinerSession joiner:
                joiner.Ask(cell);
                break;
        }
    }

    /// <summary>The keyboard's cursor plays as a tap does: asked of the host on this player's turn.</summary>
    internal override MoveOutcome? PlayChosenCell(CellRef cell)
    {
        if (!CanMove || isFlasing)
        {
            return null;
        }

        if (CellObject(cell) is not { } c)
        {
            return MoveOutcome.NoSuchCell;
        }

        if (c.Layer != layernum)
        {
            return MoveOutcome.Taken;
        }

        OfferMove(cell);
        return MoveOutcome.Played;
    }

    /// <summary>The result as this board shows it: 0 going on, 1 or 2 the winning side, 3 a draw.</summary>
    internal byte Result => gameOverState ? result : (byte)0;

    /// <summary>The host announced a result this board does not show: nothing of it is taken, and the line says so.</summary>
    internal bool disagreement => session is JoinerSession { Disagreement: true };

    private bool disagreementShown;

    // ---- what the session tells the match ----

    internal void PeerArrived()
    {
        // Back to play: the ways out of a match without the other player go until it ends or they leave again.
        if (!gameOverState && !disagreement)
        {
            SetScale(menuButton, Vector3.Zero);
            SetScale(rejoinButton, Vector3.Zero);
        }

        ShowLine();
    }

    internal void PeerLeft()
    {
        (session as JoinerSession)?.HostGone();

        // Nobody is left to play again with; the way back to the lobby stays.
        SetScale(replayButton, Vector3.Zero);
        SetScale(menuButton, Vector3.One);
        SetScale(rejoinButton, Manager is { CanRejoin: true } ? Vector3.One : Vector3.Zero);
        ShowLine();
    }

    /// <summary>How many players asked for another match, and whether this one did.</summary>
    internal int rematchAsks;
    internal bool askedRematch;

    internal void RematchAsked(int asks)
    {
        rematchAsks = asks;
        ShowLine();
    }

    // ---- the scene's face of the session ----

    /// <summary>A move the referee accepted, placed by the seeded placement and evaluation.</summary>
    public bool PlaceMove(CellRef cell)
    {
        peer.Push(cell);
        var outcome = TakeTurn();
        if (outcome != MoveOutcome.Played)
        {
            // Keep the seat empty so a refused move cannot be played later instead of the next one.
            while (peer.NextMove(this) != null)
            {
            }

            Log.Error($"Multimode: the referee took {cell} and the board did not ({outcome})");
            return false;
        }

        Log.Info($"Move {Record.Moves.Count - 1} played: {cell} for side {3 - SideToMove}");
        return true;
    }

    public void Changed()
    {
        if (session is JoinerSession { Disagreement: true } joiner && !disagreementShown)
        {
            // A host cannot end the match for this board: its word is not taken, and the way out is offered.
            disagreementShown = true;
            Log.Error($"Multimode: the host announces the result {joiner.HostResult} where this board has {joiner.Result}; it is not counted");
            SetScale(menuButton, Vector3.One);
        }

        ShowLine();
    }

    /// <summary>On the joining side: every move of the match so far, sent when it becomes ready.</summary>
    internal string? HostRecord(MatchRecord record)
    {
        var b = record.Board;
        var mine = Record.Board;
        if ((b.Shape, b.Width, b.Height, b.Shift, b.Sequence, b.Steps, b.FaceSize) !=
            (mine.Shape, mine.Width, mine.Height, mine.Shift, mine.Sequence, mine.Steps, mine.FaceSize))
        {
            return "a match record of another board";
        }

        return session is JoinerSession joiner ? joiner.Caught(record) : "a match record while no match runs";
    }

    // ---- the controls ----

    /// <summary>Asks for another match; it starts when both players have asked.</summary>
    public void RematchPress()
    {
        if (!gameOverState || Manager is not { PeerPresent: true })
        {
            return;
        }

        askedRematch = true;
        Manager.AskRematch(LocalSide);
        ShowLine();
    }

    /// <summary>A joining player whose connection was lost takes its seat again: the match goes on where it stopped.</summary>
    public void RejoinPress()
    {
        SetScale(rejoinButton, Vector3.Zero);
        if (Manager is { } m && !m.Rejoin())
        {
            // The line says why; the button stays for another try while one makes sense.
            PeerLeft();
        }
    }

    /// <summary>Leaves the match: every socket closes, and the lobby opens.</summary>
    public void LobbyPress()
    {
        Manager?.Shutdown();
        Engine.LoadScene(SceneNames.Lobby);
    }

    private (NetStatus, NetRole, bool, bool, int, bool, int, int, int, bool) shownState;

    /// <summary>Writes the line when what it says has changed; an idle frame builds no text.</summary>
    private void ShowLine()
    {
        if (turnText == null)
        {
            return;
        }

        var m = Manager;
        var state = (m?.Status ?? NetStatus.Idle, m?.Role ?? NetRole.None, m?.PeerPresent ?? false, gameOverState, rematchAsks, askedRematch,
            SideToMove, result, m == null ? 0 : (int)MathF.Ceiling(m.SeatHeldSeconds), disagreement);
        if (state == shownState && shownLine.Length > 0)
        {
            return;
        }

        shownState = state;
        var line = Line();
        if (line != shownLine)
        {
            shownLine = line;
            turnText.Text = line;
        }
    }

    private string Line()
    {
        var m = Manager;
        if (m == null || m.Role == NetRole.None)
        {
            return m?.Status switch
            {
                NetStatus.HostLeft => say(NetTexts.HostLeft),
                NetStatus.HostLost => say(NetTexts.HostLost),
                NetStatus.Kicked => say(NetTexts.HostLost),
                NetStatus.SeatExpired => say(NetTexts.SeatExpired),
                NetStatus.Full => say(NetTexts.Full),
                NetStatus.OtherVersion => say(NetTexts.OtherVersion),
                NetStatus.NoHost => string.Format(System.Globalization.CultureInfo.InvariantCulture, say(NetTexts.NoHost), m.StatusDetail),
                NetStatus.BadAddress => string.Format(System.Globalization.CultureInfo.InvariantCulture, say(NetTexts.BadAddress), m.StatusDetail),
                _ => say(NetTexts.NoSession),
            };
        }

        switch (m.Status)
        {
            case NetStatus.PeerLeft:
                return say(NetTexts.PeerLeft);
            case NetStatus.PeerDropped:
                var s = (int)MathF.Ceiling(m.SeatHeldSeconds);
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, say(NetTexts.PeerDropped), s / 60, s % 60);
            case NetStatus.PeerGone:
                return say(NetTexts.PeerGone);
        }

        if (!m.PeerPresent)
        {
            return m.Status == NetStatus.Connecting
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, say(NetTexts.Connecting), m.StatusDetail)
                : say(NetTexts.WaitingForPeer);
        }

        if (disagreement)
        {
            return say(NetTexts.Disagreement);
        }

        if (gameOverState)
        {
            var mine = askedRematch;
            return rematchAsks switch
            {
                1 when mine => say(NetTexts.RematchWaiting),
                1 => say(NetTexts.RematchOffered),
                _ => result == 3 ? say(DrawKey) : result == LocalSide ? say(NetTexts.YouWon) : say(NetTexts.YouLost),
            };
        }

        var pieces = say(LocalSide == FirstSide ? NetTexts.YouPlayDark : NetTexts.YouPlayBlue);
        return (SideToMove == LocalSide ? say(NetTexts.YourTurn) : say(NetTexts.TheirTurn)) + " · " + pieces;
    }

    // ---- networked component: nothing of it is synchronised ----

    public bool OnSerialize(NetWriter writer, bool initialState) => false;

    public void OnDeserialize(ref NetReader reader, bool initialState)
    {
    }
}
