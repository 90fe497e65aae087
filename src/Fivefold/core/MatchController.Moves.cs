using Fivefold.Engine;

namespace Fivefold;

public abstract partial class MatchController
{
    /// <summary>The first side ("player", code 3).</summary>
    public const int FirstSide = 1;

    /// <summary>The second side: the computer, the second player at this computer, or the peer ("enemy", "player2", code 2).</summary>
    public const int SecondSide = 2;

    /// <summary>Every move played in this match, in order, with the board and the seed.</summary>
    public MatchRecord Record { get; private set; } = new(default, 0);

    /// <summary>Raised after a move has been placed and evaluated, before the turn passes on.</summary>
    public event Action<MatchController, CellRef, int>? MovePlayed;

    /// <summary>
    /// The side whose move comes next. Against the computer the second side opens: until its
    /// first move (<see cref="isStart"/> still false) it is the computer's turn.
    /// </summary>
    public int SideToMove => playerstr == "player" && !(ai == 1 && !isStart) ? FirstSide : SecondSide;

    /// <summary>The seat of each side, by <see cref="FirstSide"/> and <see cref="SecondSide"/>.</summary>
    private protected readonly Seat?[] seats = new Seat?[3];

    public Seat? SeatOf(int side) => side is FirstSide or SecondSide ? seats[side] : null;

    /// <summary>Asks the seat of the side to move for its move and plays it; null when it has none now.</summary>
    public MoveOutcome? TakeTurn() => SeatOf(SideToMove)?.NextMove(this) is { } move ? PlayMove(move) : null;

    /// <summary>
    /// The one way a move enters the match: plays <paramref name="move"/> for the side to move.
    /// Lays out the cube's cross around the cell's face, refuses a cell that is not free (folding
    /// the cross back), places the side's piece and evaluates it, tests the draw and hands the
    /// turn over. Nothing is changed unless the result is <see cref="MoveOutcome.Played"/>.
    /// </summary>
    public MoveOutcome PlayMove(CellRef move)
    {
        if (gameOverState)
        {
            return MoveOutcome.MatchOver;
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
        Record.Add(move);
        if (side == FirstSide)
        {
            BeforeFirstSideMove();
            MyFigure();
        }
        else
        {
            PlaceSecondSide();
        }

        MovePlayed?.Invoke(this, move, side);
        ChkDraw();
        HandOverTurn(side);
        return MoveOutcome.Played;
    }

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
        var b = playerBool;
        playerBool = !b;
        playerstr = b ? "player2" : "player";
    }

    /// <summary>Starts the match's record; called once the board is built.</summary>
    private protected void BeginRecord(int seed) => Record = new MatchRecord(MatchBoard.Of(this), seed);
}
