using System.Diagnostics;

namespace Fivefold.Sim;

/// <summary>
/// Whole matches against the normal level without a scene: the level plays on its own grids
/// (<see cref="NormalPlayer"/>, which chooses and draws as the match scene's computer does,
/// comments included) and the model's lines judge the fives. The player taps free cells, at
/// random or (every other match) mostly where the computer's weights are highest.
/// </summary>
public static class HeadlessSimulator
{
    public static SimulationReport Run(BoardPreset board, int matches, int firstSeed = 1)
    {
        int wins = 0, losses = 0, draws = 0, moves = 0;
        for (var k = 0; k < matches; k++)
        {
            var (result, played) = Play(board, firstSeed + k);
            moves += played;
            _ = result switch
            {
                MatchResult.Win => wins++,
                MatchResult.Loss => losses++,
                _ => draws++,
            };
        }

        return new SimulationReport(board, matches, wins, losses, draws, [], wins, losses, draws, moves);
    }

    /// <summary>One match from its seed, the computer opening as in the scene; the result is the player's.</summary>
    public static (MatchResult Result, int Moves) Play(BoardPreset board, int seed, List<int>? cells = null)
    {
        var settings = BoardPresets.Board(board);
        var (strong, fair, weak) = Commentary.For(LanguageOf(seed));
        var computer = new NormalPlayer(settings, seed) { Comments = (weak.Length, fair.Length, strong.Length) };
        var t = computer.Topology;
        var taken = new byte[t.CellCount];
        var free = new int[t.CellCount];
        var player = new System.Random(unchecked(seed * 7919 + 17));
        var weighted = seed % 2 == 0;
        var limit = Math.Min(settings.Steps, t.CellCount);
        var side = GamePosition.Second;
        for (var move = 0; move < limit; move++, side = GamePosition.Other(side))
        {
            var cell = side == GamePosition.Second ? computer.Choose() : PlayerCell(computer, taken, free, player, weighted);
            if (cell < 0)
            {
                return (MatchResult.Draw, move);
            }

            computer.Play(cell, side);
            taken[cell] = (byte)side;
            cells?.Add(cell);
            if (MakesFive(t, taken, cell, settings.Sequence))
            {
                return (side == GamePosition.First ? MatchResult.Win : MatchResult.Loss, move + 1);
            }
        }

        return (MatchResult.Draw, limit);
    }

    /// <summary>The commentary's language of a simulated match, as the scene's simulator stores it.</summary>
    public static Language LanguageOf(int seed) => (seed % 3) switch { 0 => Language.English, 1 => Language.Hungarian, _ => Language.Russian };

    private static int PlayerCell(NormalPlayer computer, byte[] taken, int[] free, System.Random rnd, bool weighted)
    {
        var follow = weighted && rnd.Next(10) < 7;
        var count = 0;
        var best = int.MinValue;
        for (var c = 0; c < taken.Length; c++)
        {
            if (taken[c] != 0)
            {
                continue;
            }

            if (follow)
            {
                // Only the cells of the highest weight are kept.
                var code = computer.CodeOf(c);
                if (code < best)
                {
                    continue;
                }

                if (code > best)
                {
                    (best, count) = (code, 0);
                }
            }

            free[count++] = c;
        }

        return count == 0 ? -1 : free[rnd.Next(count)];
    }

    /// <summary>Whether the piece on <paramref name="cell"/> stands in a run of <paramref name="sequence"/> along one of the board's lines.</summary>
    public static bool MakesFive(BoardTopology t, byte[] taken, int cell, int sequence)
    {
        var side = taken[cell];
        for (var axis = 0; axis < BoardTopology.Axes; axis++)
        {
            var run = 1;
            for (var o = 1; o <= BoardTopology.Reach && t.At(cell, axis, o) is var c and >= 0 && taken[c] == side; o++)
            {
                run++;
            }

            for (var o = 1; o <= BoardTopology.Reach && t.At(cell, axis, -o) is var c and >= 0 && taken[c] == side; o++)
            {
                run++;
            }

            if (run >= sequence)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Matches a second a core: <paramref name="play"/> (given a seed) one match after another,
    /// in batches of <paramref name="batch"/>, until <paramref name="seconds"/> of the process's
    /// processor time (every thread's, the collector's too) have passed; counted against that time.
    /// </summary>
    public static (int Matches, double CpuSeconds) Speed(Action<int> play, int batch, double seconds)
    {
        var process = Process.GetCurrentProcess();
        var start = process.TotalProcessorTime;
        var matches = 0;
        double used;
        do
        {
            for (var k = 0; k < batch; k++)
            {
                play(++matches);
            }

            process.Refresh();
            used = (process.TotalProcessorTime - start).TotalSeconds;
        }
        while (used < seconds);

        return (matches, used);
    }
}
