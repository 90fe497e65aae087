using System.Diagnostics;
using System.Globalization;
using Fivefold.Tourney;

// Plays two contestants against each other over seeded balanced openings, each opening twice
// with the colours swapped, and prints wins, draws and losses and the Elo difference:
//   Fivefold.Tourney --a CONTESTANT --b CONTESTANT [--board plane|cylinder|cube] [--size N] [--openings N]
//                    [--ms MS] [--match-ms MS] [--jobs N] [--seed S] [--verbose]
//   Fivefold.Tourney --speed [--board plane|cylinder|cube|all] [--positions N]
//   Fivefold.Tourney --hunt GAMES [--board B] [--seed S]   (wins by threes the classic level misses)
// CONTESTANT: "cmd:PROGRAM ARGS" (a protocol engine, plane only), "strong", "master", "classic" (the strong
// level before the deep search), "threat", "gentle", "normal",
// "engine:MS" (the deep search, MS milliseconds a move) or "nodes:N" (N positions a move).
var options = new Dictionary<string, string>();
for (var i = 0; i < args.Length; i++)
{
    if (!args[i].StartsWith("--", StringComparison.Ordinal))
    {
        return Usage($"unexpected '{args[i]}'");
    }

    var name = args[i][2..];
    options[name] = name is "speed" or "verbose" ? "" : i + 1 < args.Length ? args[++i] : "";
}

string Get(string key, string fallback) => options.TryGetValue(key, out var v) ? v : fallback;
int Int(string key, int fallback) => int.Parse(Get(key, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

var boardName = Get("board", "plane");
var size = Int("size", 15);
BoardTopology Board(string b) => b switch
{
    "plane" => BoardTopology.Plane(size, size),
    "cylinder" => BoardTopology.Cylinder(24, 12),
    "cube" => BoardTopology.Cube(8),
    _ => throw new ArgumentException($"unknown board '{b}'"),
};

if (options.ContainsKey("speed"))
{
    var boards = boardName == "all" ? ["plane", "cylinder", "cube"] : new[] { boardName };
    foreach (var b in boards)
    {
        Speed.Run(b, b == "plane" ? BoardTopology.Plane(14, 14) : Board(b), Int("positions", 10), Console.Out);
    }

    return 0;
}

if (options.ContainsKey("hunt"))
{
    Hunt.Run(Board(boardName), Int("hunt", 20), Int("seed", 1), Console.Out);
    return 0;
}

if (!options.ContainsKey("a") || !options.ContainsKey("b"))
{
    return Usage("--a and --b are needed");
}

var topology = Board(boardName);
var turnMs = Int("ms", 500);
var matchMs = Int("match-ms", 0);
var jobs = Math.Clamp(Int("jobs", 2), 1, 8);
var openings = Openings.Make(topology, Int("openings", 20), Int("seed", 1));
var verbose = options.ContainsKey("verbose");

IContestant Make(string word)
{
    if (word.StartsWith("cmd:", StringComparison.Ordinal))
    {
        if (topology.Shape != 0)
        {
            throw new ArgumentException("a protocol engine plays on the plane only");
        }

        return new ProtocolContestant(word, word[4..], turnMs, matchMs);
    }

    return LevelContestant.Parse(word) ?? throw new ArgumentException($"unknown contestant '{word}'");
}

// A protocol engine keeps its process from game to game, as under a tournament manager.
IContestant Fresh(IContestant c, string word)
{
    if (c is ProtocolContestant)
    {
        return c;
    }

    c.Dispose();
    return Make(word);
}

var specA = Get("a", "");
var specB = Get("b", "");
var results = new int[openings.Count * 2];
var next = -1;
var slowest = new double[2];
var clock = Stopwatch.StartNew();
var workers = Enumerable.Range(0, jobs).Select(_ => Task.Run(() =>
{
    var a = Make(specA);
    var b = Make(specB);
    var played = false;
    int g;
    while ((g = Interlocked.Increment(ref next)) < results.Length)
    {
        // An in-process level learns within a match (its table carries over between replies), so
        // each game gets fresh ones: a game's result must not depend on which worker played it.
        if (played)
        {
            (a, b) = (Fresh(a, specA), Fresh(b, specB));
        }

        played = true;
        var aFirst = g % 2 == 0;
        var winner = Game.Play(openings[g / 2], aFirst ? a : b, aFirst ? b : a, g, out var record);
        // From A's view: 1 win, 0 draw, −1 loss.
        results[g] = winner == 0 ? 0 : (winner == 1) == aFirst ? 1 : -1;
        if (verbose)
        {
            Console.WriteLine($"game {g}: opening {g / 2}, {(aFirst ? "A" : "B")} first: {(results[g] switch { 1 => "A wins", -1 => "B wins", _ => "draw" })}: {record}");
        }
    }

    lock (slowest)
    {
        slowest[0] = Math.Max(slowest[0], (a as ProtocolContestant)?.SlowestMs ?? 0);
        slowest[1] = Math.Max(slowest[1], (b as ProtocolContestant)?.SlowestMs ?? 0);
    }

    a.Dispose();
    b.Dispose();
})).ToArray();
Task.WaitAll(workers);

var (w, d, l) = (results.Count(r => r == 1), results.Count(r => r == 0), results.Count(r => r == -1));
var (elo, low, high) = Elo.Of(w, d, l);
var clocked = new[] { specA, specB }.Any(s => s.StartsWith("cmd:", StringComparison.Ordinal));
Console.WriteLine($"{specA} vs {specB} on the {boardName}{(topology.Shape == 0 ? $" {size}x{size}" : "")}, {(clocked ? $"{turnMs} ms a move" : "by their own bounds")}, " +
    $"{openings.Count} openings x 2 colours, {jobs} at once, {clock.Elapsed.TotalMinutes:F1} min");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"  A: {w} won, {d} drawn, {l} lost ({(w + 0.5 * d) / Math.Max(1, results.Length):P1}); Elo A-B {elo:+0;-0;0} (95 %: {low:+0;-0;0} .. {high:+0;-0;0})"));
if (slowest[0] > 0 || slowest[1] > 0)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  slowest reply: A {slowest[0]:F0} ms, B {slowest[1]:F0} ms"));
}

return 0;

static int Usage(string problem)
{
    Console.Error.WriteLine($"Fivefold.Tourney: {problem}");
    Console.Error.WriteLine("usage: Fivefold.Tourney --a CONTESTANT --b CONTESTANT [--board plane|cylinder|cube] [--size N] [--openings N] [--ms MS] [--match-ms MS] [--jobs N] [--seed S] [--verbose]");
    Console.Error.WriteLine("       Fivefold.Tourney --speed [--board plane|cylinder|cube|all] [--positions N]");
    Console.Error.WriteLine("       Fivefold.Tourney --hunt GAMES [--board plane|cylinder|cube] [--seed S]");
    return 2;
}
