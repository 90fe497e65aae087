using Fivefold.Engine;

namespace Fivefold;

public abstract partial class MatchController
{
    /// <summary>The first side ("player", code 3).</summary>
    public const int FirstSide = 1;

    /// <summary>The second side: the computer, the second player at this computer, or the peer ("enemy", "player2", code 2).</summary>
    public const int SecondSide = 2;

    /// <summary>
    /// The model of this match: it takes and judges every move before the seeded placement runs.
    /// Null before the board is built, and for settings that form no board of the model (the
    /// seeded rules then play alone, as they would with any stored values).
    /// </summary>
    public Match? Match { get; private set; }

    private MatchRecord unjudgedRecord = new(default, 0);

    /// <summary>Every move played in this match, in order, with the board and the seed.</summary>
    public MatchRecord Record => Match?.Record ?? unjudgedRecord;

    /// <summary>Raised after a move has been placed and evaluated, before the turn passes on.</summary>
    public event Action<MatchController, CellRef, int>? MovePlayed;

    /// <summary>
    /// The side whose move comes next. Against the computer the second side opens: until its
    /// first move (<see cref="isStart"/> still false) it is the computer's turn.
    /// </summary>
    public int SideToMove => Match?.SideToMove ?? (playerstr == "player" && !(ai == 1 && !isStart) ? FirstSide : SecondSide);

    /// <summary>
    /// Sets the turn string <see cref="playerstr"/> from the side to move: "player" for the first
    /// side, "enemy" for the computer, "player2" for the second person. The one place it is set
    /// between moves; the seeded placement and the computer's opponent still name the side that
    /// is moving while they run.
    /// </summary>
    private protected void TurnFromMatch(int moved) =>
        playerstr = (Match?.SideToMove ?? 3 - moved) == FirstSide ? "player" : ai == 1 ? "enemy" : "player2";

    /// <summary>The seat of each side, by <see cref="FirstSide"/> and <see cref="SecondSide"/>.</summary>
    private protected readonly Seat?[] seats = new Seat?[3];

    public Seat? SeatOf(int side) => side is FirstSide or SecondSide ? seats[side] : null;

    /// <summary>
    /// Asks the seat of the side to move for its move and plays it; null when it has none now.
    /// A side that has no cell left to play draws the match here, as the move limit does after a move.
    /// </summary>
    public MoveOutcome? TakeTurn()
    {
        var seat = SeatOf(SideToMove);
        if (seat?.NextMove(this) is { } move)
        {
            return PlayMove(move);
        }

        if (seat is { OutOfMoves: true })
        {
            NoCellToPlay();
        }

        return null;
    }

    /// <summary>The side to move has no cell left to play: the match is drawn.</summary>
    private protected void NoCellToPlay()
    {
        if (!gameOverState)
        {
            Draw();
        }
    }

    /// <summary>
    /// The one way a move enters the match: plays <paramref name="move"/> for the side to move.
    /// The <see cref="Match"/> judges it first; then the seeded rules lay out the cube's cross
    /// around the cell's face, refuse a cell that is not free (folding the cross back), place the
    /// side's piece and evaluate it, test the draw and hand the turn over. Nothing is changed
    /// unless the result is <see cref="MoveOutcome.Played"/>.
    /// </summary>
    public MoveOutcome PlayMove(CellRef move)
    {
        if (gameOverState)
        {
            return MoveOutcome.MatchOver;
        }

        if (!gridsOnly && Match?.Check(move) is { } judged and not MoveOutcome.Played)
        {
            return judged;
        }

        var cell = CellObject(move);
        if (cell == null)
        {
            return MoveOutcome.NoSuchCell;
        }

        var side = SideToMove;
        AimAt(cell, move);
        if (!IsFreeCell(cubeOffsetX, cubeOffsetY))
        {
            if (shape == 2)
            {
                ReverseCubeLogic();
            }

            return MoveOutcome.Taken;
        }

        cell.Layer = invalidlayer;
        if (Match is { } match)
        {
            // A move played again from the redo list keeps the rest of that list.
            if (!(fromRedoList && match.Redo()))
            {
                match.Play(move);
            }
        }
        else
        {
            unjudgedRecord.Add(move);
        }

        if (side == FirstSide)
        {
            BeforeFirstSideMove();
            MyFigure();
        }
        else
        {
            PlaceSecondSide();
        }

        if (!gridsOnly)
        {
            MovePlayed?.Invoke(this, move, side);
        }

        ChkDraw();
        HandOverTurn(side);
        return MoveOutcome.Played;
    }

    /// <summary>True while <see cref="PlayMove"/> takes its moves from the match's redo list.</summary>
    private protected bool fromRedoList;

    /// <summary>
    /// True while moves whose pieces still stand are run through the seeded rules again to bring
    /// the grids back: the pieces are reused, none is created, and no listener hears of them.
    /// </summary>
    private protected bool gridsOnly;

    /// <summary>What <see cref="PlayMove"/> would make of <paramref name="move"/> now, changing nothing.</summary>
    public MoveOutcome Check(CellRef move)
    {
        if (gameOverState)
        {
            return MoveOutcome.MatchOver;
        }

        if (CellObject(move) == null)
        {
            return MoveOutcome.NoSuchCell;
        }

        // Between moves the face grids are folded back, so a cube cell is read on its own face.
        var (cx, cy) = CellColumnRow(move);
        var code = move.OnCube ? FaceGrid(move.Face)![cx, cy] : mainArr[cx + cubeArrWidth, cy + cubeArrHeight];
        return code >= emptyField ? MoveOutcome.Played : MoveOutcome.Taken;
    }

    /// <summary>
    /// Points the move fields at a cell: <see cref="temp"/>, <see cref="xf"/>/<see cref="yf"/>/<see cref="zf"/>,
    /// <see cref="index"/>, <see cref="x"/>, <see cref="y"/> and the working-grid cell
    /// <see cref="cubeOffsetX"/>, <see cref="cubeOffsetY"/>; on the cube the cross is laid out
    /// around the cell's own face, so its runs are scanned from the centre block.
    /// </summary>
    private void AimAt(GameObject cell, CellRef move)
    {
        temp = cell.Name;
        var p = cell.Position;
        (xf, yf, zf) = (p.X, p.Y, p.Z);
        if (shape == 2)
        {
            cubePlaneParent = "side" + move.Face;
            playGround = "playGround_S" + move.Face + "_";
            SideSelect();
            cubeOffsetX = x + cubeArrWidth;
            cubeOffsetY = y + cubeArrHeight;
            CubeLogic();
        }
        else
        {
            index = move.Index;
            (x, y) = CellColumnRow(move);
            cubeOffsetX = x + cubeArrWidth;
            cubeOffsetY = y + cubeArrHeight;
        }
    }

    /// <summary>Runs before the first side's piece is placed (the computer's comment on the move).</summary>
    private protected virtual void BeforeFirstSideMove()
    {
    }

    /// <summary>The second side's piece: the second player's at this computer unless a controller places its own.</summary>
    private protected virtual void PlaceSecondSide()
    {
        MyFigure2();
        if (shape == 2)
        {
            ReverseCubeLogic();
        }
    }

    /// <summary>Passes the turn after a move of <paramref name="side"/>: between two players they alternate.</summary>
    private protected virtual void HandOverTurn(int side)
    {
        playerBool = !playerBool;
        TurnFromMatch(side);
    }

    /// <summary>The side that opens the match's model, or 0 for the board's usual opener.</summary>
    private protected virtual int MatchOpener => 0;

    /// <summary>Starts the match's record; called once the board is built.</summary>
    private protected void BeginRecord(int seed)
    {
        var settings = MatchBoard.Of(this);
        Match = Boards.TryOf(settings, out var board) && settings.Sequence is >= 1 and <= Fivefold.Model.Match.MaxSequence
            ? new Match(board, settings, seed, MatchOpener)
            : null;
        unjudgedRecord = new MatchRecord(settings, seed);
    }
}
