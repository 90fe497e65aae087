/*
 * Keeps this board in step with the list of accepted moves in the online session. Start prepares
 * the scene, builds the board and opens an empty record; from then on Update runs Follow, then
 * ShowLine, then reads touch input. A tap goes through OfferMove to the session and leaves only a
 * small pending piece; the real piece arrives when Follow finds the move in the session's list and
 * passes it to PlayMove. The length of Record.Moves is the shared position marker: it tells Follow
 * which accepted move comes next and tells CanMove whether the board has caught up.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Online;

namespace Fivefold;

/// <summary>
/// The online match controller: the shared match operations of <see cref="MatchController"/> for
/// two players who meet through the online service. Every move, this player's own too, is played
/// on this board when a referee has accepted it; until then this player's tap shows as a pending
/// piece. The line says whose turn it is, which pieces are this player's, and what became of the
/// connection or the other player.
/// </summary>
public sealed class Onlinemode : MatchController
{
    internal const float TapSeconds = Multimode.TapSeconds;

    public UiText? turnText;
    public Func<string, string> say = key => key;

    private GameObject? pendingPiece;
    private int shownVersion = -1;
    private string shownLine = "";
    private int shownSeconds = -1;
    /// <summary>
    /// Winning side, 1 or 2, or 3 for a draw; 0 until an end is known. Line compares it with
    /// LocalSide to word the result.
    /// </summary>
    private byte result;

    internal OnlineSession? Session => OnlineSession.Current(Engine);

    internal override float TapLimit => TapSeconds;

    internal override bool TakesTaps => CanMove;

    private protected override float CubeCameraFactor => 2f;

    /// <summary>
    /// Stores the outcome only for the text line. Win and Loss are treated alike, because playerstr
    /// already names the side concerned.
    /// </summary>
    internal override void CountResult(MatchEnd end) =>
        result = end == MatchEnd.Draw ? (byte)3 : (byte)(playerstr == "player" ? FirstSide : SecondSide);

    /// <summary>The side this player plays.</summary>
    internal int LocalSide => Session?.LocalSide ?? 0;

    /// <summary>
    /// The count comparison blocks input while accepted moves are still unplayed here, since
    /// SideToMove would then describe an older position. A waiting move blocks too, so one turn
    /// cannot offer two cells.
    /// </summary>
    internal bool CanMove =>
        boardBuilt && !gameOverState && Session is { Status: OnlineStatus.Playing, Pending: null, PeerLeft: false, Connected: true } s &&
        s.LocalSide == SideToMove && s.Moves.Count == Record.Moves.Count;

    protected override void Start()
    {
        ReadBoardSettings();
        gameOverButtonWin = Scene.Find("WinButton")!.GetComponent<UiButton>();
        gameOverButtonLose = Scene.Find("LoseButton")!.GetComponent<UiButton>();
        gameOverButtonDraw = Scene.Find("DrawButton")?.GetComponent<UiButton>();
        foreach (var b in new[] { gameOverButtonWin, gameOverButtonLose, gameOverButtonDraw })
        {
            SetEnabled(b, false);
            SetScale(b, Vector3.Zero);
        }

        replayButton = Scene.Find("Replay")!.GetComponent<UiButton>();
        menuButton = Scene.Find("Menu")!.GetComponent<UiButton>();
        SetScale(replayButton, Vector3.Zero);
        SetScale(menuButton, Vector3.One);
        mainCamera = Scene.Find("Main Camera")!.GetComponent<Camera>();

        arrSize = arrHeight * arrWidth;
        cubePlaneArrSize = cubeArrWidth * cubeArrHeight;
        // The cube has no wrap columns, so a stored shift must not widen its grid.
        if (shape == 2)
        {
            arrShift = 0;
        }

        if (mainCamera != null)
        {
            // The halves are integer divisions: a width of 10 gives x = 4.5, midway between
            // columns 0 and 9.
            mainCamera.GameObject.Position = new Vector3(arrWidth / 2 - 0.5f, arrHeight / 2 - 0.5f, -arrHeight * Multimode.CameraFactor);
        }

        isStart = false;
        stepCounter = 0;
        // Returning here skips the boardBuilt assignment, and Follow and CanMove depend on that
        // flag; Escape is still handled in Update.
        if (!BoardFits(out var problem))
        {
            Log.Error($"Onlinemode: the stored board does not fit ({problem}); no board is built");
            return;
        }

        BuildBoard();
        boardBuilt = shape is >= 0 and <= 2 && (shape != 0 || centerCube != null);
        BeginRecord(0);
        // Needs the board and the empty record first; moves accepted before this scene opened are
        // then replayed at once.
        Follow();
        ShowLine();
    }

    protected override void Update()
    {
        if (Input.GetKey("escape"))
        {
            LobbyPress();
            return;
        }

        // Runs before the flash check and the touch, so accepted moves are taken in during a flash
        // and a tap is judged against the newest position.
        Follow();
        ShowLine();
        if (!boardBuilt || isFlasing)
        {
            return;
        }

        if (TrackTouch() is not { } touch)
        {
            return;
        }

        if (touch.Phase == TouchPhase.Ended && !gameOverState && Release(TapSeconds) is { } tapped)
        {
            OfferMove(tapped);
        }
    }

    /// <summary>A tap on a free cell on this player's turn: sent to the referees, shown as pending at once.</summary>
    internal void OfferMove(CellRef cell)
    {
        if (!CanMove || CellObject(cell) is not { Layer: layernum } cellObject || SideOn(cell) != 0)
        {
            return;
        }

        // CanMove has matched a non-null session, hence the "!". When Play returns false no
        // pending piece appears.
        if (Session!.Play(new WireCell((byte)cell.Face, (ushort)cell.Index)))
        {
            ShowPending(cellObject);
        }
    }

    /// <summary>The keyboard's cursor plays as a tap does: sent to the referees on this player's turn.</summary>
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

        if (c.Layer != layernum || SideOn(cell) != 0)
        {
            return MoveOutcome.Taken;
        }

        // Played means here that the cell passed the checks and was offered; the piece itself
        // still comes through Follow.
        OfferMove(cell);
        return MoveOutcome.Played;
    }

    /// <summary>Plays every move the referees accepted that this board does not have yet, and follows their result.</summary>
    private void Follow()
    {
        if (!boardBuilt || Session is not { } s)
        {
            return;
        }

        // Cleared before the loop, so the small piece is gone when the accepted one is placed on
        // the same cell.
        if (s.Pending == null && pendingPiece != null)
        {
            Scene.Destroy(pendingPiece);
            pendingPiece = null;
        }

        // The record's length is the index of the next move: with 5 recorded and 7 accepted, moves
        // 5 and 6 are played. A refused move ends the loop, otherwise the same index would be
        // tried again without end.
        while (Record.Moves.Count < s.Moves.Count && !gameOverState)
        {
            var m = s.Moves[Record.Moves.Count];
            // Read before PlayMove, which advances both, so the log names the move just made.
            var (number, side) = (Record.Moves.Count, SideToMove);
            var outcome = PlayMove(new CellRef(m.Face, m.Index));
            if (outcome != MoveOutcome.Played)
            {
                Log.Error($"Onlinemode: the referees' move {number} ({m}) cannot be played here ({outcome})");
                break;
            }

            Log.Info($"Move {number} played: {m} for side {side}");
        }

        // Equal counts ensure that the whole list has been played, so a final move still gets its
        // chance to end the match on this board first.
        if (s.Result != 0 && !gameOverState && Record.Moves.Count == s.Moves.Count)
        {
            // The referees' word stands where this board sees the match otherwise.
            Log.Error($"Onlinemode: the referees end the match with {s.Result} where this board goes on");
            ShowResult(s.Result);
        }

        if (gameOverState)
        {
            // Repeated on each pass, so the replay button also disappears when the other player
            // leaves after the end.
            SetScale(replayButton, s.PeerLeft ? Vector3.Zero : Vector3.One);
        }
    }

    /// <summary>
    /// The control follows the winning side's number, not the local player; Line makes that
    /// comparison with LocalSide.
    /// </summary>
    private void ShowResult(byte r)
    {
        result = r;
        var shown = r switch { 1 => gameOverButtonWin, 2 => gameOverButtonLose, _ => gameOverButtonDraw };
        PlayResultSound(shown);
        SetScale(shown, Vector3.One);
        SetScale(replayButton, Vector3.One);
        SetScale(menuButton, Vector3.One);
        gameOverState = true;
    }

    private void ShowPending(GameObject cell)
    {
        if (playerGo == null)
        {
            return;
        }

        pendingPiece = Scene.Instantiate(playerGo, cell.Position + 0.15f * Outward(cell), cell.Rotation);
        // Parented with its world position kept, and shrunk only afterwards, so the reduction
        // applies to the scale it has under the cell.
        pendingPiece.SetParent(cell, worldPositionStays: true);
        pendingPiece.Name = "pendingPiece";
        pendingPiece.LocalScale *= 0.55f;
    }

    public void RematchPress() => Session?.Rematch();

    /// <summary>Leaves the match: the other player is told, the connection closes, and the lobby opens.</summary>
    public void LobbyPress()
    {
        Session?.Leave();
        Engine.LoadScene(SceneNames.Lobby);
    }

    private void ShowLine()
    {
        if (turnText == null || Session is not { } s)
        {
            return;
        }

        // Rounded up, so 61.2 seconds count as 62, and 0 appears only when no time is left.
        var seconds = (int)Math.Ceiling(s.ComeBackSeconds);
        // Skips the text work while neither version nor whole second has changed. With the other
        // player away in a running match the line is rebuilt each frame, but written only if it
        // differs.
        if (s.Version == shownVersion && seconds == shownSeconds && shownLine.Length > 0 && (s.PeerPresent || gameOverState))
        {
            return;
        }

        shownVersion = s.Version;
        shownSeconds = seconds;
        var line = Line(s, seconds);
        if (line != shownLine)
        {
            shownLine = line;
            turnText.Text = line;
        }
    }

    /// <summary>
    /// The order is the priority: a lost connection hides everything else, then reconnecting, a
    /// departed player, the result, and last the turn.
    /// </summary>
    private string Line(OnlineSession s, int seconds)
    {
        if (s.Status != OnlineStatus.Playing)
        {
            return say(OnlineTexts.ConnectionLost);
        }

        if (!s.Connected)
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, say(OnlineTexts.Reconnecting), seconds / 60, seconds % 60);
        }

        if (s.PeerLeft)
        {
            return say(NetTexts.PeerLeft);
        }

        if (gameOverState)
        {
            // Side 1 owns bit 0 and side 2 bit 1. For local side 2, mine tests 1 << 1 and theirs 1
            // << 0. With both or neither set, the result is shown.
            var mine = (s.RematchMask & (1 << (s.LocalSide - 1))) != 0;
            var theirs = (s.RematchMask & (1 << (2 - s.LocalSide))) != 0;
            return mine && !theirs ? say(NetTexts.RematchWaiting)
                : theirs && !mine ? say(NetTexts.RematchOffered)
                : result == 3 ? say(NetTexts.DrawLine) : result == s.LocalSide ? say(NetTexts.YouWon) : say(NetTexts.YouLost);
        }

        var pieces = say(s.LocalSide == FirstSide ? NetTexts.YouPlayDark : NetTexts.YouPlayBlue);
        // Pending is tested first because SideToMove still names this player until the move is
        // accepted.
        var turn = s.Pending != null ? say(OnlineTexts.MovePending)
            : SideToMove == s.LocalSide ? say(NetTexts.YourTurn) : say(NetTexts.TheirTurn);
        var away = s.PeerPresent ? "" : " · " + say(OnlineTexts.PeerAway);
        return turn + " · " + pieces + away;
    }
}
