/*
 * Parses the switches into a set of boards and a mode, then hands over to one runner. The level
 * run is tested first, then the speed report, and otherwise each board is simulated, timed and
 * summarised in turn. The exit code is 2 for bad usage and, for simulated matches, 1 when a fault
 * or a statistics mismatch was seen; the level run supplies its own code.
 */
using System.Diagnostics;
using Fivefold;
using Fivefold.Sim;

// Plays seeded matches headless and prints the results:
//   dotnet run --project tools/Fivefold.Sim -- [--board plane|cylinder|cube|all] [--matches N] [--seed S]
// through the match scene; --grids plays the normal level on its own grids instead, and --speed
// prints matches a second a core of both ways side by side.
var boards = new List<BoardPreset> { BoardPreset.Plane };
var matches = 200;
var seed = 1;
var levels = false;
var bareOnly = false;
var grids = false;
var speed = false;
for (var a = 0; a < args.Length; a++)
{
    switch (args[a])
    {
        // A switch missing its value fails the guard and ends in the usage text; an unknown board
        // name throws instead.
        case "--board" when a + 1 < args.Length:
            var name = args[++a].ToLowerInvariant();
            boards = name switch
            {
                "plane" => [BoardPreset.Plane],
                "cylinder" => [BoardPreset.Cylinder],
                "cube" => [BoardPreset.Cube],
                "all" => [BoardPreset.Plane, BoardPreset.Cylinder, BoardPreset.Cube],
                _ => throw new ArgumentException($"unknown board '{name}' (plane, cylinder, cube or all)"),
            };
            break;
        // The value is consumed only once it parses as positive, so "--matches 0" falls through to
        // default and exits with 2.
        case "--matches" when a + 1 < args.Length && int.TryParse(args[a + 1], out var m) && m > 0:
            matches = m;
            a++;
            break;
        case "--levels":
            levels = true;
            break;
        case "--bare":
            levels = bareOnly = true;
            break;
        case "--grids":
            grids = true;
            break;
        case "--speed":
            speed = true;
            break;
        case "--seed" when a + 1 < args.Length && int.TryParse(args[a + 1], out var s):
            seed = s;
            a++;
            break;
        default:
            Console.Error.WriteLine("usage: Fivefold.Sim [--board plane|cylinder|cube|all] [--matches N] [--seed S] [--levels] [--bare] [--grids] [--speed]");
            return 2;
    }
}

if (levels)
{
    return LevelProgram.Run(boards, matches, seed, Console.Out, bareOnly);
}

// Reached only without --levels or --bare; the match count, seed and --grids have no effect here.
if (speed)
{
    SpeedReport.Print(boards, Console.Out);
    return 0;
}

var failed = false;
foreach (var board in boards)
{
    var clock = Stopwatch.StartNew();
    var report = grids ? HeadlessSimulator.Run(board, matches, seed) : MatchSimulator.Run(board, matches, seed);
    clock.Stop();
    Console.WriteLine($"{board}: {report.Matches} matches from seed {seed} in {clock.Elapsed.TotalSeconds:F1} s: " +
        $"{report.Wins} won by the player, {report.Losses} by the computer, {report.Draws} drawn; " +
        $"{report.TotalMoves / (double)Math.Max(1, report.Matches):F1} moves a match; " +
        $"stored {report.StoredWins}/{report.StoredLosses}/{report.StoredDraws}, {(report.StatisticsAddUp ? "adding up" : "NOT adding up")}");
    // At most ten faulty matches are listed per board, but one is enough to fail the run.
    foreach (var f in report.Faulty.Take(10))
    {
        failed = true;
        Console.WriteLine($"  seed {f.Seed}: {string.Join("; ", f.Faults)}");
    }

    // Accumulates with |= so that a later clean board cannot clear an earlier failure.
    failed |= !report.StatisticsAddUp;
}

return failed ? 1 : 0;
