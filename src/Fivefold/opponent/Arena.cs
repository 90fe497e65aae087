using System.Diagnostics;

namespace Fivefold;

/// <summary>
/// Plays two of the computer's players against each other on a bare board, without a scene:
/// the first side opens; a five ends the match, a full board (or the move limit) draws it.
/// Times every reply of <see cref="Timed"/>.
/// </summary>
public static class Arena
{
    public delegate int Player(GamePosition position, int seed);

    public sealed record Outcome(int Winner, int Moves, IReadOnlyList<double> ReplyMilliseconds, IReadOnlyList<int> Cells);

    /// <summary>
    /// Plays one match; <paramref name="timed"/> (1 or 2) names the side whose replies are timed.
    /// Returns the winning side (0 for a draw).
    /// </summary>
    public static Outcome Play(BoardTopology topology, Player first, Player second, int seed, int timed = 0, int moveLimit = int.MaxValue)
    {
        var position = new GamePosition(topology);
        var times = new List<double>();
        var cells = new List<int>();
        var rnd = new System.Random(seed);
        while (position.Pieces < topology.CellCount && position.Pieces < moveLimit)
        {
            var side = position.ToMove;
            var clock = Stopwatch.StartNew();
            var cell = (side == GamePosition.First ? first : second)(position.Clone(), rnd.Next());
            clock.Stop();
            if (side == timed)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
            }

            if (!position.IsFree(cell))
            {
                throw new InvalidOperationException($"side {side} chose the cell {cell}, which is not free");
            }

            position.Play(cell);
            cells.Add(cell);
            if (position.MakesFive(cell))
            {
                return new Outcome(side, position.Pieces, times, cells);
            }
        }

        return new Outcome(0, position.Pieces, times, cells);
    }
}
