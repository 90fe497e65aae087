using System.Diagnostics;

namespace Fivefold.ReplyBench;

/// <summary>
/// Seeded games of the strong level against itself or against the threat player, every strong
/// reply asked of each build in turn and timed.
/// </summary>
internal sealed class ReplyRun
{
    private readonly BoardPreset board;
    private readonly IReadOnlyList<IBuild> builds;
    private readonly ThreatPlayer? threat;
    private readonly int[] cells;
    private int asks;

    private ReplyRun(BoardPreset board, IReadOnlyList<IBuild> builds, bool againstThreat)
    {
        this.board = board;
        this.builds = builds;
        threat = againstThreat ? new ThreatPlayer() : null;
        cells = new int[builds.Count];
        Milliseconds = builds.Select(_ => new List<double>()).ToArray();
        CpuMilliseconds = builds.Select(_ => new List<double>()).ToArray();
        Nodes = new long[builds.Count];
    }

    /// <summary>Per build, the time of each reply.</summary>
    public List<double>[] Milliseconds { get; }

    /// <summary>Per build, the CPU time of each reply's thread.</summary>
    public List<double>[] CpuMilliseconds { get; }

    /// <summary>Per build, the positions its replies visited.</summary>
    public long[] Nodes { get; }

    public int Count => Milliseconds[^1].Count;

    /// <summary>Replies where the last build agreed with all the others.</summary>
    public int Same { get; private set; }

    /// <summary>
    /// The last build's replies make the games; the others answer the same positions. Which build
    /// answers first alternates, so neither always meets warm caches. Against the threat player the
    /// strong level plays first in every other game.
    /// </summary>
    public static ReplyRun Measure(BoardPreset board, IReadOnlyList<IBuild> builds, int positions, int seed, bool againstThreat)
    {
        var run = new ReplyRun(board, builds, againstThreat);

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
        for (var move = 0; move < limit; move++)
        {
            var side = referee.ToMove;
            var moveSeed = rnd.Next();
            if (threat != null && side == (gameSeed % 2 == 0 ? GamePosition.Second : GamePosition.First))
            {
                cells[^1] = threat.Choose(referee.Clone(), moveSeed);
            }
            else
            {
                Ask(side, moveSeed, counted);
            }

            var cell = cells[^1];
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

    private void Ask(int side, int moveSeed, bool counted)
    {
        var clock = new Stopwatch();
        asks++;
        for (var i = 0; i < builds.Count; i++)
        {
            var k = (i + asks) % builds.Count;
            var cpu = ThreadClock.Milliseconds();
            clock.Restart();
            cells[k] = builds[k].Reply(side, moveSeed, out var nodes);
            clock.Stop();
            cpu = ThreadClock.Milliseconds() - cpu;
            if (counted)
            {
                Milliseconds[k].Add(clock.Elapsed.TotalMilliseconds);
                CpuMilliseconds[k].Add(cpu);
                Nodes[k] += nodes;
            }
        }

        if (counted && cells.All(c => c == cells[^1]))
        {
            Same++;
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
