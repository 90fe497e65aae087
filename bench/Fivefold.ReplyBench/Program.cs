using System.Diagnostics;
using System.Globalization;
using Fivefold.ReplyBench;

// The strong level's reply times over seeded positions of its games against itself (or against
// the threat player), on every board:
//   Fivefold.ReplyBench [--board plane|cylinder|cube|all] [--positions N] [--against strong|threat] [--seed S]
//                       [--base PATH/Fivefold.Model.dll]
// With --base, another build's model (say the main branch's, built in its own worktree) answers
// every position too, right beside this build's reply, and the two are printed side by side with
// how many replies agree. Replies are counted positions without the level's time guard, so the
// games and the moves do not depend on the machine; only the times do.
var options = new Dictionary<string, string>();
for (var i = 0; i < args.Length; i++)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"usage: Fivefold.ReplyBench [--board plane|cylinder|cube|all] [--positions N] [--against strong|threat] [--seed S] [--base PATH]; bad '{args[i]}'");
        return 2;
    }

    options[args[i][2..]] = args[++i];
}

string Get(string key, string fallback) => options.TryGetValue(key, out var v) ? v : fallback;
var positions = int.Parse(Get("positions", "1000"), CultureInfo.InvariantCulture);
var seed = int.Parse(Get("seed", "1"), CultureInfo.InvariantCulture);
var boardName = Get("board", "all");
var against = Get("against", "strong");
if (against is not ("strong" or "threat"))
{
    Console.Error.WriteLine($"--against is strong or threat, not '{against}'");
    return 2;
}

BoardPreset[] boards = boardName switch
{
    "all" => [BoardPreset.Plane, BoardPreset.Cylinder, BoardPreset.Cube],
    "plane" => [BoardPreset.Plane],
    "cylinder" => [BoardPreset.Cylinder],
    "cube" => [BoardPreset.Cube],
    _ => throw new ArgumentException($"unknown board '{boardName}'"),
};

var builds = new List<IBuild>();
if (options.TryGetValue("base", out var basePath))
{
    builds.Add(new OtherBuild(basePath));
}

builds.Add(new ThisBuild());
var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Strong level's replies: {StrongPlayer.DefaultBudget:N0} positions each, no time guard; {positions} positions a board from seeded strong-v-{against} games (seed {seed}); load average {load} on {Environment.ProcessorCount} cores"));
if (builds.Count == 1)
{
    Console.WriteLine("No --base given: this build only.");
}

Console.WriteLine();
Console.WriteLine($"{"",-9} {"",-12} {"wall time, ms",-26}  {"its thread's CPU time, ms",-26}");
Console.WriteLine($"{"board",-9} {"build",-12} {"median",8} {"p95",8} {"worst",8}  {"median",8} {"p95",8} {"worst",8} {"positions/s",12}  same replies");
foreach (var board in boards)
{
    var run = ReplyRun.Measure(board, builds, positions, seed, against == "threat");
    for (var b = 0; b < builds.Count; b++)
    {
        var (median, p95, worst) = ReplyRun.Spread(run.Milliseconds[b]);
        var (cpuMedian, cpuP95, cpuWorst) = ReplyRun.Spread(run.CpuMilliseconds[b]);
        var rate = run.Nodes[b] / Math.Max(1e-9, run.Milliseconds[b].Sum() / 1000);
        var name = b == builds.Count - 1 ? "this build" : "base";
        var same = b == builds.Count - 1 && builds.Count > 1 ? $"{run.Same} of {run.Count}" : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(b == 0 ? board.ToString().ToLowerInvariant() : ""),-9} {name,-12} {median,8:F1} {p95,8:F1} {worst,8:F1}  {cpuMedian,8:F1} {cpuP95,8:F1} {cpuWorst,8:F1} {rate,12:N0}  {same}"));
    }
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"goal",-9} {"",-12} {"≤ 50",8} {"",8} {"≤ 150",8}"));
Console.WriteLine("positions/s: positions visited over wall time");
load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
Console.WriteLine($"load average at the end {load}");
return 0;
