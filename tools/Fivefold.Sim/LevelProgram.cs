namespace Fivefold.Sim;

/// <summary>
/// The levels' simulation: on each board, the strong level against the one-move threat player
/// on a bare board (both sides, replies timed), the normal level against the threat player and
/// the strong level on a bare board, then through the match scene the strong level against the
/// normal level (both sides) and the threat player, and gentle and normal against the threat player.
/// </summary>
public static class LevelProgram
{
    public static int Run(IReadOnlyList<BoardPreset> boards, int matches, int seed, TextWriter output, bool bareOnly = false)
    {
        var failed = false;
        double? cold = null;
        foreach (var board in boards)
        {
            var topology = LevelSimulator.TopologyOf(board);

            var times = new List<double>();
            int w = 0, d = 0, l = 0;
            for (var k = 0; k < matches; k++)
            {
                var strongFirst = k % 2 == 0;
                var o = strongFirst
                    ? LevelSimulator.PlayBare(topology, Contender.Strong, Contender.Threat, seed + k, 1)
                    : LevelSimulator.PlayBare(topology, Contender.Threat, Contender.Strong, seed + k, 2);
                // The run's first search compiles the search code; the game does that on a worker
                // before its first real reply, so it is told apart here.
                var replies = o.ReplyMilliseconds.ToList();
                if (cold == null && strongFirst && replies.Count > 1)
                {
                    cold = replies[1];
                    replies.RemoveAt(1);
                }

                times.AddRange(replies);
                var mine = strongFirst ? 1 : 2;
                if (o.Winner == mine) w++;
                else if (o.Winner == 0) d++;
                else l++;
            }

            var (median, p99, worst) = LevelSimulator.Spread(times);
            var bytes = LevelSimulator.BytesPerReply(topology, 4);
            output.WriteLine($"{board}: strong vs threat player, bare board, {matches} matches (half opening): {w} won, {d} drawn, {l} lost; " +
                $"{times.Count} replies: median {median:F1} ms, p99 {p99:F1} ms, worst {worst:F1} ms" +
                (board == boards[0] ? $" (the run's first search, which compiles the code: {cold ?? 0:F1} ms)" : "") + "; " +
                $"{bytes / 1024:F0} KiB allocated a reply");

            // The normal level on its own grids, as it plays in the scene, both sides opening in turn.
            foreach (var (tested, other, what) in new[] { (Contender.Normal, Contender.Threat, "normal vs threat player"), (Contender.Strong, Contender.Normal, "strong vs normal") })
            {
                int bw = 0, bd = 0, bl = 0;
                for (var k = 0; k < matches; k++)
                {
                    var testedFirst = k % 2 == 0;
                    var o = testedFirst
                        ? LevelSimulator.PlayBare(topology, tested, other, seed + k, 0)
                        : LevelSimulator.PlayBare(topology, other, tested, seed + k, 0);
                    var mine = testedFirst ? 1 : 2;
                    if (o.Winner == mine) bw++;
                    else if (o.Winner == 0) bd++;
                    else bl++;
                }

                output.WriteLine($"{board}: {what}, bare board, {matches} matches (half opening): {bw} won, {bd} drawn, {bl} lost");
            }

            if (bareOnly)
            {
                continue;
            }

            (Contender Computer, Contender First, string What)[] pairs =
            [
                (Contender.Strong, Contender.Normal, "strong computer vs a player taking the normal level's cell"),
                (Contender.Normal, Contender.Strong, "normal computer vs the strong level tapping"),
                (Contender.Strong, Contender.Threat, "strong computer vs threat player"),
                (Contender.Normal, Contender.Threat, "normal computer vs threat player"),
                (Contender.Gentle, Contender.Threat, "gentle computer vs threat player"),
            ];
            foreach (var (computer, first, what) in pairs)
            {
                int fw = 0, fd = 0, fl = 0;
                var faults = new List<string>();
                for (var k = 0; k < matches; k++)
                {
                    var (result, _, f) = LevelSimulator.PlayInScene(board, computer, first, seed + k);
                    faults.AddRange(f.Select(x => $"seed {seed + k}: {x}"));
                    if (result == MatchResult.Win) fw++;
                    else if (result == MatchResult.Draw) fd++;
                    else if (result == MatchResult.Loss) fl++;
                }

                // Results from the computer's side: the first side's loss is the computer's win.
                output.WriteLine($"{board}: {what}, {matches} matches in the scene: computer won {fl}, drew {fd}, lost {fw}");
                foreach (var f in faults.Take(5))
                {
                    output.WriteLine("  " + f);
                }

                failed |= faults.Count > 0;
            }
        }

        return failed ? 1 : 0;
    }
}
