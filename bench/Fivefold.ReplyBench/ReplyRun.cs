using System.Diagnostics;

namespace Fivefold.ReplyBench;

/// <summary>Seeded games of the strong level against itself, every reply asked of each build in turn and timed.</summary>
internal sealed class ReplyRun
{
    private readonly BoardPreset board;
    private readonly IReadOnlyList<IBuild> builds;
    private readonly int[] cells;

    private ReplyRun(BoardPreset board, IReadOnlyList<IBuild> builds)
    {
        this.board = board;
        this.builds = builds;
        cells = new int[builds.Count];
        Milliseconds = builds.Select(_ => new List<double>()).ToArray();
        Nodes = new long[builds.Count];
    }

    /// <summary>Per build, the time of each reply.</summary>
    public List<double>[] Milliseconds { get; }

    /// <summary>Per build, the positions its replies visited.</summary>
    public long[] Nodes { get; }

    public int Count => Milliseconds[^1].Count;

    /// <summary>Replies where the last build agreed with all the others.</summary>
    public int Same { get; private set; }

    /// <summary>
    /// The last build plays both sides (its replies make the games); the others answer the same
    /// positions. Which build answers first alternates, so neither always meets warm caches.
    /// </summary>
    public static ReplyRun Measure(BoardPreset board, IReadOnlyList<IBuild> builds, int positions, int seed)
    {
        var run = new ReplyRun(board, builds);

        // The first replies of a process compile the search: a short game, not counted.
        run.Play(-1, 12, counted: false);
        for (var game = 0; run.Count < positions; game++)
        {
            run.Play(seed * 7_919 + game, positions - run.Count, counted: true);
        }

        return run;
    }

    private void Play(int gameSeed, int limit, bool counted)
    {
        var rnd = new Random(gameSeed);
        foreach (var build in builds)
        {
            build.NewGame(board);
        }

        var referee = new GamePosition(Boards.Of(board).Lines);
        var clock = new Stopwatch();
        for (var move = 0; move < limit; move++)
        {
            var side = referee.ToMove;
            var moveSeed = rnd.Next();
            for (var i = 0; i < builds.Count; i++)
            {
                var k = (i + move) % builds.Count;
                clock.Restart();
                cells[k] = builds[k].Reply(side, moveSeed, out var nodes);
                clock.Stop();
                if (counted)
                {
                    Milliseconds[k].Add(clock.Elapsed.TotalMilliseconds);
                    Nodes[k] += nodes;
                }
            }

            var cell = cells[^1];
            if (counted && cells.All(c => c == cell))
            {
                Same++;
            }

            if (cell < 0)
            {
                return;
            }

            referee.Play(cell);
            foreach (var build in builds)
            {
                build.Put(cell, side);
            }

            if (referee.MakesFive(cell))
            {
                return;
            }
        }
    }

    /// <summary>Median, 95th percentile and worst.</summary>
    public static (double Median, double P95, double Worst) Spread(List<double> ms)
    {
        if (ms.Count == 0)
        {
            return (0, 0, 0);
        }

        var sorted = ms.Order().ToList();
        return (sorted[sorted.Count / 2], sorted[Math.Max(0, (int)Math.Ceiling(sorted.Count * 0.95) - 1)], sorted[^1]);
    }
}
