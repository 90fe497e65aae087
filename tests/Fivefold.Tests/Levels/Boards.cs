using Fivefold.Engine;
using Fivefold.Sim;

namespace Fivefold.Tests.Levels;

/// <summary>Positions for the computer's players, drawn as rows of text.</summary>
internal static class Boards
{
    private static readonly Dictionary<BoardPreset, BoardTopology> Built = new();

    /// <summary>The board of a preset; the cube's from a match scene's own addressing.</summary>
    public static BoardTopology Of(BoardPreset preset)
    {
        lock (Built)
        {
            if (!Built.TryGetValue(preset, out var t))
            {
                t = LevelSimulator.TopologyOf(preset);
                Built[preset] = t;
            }

            return t;
        }
    }

    /// <summary>
    /// A flat position: row strings from y = 0 up, 'x' the first side, 'o' the second, anything
    /// else free; <paramref name="toMove"/> plays next.
    /// </summary>
    public static GamePosition Flat(BoardTopology t, int toMove, params string[] rows)
    {
        var p = new GamePosition(t);
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows[y].Length; x++)
            {
                var side = rows[y][x] switch { 'x' => GamePosition.First, 'o' => GamePosition.Second, _ => 0 };
                if (side != 0)
                {
                    p.Put(x + t.Width * y, side);
                }
            }
        }

        p.ToMove = toMove;
        return p;
    }

    public static int Cell(BoardTopology t, int x, int y) => x + t.Width * y;

    public static (int X, int Y) Xy(BoardTopology t, int cell) => (cell % t.Width, cell / t.Width);

    /// <summary>Distinct sets of five cells in a row, walked both ways along every line.</summary>
    public static int CountFives(BoardTopology t)
    {
        var fives = new HashSet<string>();
        for (var c = 0; c < t.CellCount; c++)
        {
            for (var k = 0; k < BoardTopology.Axes; k++)
            {
                for (var s = -4; s <= 0; s++)
                {
                    var run = new List<int>();
                    for (var o = s; o < s + 5 && t.At(c, k, o) is var n and >= 0; o++)
                    {
                        run.Add(n);
                    }

                    if (run.Count == 5)
                    {
                        run.Sort();
                        fives.Add(string.Join(",", run));
                    }
                }
            }
        }

        return fives.Count;
    }

    public static MemorySettingsStore Store() => new();
}
