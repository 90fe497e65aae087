namespace Fivefold.Model;

/// <summary>
/// The normal level on plain grids: the weighted opponent of the match scene, move for move. Every
/// move of either side leaves weights on the free cells around it (the scene's evaluation, with
/// its scan order, its cylinder wrap columns and its cube cross re-centred over an edge), and the
/// computer takes one of the free cells of the highest weight, drawn from the match's random
/// source exactly as the scene draws. It keeps the match's history, so it follows one match: tell
/// it every move (<see cref="Play"/>), or hand it the position before each reply
/// (<see cref="Choose(GamePosition)"/>) and it takes the new pieces in itself.
/// </summary>
public sealed class NormalPlayer
{
    // Working-grid codes as the scene has them: 4 a free cell (more once weighted), 3 the other
    // side's piece, 2 the computer's, 0 no cell (the cube cross's corner blocks).
    private const int EmptyField = 4, OpeningMark = 10, Computer = 2, Person = 3;

    private static readonly (int X, int Y)[] Steps =
    [
        (0, 0), (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0),
    ];

    // Scan orders by [column class, row class], 0 first, 1 inner, 2 last: the scans whose first step stays inside.
    private static readonly int[,][] ScanOrders =
    {
        { [2, 3, 4], [2, 3, 4, 5, 6], [4, 5, 6] },
        { [1, 2, 3, 4, 8], [1, 2, 3, 4, 5, 6, 7, 8], [4, 5, 6, 7, 8] },
        { [8, 1, 2], [6, 7, 8, 1, 2], [6, 7, 8] },
    };

    private readonly Func<int, int, int> range;
    private readonly int shape, width, height, shift, columns, sequence, n;

    // The working grid, column-major (cx × rows + cy): the flat board with the cylinder's wrap
    // columns, or the cross around face `centre` on the cube.
    private readonly int[] grid;
    private readonly int rows;

    // The cube's face grids (index a + n × b) and, per face in the middle, the face cell each cross cell shows (−1 none).
    private readonly int[][] faces = [];
    private readonly int[][] crossMaps = [];
    private int centre;

    private readonly int[] candidates;
    private readonly byte[] pieces;
    private int pending = -1;

    // The evaluation in progress: the mover's codes and weight, the move's cell, the face a run leads onto.
    private int playernum, enemynum, playerval;
    private int offX, offY, evalX, evalY;
    private int nextSide;
    private readonly int[] counts = new int[9];

    /// <summary>A player for one match of <paramref name="board"/>, drawing from <see cref="Random"/> of <paramref name="seed"/> as the scene's seeded source does.</summary>
    public NormalPlayer(MatchBoard board, int seed)
        : this(board, SeededRange(seed))
    {
    }

    /// <summary>
    /// A player for one match of <paramref name="board"/>; <paramref name="range"/> draws a number
    /// in [min, max) (the match's random source), and is asked exactly when the scene asks its own.
    /// </summary>
    public NormalPlayer(MatchBoard board, Func<int, int, int> range)
    {
        this.range = range;
        shape = board.Shape;
        sequence = board.Sequence;
        if (shape == 2)
        {
            n = board.FaceSize;
            width = height = columns = 3 * n;
        }
        else
        {
            (width, height, shift) = (board.Width, board.Height, shape == 1 ? board.Shift : 0);
            columns = width + shift;
        }

        // The boards' lines are built once a process and shared.
        Topology = Boards.TryOf(board, out var lines) ? lines.Lines
            : shape == 2 ? BoardTopology.Cube(n) : shape == 1 ? BoardTopology.Cylinder(width, height) : BoardTopology.Plane(width, height);

        rows = height;
        grid = new int[columns * rows];
        candidates = new int[columns * rows];
        pieces = new byte[Topology.CellCount];
        if (shape == 2)
        {
            faces = new int[6][];
            crossMaps = CrossMaps(n);
            for (var f = 0; f < 6; f++)
            {
                faces[f] = new int[n * n];
                Array.Fill(faces[f], EmptyField);
            }
        }
        else
        {
            Array.Fill(grid, EmptyField);
        }
    }

    /// <summary>A player for one match of a preset board.</summary>
    public static NormalPlayer For(BoardPreset preset, int seed) => new(BoardPresets.Board(preset), seed);

    public BoardTopology Topology { get; }

    /// <summary>Moves played so far.</summary>
    public int Moves { get; private set; }

    /// <summary>The side the computer plays (in the scene the second): its moves are weighted as the computer's, the other side's as the person's.</summary>
    public int Side { get; set; } = GamePosition.Second;

    /// <summary>
    /// The numbers of weak, fair and strong comments in the match's language when the match
    /// comments on the other side's moves (null when it does not): the comment is drawn from the
    /// same random source, so the player draws for it too.
    /// </summary>
    public (int Weak, int Fair, int Strong)? Comments { get; init; }

    private static Func<int, int, int> SeededRange(int seed)
    {
        var random = new Random(seed);
        return (min, max) => max <= min ? min : random.Next(min, max);
    }

    /// <summary>
    /// The weight the normal level reads on a cell: at least 4 when free, 2 or 3 for a piece. On the
    /// cylinder the higher of a column and its wrap column, as the choice sees both.
    /// </summary>
    public int CodeOf(int cell)
    {
        if (shape == 2)
        {
            return faces[cell / (n * n)][cell % (n * n)];
        }

        var (cx, cy) = (cell % width, cell / width);
        var code = grid[cx * rows + cy];
        return shape == 1 && cx < shift ? Math.Max(code, grid[(cx + width) * rows + cy]) : code;
    }

    /// <summary>
    /// The computer's cell (a cell index of <see cref="Topology"/>), or −1 when none is free. Draws
    /// from the random source as the scene does; changes no weights.
    /// </summary>
    public int Choose()
    {
        var choice = shape == 2 ? ChooseOnCube() : ChooseFlat();
        pending = choice;
        return choice;
    }

    /// <summary>
    /// The side to move's cell in <paramref name="position"/>, as the computer: the pieces that are
    /// new since the last call are taken in first (its own last choice before the other side's
    /// reply). A position it cannot follow (another match, or moves taken back) is taken in anew,
    /// in cell order; the weights are then those of that order. The draws come from the match's
    /// source given at construction.
    /// </summary>
    public int Choose(GamePosition position)
    {
        Follow(position);
        return Choose();
    }

    /// <summary>Plays a move of <paramref name="side"/> on a free cell and leaves its weights, as the scene's evaluation does.</summary>
    public void Play(int cell, int side)
    {
        if (cell < 0 || cell >= pieces.Length || pieces[cell] != 0)
        {
            throw new ArgumentException($"cell {cell} is not a free cell of the board", nameof(cell));
        }

        pieces[cell] = (byte)side;
        pending = -1;
        var computer = side == Side;
        if (shape == 2)
        {
            PlayOnCube(cell, computer);
        }
        else
        {
            PlayFlat(cell, computer);
        }
    }

    private void Follow(GamePosition position)
    {
        if (Side != position.ToMove)
        {
            Restart(position);
            return;
        }

        Span<int> fresh = stackalloc int[2];
        var count = 0;
        for (var c = 0; c < pieces.Length; c++)
        {
            if (position[c] == pieces[c])
            {
                continue;
            }

            if (pieces[c] != 0 || count == 2)
            {
                Restart(position);
                return;
            }

            fresh[count++] = c;
        }

        // Its own last choice first, then the reply: the order they were played in.
        if (count == 2 && fresh[1] == pending)
        {
            (fresh[0], fresh[1]) = (fresh[1], fresh[0]);
        }

        for (var k = 0; k < count; k++)
        {
            Play(fresh[k], position[fresh[k]]);
        }
    }

    private void Restart(GamePosition position)
    {
        Array.Clear(pieces);
        Moves = 0;
        pending = -1;
        Side = position.ToMove;
        if (shape == 2)
        {
            Array.Clear(grid);
            centre = 0;
            foreach (var f in faces)
            {
                Array.Fill(f, EmptyField);
            }
        }
        else
        {
            Array.Fill(grid, EmptyField);
        }

        for (var c = 0; c < pieces.Length; c++)
        {
            if (position[c] != 0)
            {
                Play(c, position[c]);
            }
        }
    }

    // ---- the choice ----

    private (int X, int Y) OpeningMarkCell()
    {
        var a = range(0, 4);
        var b = range(0, 4);
        return shape == 2 ? (a + n + n / 2 - 2, b + n + n / 2 - 2) : (a + width / 2 - 2, b + height / 2 - 2);
    }

    private static readonly (int X, int Y) NoMark = (-1, -1);

    private int ChooseFlat()
    {
        var mark = Moves == 0 ? OpeningMarkCell() : NoMark;
        var found = Collect(0, mark);
        if (found == 0)
        {
            return -1;
        }

        // The last candidate in column-then-row order is never taken when there are several.
        var k = found >= 2 ? range(0, found - 1) : 0;
        var (px, py) = (candidates[k] / rows, candidates[k] % rows);
        if (shape == 1 && px >= width)
        {
            px -= width;
        }

        return px + width * py;
    }

    private int ChooseOnCube()
    {
        var around = 0;
        var mark = NoMark;
        if (Moves == 0)
        {
            mark = OpeningMarkCell();
            around = 2;
        }

        var found = Collect(around, mark);
        if (found == 0 && FaceWithFreeCell() is var free and > 0)
        {
            (around, mark) = (free, NoMark);
            found = Collect(around, mark);
        }

        if (found == 0)
        {
            return -1;
        }

        var k = range(0, found);
        var face = around == 0 ? centre : around;
        // Candidates have codes of at least 4, so they never lie in the cross's empty corners.
        return crossMaps[face - 1][candidates[k]];
    }

    /// <summary>
    /// Lists the working-grid cells of the highest code (never below 4) in column-then-row order:
    /// the grid itself, or (<paramref name="around"/> 1 … 6) the cross that face's grids would lay
    /// out; the opening mark where it would be written.
    /// </summary>
    private int Collect(int around, (int X, int Y) mark)
    {
        var markAt = mark.X < 0 ? -1 : mark.X * rows + mark.Y;
        var map = around == 0 ? null : crossMaps[around - 1];
        var size = columns * rows;
        var h = EmptyField;
        var found = 0;
        for (var g = 0; g < size; g++)
        {
            var code = g == markAt ? OpeningMark : map == null ? grid[g] : map[g] < 0 ? 0 : faces[map[g] / (n * n)][map[g] % (n * n)];
            if (code > h)
            {
                h = code;
                found = 0;
            }

            if (code == h)
            {
                candidates[found++] = g;
            }
        }

        return found;
    }

    /// <summary>The face that holds the highest free code, or 0 when no face has a free cell.</summary>
    private int FaceWithFreeCell()
    {
        var best = 0;
        var bestCode = EmptyField - 1;
        for (var f = 0; f < 6; f++)
        {
            // The scene walks a face column by column; the first face to hold the highest code wins either way.
            foreach (var code in faces[f])
            {
                if (code > bestCode)
                {
                    (bestCode, best) = (code, f + 1);
                }
            }
        }

        return best;
    }

    // ---- the evaluation of a move ----

    /// <summary>
    /// The match's comment on the other side's move before its piece is placed (from its fourth
    /// move on, once the board's weights spread): graded by the cell's weight against the highest.
    /// </summary>
    private void DrawComment(int at)
    {
        if (Comments is not { } lists || Moves < 4)
        {
            return;
        }

        var v = grid[at];
        var h = EmptyField;
        foreach (var code in grid)
        {
            h = Math.Max(h, code);
        }

        if (h - 4 <= 2)
        {
            return;
        }

        var s = (h - 4) / 3;
        range(0, v < 4 + s ? lists.Weak : v <= 4 + 2 * s ? lists.Fair : lists.Strong);
    }

    private void PlayFlat(int cell, bool computer)
    {
        var (x, y) = (cell % width, cell / width);
        offX = x;
        offY = y;
        if (!computer)
        {
            DrawComment(x * rows + y);
            Moves++;
            grid[x * rows + y] = Person;
            Evaluate(false);
            if (shape == 1 && x < shift)
            {
                offX = x + width;
                grid[offX * rows + y] = playernum;
                Evaluate(false);
            }

            return;
        }

        Moves++;
        grid[x * rows + y] = Computer;
        Evaluate(true);
        if (shape == 1)
        {
            // As the scene has it: a wrap column's piece is evaluated there, then in its own column once more.
            if (x < shift)
            {
                x += width;
                offX = x;
                grid[x * rows + y] = playernum;
                Evaluate(true);
            }

            if (x > width)
            {
                x -= width;
                offX = x;
                grid[x * rows + y] = playernum;
                Evaluate(true);
            }
        }
    }

    private void PlayOnCube(int cell, bool computer)
    {
        var faceCell = cell % (n * n);
        centre = cell / (n * n) + 1;
        offX = faceCell % n + n;
        offY = faceCell / n + n;
        LayCross();
        if (!computer)
        {
            DrawComment(offX * rows + offY);
        }

        Moves++;
        grid[offX * rows + offY] = computer ? Computer : Person;
        Evaluate(computer);

        // A diagonal run that reached an edge goes on in the cross of the face beyond it.
        FoldCross();
        if (nextSide == centre)
        {
            return;
        }

        centre = nextSide;
        LayCross();
        grid[offX * rows + offY] = playernum;
        Evaluate(computer);
        FoldCross();
    }

    private void Evaluate(bool computer)
    {
        nextSide = centre;
        (playernum, enemynum, playerval) = computer ? (Computer, Person, 5) : (Person, Computer, 6);
        var (moveX, moveY) = (offX, offY);
        (evalX, evalY) = (moveX, moveY);
        Array.Clear(counts);
        if (Inside(moveX, moveY))
        {
            var columnClass = moveX == 0 ? 0 : moveX == columns - 1 ? 2 : 1;
            var rowClass = moveY == 0 ? 0 : moveY == rows - 1 ? 2 : 1;
            foreach (var direction in ScanOrders[columnClass, rowClass])
            {
                counts[direction] = Scan(direction, moveX, moveY);
            }
        }

        Combine();
        if (nextSide == centre)
        {
            (offX, offY) = (moveX, moveY);
        }
    }

    private bool Inside(int cx, int cy) => cx >= 0 && cy >= 0 && cx < columns && cy < rows;

    private bool IsFree(int cx, int cy) => Inside(cx, cy) && grid[cx * rows + cy] >= EmptyField;

    private static int RunFactor(int direction, int run) =>
        run == 2 ? 3 : direction is 2 or 6 ? 2 * run - 1 : run * run - 2 * run + 2;

    private int Scan(int direction, int fromX, int fromY)
    {
        var (dx, dy) = Steps[direction];
        var (nextX, nextY) = (fromX + dx, fromY + dy);
        if (!Inside(nextX, nextY))
        {
            return 0;
        }

        var next = nextX * rows + nextY;
        var code = grid[next];
        if (code == EmptyField)
        {
            grid[next] = playerval;
            return 0;
        }

        if (code == playernum)
        {
            var streak = 2;
            var end = -1;
            for (var k = 2; ; k++)
            {
                var (cx, cy) = (fromX + k * dx, fromY + k * dy);
                if (!Inside(cx, cy))
                {
                    break;
                }

                if (grid[cx * rows + cy] != playernum)
                {
                    end = cx * rows + cy;
                    break;
                }

                streak++;
                if (streak == sequence)
                {
                    // A five: the match is over, and the scene weights nothing more along this run.
                    return 0;
                }
            }

            if (end >= 0 && grid[end] >= EmptyField)
            {
                grid[end] += RunFactor(direction, streak) * playerval;
            }

            if (shape == 2 && direction % 2 == 1)
            {
                // Each face query sees the move itself; a run that stays inside this cross must not
                // cancel an earlier run's re-centring.
                var kept = (offX, offY);
                (offX, offY) = (fromX, fromY);
                var side = ReUnfold(fromX + (streak - 1) * dx, fromY + (streak - 1) * dy);
                if (side != centre || nextSide == centre)
                {
                    nextSide = side;
                }
                else
                {
                    (offX, offY) = kept;
                }
            }

            return streak;
        }

        if (code != enemynum && code > EmptyField)
        {
            grid[next] += playerval;
        }

        return 0;
    }

    /// <summary>Joins opposite scans into the four lines through the move and weights the cells at their ends.</summary>
    private void Combine()
    {
        var (x, y) = (evalX, evalY);
        for (var line = 0; line < 4; line++)
        {
            var (first, second) = (line + 1, line + 5);
            var (countA, countB) = (counts[first], counts[second]);
            if (countA == 0 && countB == 0)
            {
                continue;
            }

            var length = countA > 0 && countB > 0 ? countA + countB - 1 : Math.Max(countA, countB);
            if (length >= sequence)
            {
                return;
            }

            var reachA = countA == 0 ? 1 : countA;
            var reachB = countB == 0 ? 1 : countB;
            var (ax, ay) = Steps[first];
            var (bx, by) = Steps[second];
            var (endAx, endAy) = (x + reachA * ax, y + reachA * ay);
            var (endBx, endBy) = (x + reachB * bx, y + reachB * by);
            if (reachA != length && IsFree(endAx, endAy))
            {
                grid[endAx * rows + endAy] += (length * length - reachA) * playerval;
            }

            if (reachB != length && IsFree(endBx, endBy))
            {
                grid[endBx * rows + endBy] += (length * length - reachB) * playerval;
            }

            if (length == sequence - 1)
            {
                if (IsFree(endAx, endAy))
                {
                    grid[endAx * rows + endAy] *= 2;
                }

                if (IsFree(endBx, endBy))
                {
                    grid[endBx * rows + endBy] *= 2;
                }
            }
        }
    }

    // ---- the cube's cross ----

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, int[][]> CrossMapsBySize = new();

    /// <summary>
    /// For the cross around each face (by face − 1) of faces <paramref name="size"/> wide: the cube
    /// cell (face − 1) × n² + a + n × b each cross cell shows, −1 for none. Built once a size.
    /// </summary>
    private static int[][] CrossMaps(int size) => CrossMapsBySize.GetOrAdd(size, static k =>
    {
        var maps = new int[6][];
        var side = 3 * k;
        for (var middle = 1; middle <= 6; middle++)
        {
            var map = maps[middle - 1] = new int[side * side];
            for (var cx = 0; cx < side; cx++)
            {
                for (var cy = 0; cy < side; cy++)
                {
                    map[cx * side + cy] = CubeCross.Cell(k, middle, cx, cy, out var face, out var a, out var b)
                        ? (face - 1) * k * k + a + k * b
                        : -1;
                }
            }
        }

        return maps;
    });

    private void LayCross()
    {
        var map = crossMaps[centre - 1];
        for (var g = 0; g < map.Length; g++)
        {
            grid[g] = map[g] < 0 ? 0 : faces[map[g] / (n * n)][map[g] % (n * n)];
        }
    }

    private void FoldCross()
    {
        var map = crossMaps[centre - 1];
        for (var g = 0; g < map.Length; g++)
        {
            if (map[g] >= 0)
            {
                faces[map[g] / (n * n)][map[g] % (n * n)] = grid[g];
            }
        }
    }

    /// <summary>
    /// When (xpos, ypos), the last piece of a diagonal run, lies next to a corner block: the face
    /// beyond, with the move (offX, offY) re-expressed in that face's cross; else the face in the middle.
    /// </summary>
    private int ReUnfold(int xpos, int ypos)
    {
        if (CubeCross.ReUnfold(n, centre, xpos, ypos, offX, offY) is not (int face, int nx, int ny))
        {
            return centre;
        }

        (offX, offY) = (nx, ny);
        return face;
    }
}
