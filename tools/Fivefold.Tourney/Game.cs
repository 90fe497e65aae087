namespace Fivefold.Tourney;

/// <summary>One game from an opening: a five wins, a move that is not a free cell (or none) loses, a full board draws.</summary>
public static class Game
{
    public static int Play(GamePosition opening, IContestant first, IContestant second, int seed) => Play(opening, first, second, seed, out _);

    /// <summary>The same, with the moves after the opening and how the game ended.</summary>
    public static int Play(GamePosition opening, IContestant first, IContestant second, int seed, out string record)
    {
        var moves = new List<string>();
        record = "";
        var p = opening.Clone();
        p.ToMove = p.Pieces % 2 == 0 ? GamePosition.First : GamePosition.Second;
        first.NewGame(p.Topology);
        second.NewGame(p.Topology);
        var moved = new bool[3];
        var last = -1;
        var rnd = new Random(seed);
        while (p.Pieces < p.Topology.CellCount)
        {
            var side = p.ToMove;
            var who = side == GamePosition.First ? first : second;
            var cell = who.Reply(p, moved[side] ? last : -1, rnd.Next());
            moved[side] = true;
            if (!p.IsFree(cell))
            {
                record = $"{string.Join(' ', moves)}; side {side} forfeits with {cell}";
                return GamePosition.Other(side);
            }

            p.Play(cell);
            moves.Add(cell.ToString(System.Globalization.CultureInfo.InvariantCulture));
            last = cell;
            if (p.MakesFive(cell))
            {
                record = $"{string.Join(' ', moves)}; five by side {side}";
                return side;
            }
        }

        record = $"{string.Join(' ', moves)}; board full";
        return 0;
    }
}
