using System.Globalization;

namespace Fivefold.Tourney;

/// <summary>
/// Positions a second and depth reached by the deep search at 0.1, 0.5 and 2 s a move, over
/// middle-game positions of seeded games of the strong level against itself that no threat decides;
/// the depth counts the replies that found no forced result (those stop early).
/// </summary>
public static class Speed
{
    public static void Run(string name, BoardTopology t, int count, TextWriter output)
    {
        var positions = new List<GamePosition>();
        for (var seed = 0; positions.Count < count && seed < 10 * count; seed++)
        {
            var p = new GamePosition(t);
            var strong = new StrongPlayer();
            var other = new StrongPlayer();
            var rnd = new Random(seed);
            var stop = 8 + rnd.Next(14);
            while (p.Pieces < stop)
            {
                var c = p.ToMove == GamePosition.First ? strong.Choose(p.Clone(), rnd.Next()) : other.Choose(p.Clone(), rnd.Next());
                p.Play(c);
                if (p.MakesFive(c))
                {
                    break;
                }
            }

            var probe = new SearchEngine(16) { NodeLimit = 5_000 };
            // Only positions the search has to think about: no threat decides them and no forced result is in sight.
            if (p.Pieces == stop && probe.Choose(p.Clone()) >= 0 && probe.LastDepth > 0 && Math.Abs(probe.LastValue) < SearchEngine.Win / 2)
            {
                positions.Add(p);
            }
        }

        // The level before the deep search, on the same positions: its own count, whatever the clock.
        {
            var classic = new ClassicPlayer { TimeGuard = TimeSpan.MaxValue };
            long nodes = 0;
            double spent = 0;
            var depths = new List<int>();
            foreach (var p in positions)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                classic.Choose(p.Clone());
                spent += clock.Elapsed.TotalSeconds;
                nodes += classic.LastNodes;
                depths.Add(classic.LastDepth);
            }

            depths.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-8} before: {nodes / Math.Max(1e-9, spent),9:N0} positions/s, depth median {depths[depths.Count / 2]}, max {depths[^1]} ({spent / Math.Max(1, positions.Count):F2} s a reply)"));
        }

        foreach (var seconds in new[] { 0.1, 0.5, 2.0 })
        {
            var engine = new SearchEngine(20) { NodeLimit = long.MaxValue, TimeLimit = TimeSpan.FromSeconds(seconds) };
            long nodes = 0;
            double spent = 0;
            var depths = new List<int>();
            foreach (var p in positions)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                engine.Choose(p.Clone());
                spent += clock.Elapsed.TotalSeconds;
                nodes += engine.LastNodes;
                if (Environment.GetEnvironmentVariable("FIVEFOLD_PHASES") != null)
                {
                    output.WriteLine($"  {engine.LastReason} d{engine.LastDepth} {engine.LastNodes}: {engine.LastPhases}");
                }

                if (engine.LastDepth > 0 && Math.Abs(engine.LastValue) < SearchEngine.Win / 2)
                {
                    depths.Add(engine.LastDepth);
                }
            }

            depths.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-8} {seconds,4:F1} s: {nodes / Math.Max(1e-9, spent),9:N0} positions/s, depth median {(depths.Count > 0 ? depths[depths.Count / 2] : 0)}, " +
                $"max {(depths.Count > 0 ? depths[^1] : 0)} ({depths.Count} of {positions.Count} searched; {spent / Math.Max(1, positions.Count):F2} s a reply)"));
        }
    }
}
