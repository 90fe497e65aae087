using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Fivefold.Tourney;

/// <summary>One side of a game: told the board, then asked for a move in each position.</summary>
public interface IContestant : IDisposable
{
    string Name { get; }

    void NewGame(BoardTopology topology);

    /// <summary>
    /// The move of the side to move. <paramref name="last"/> is the other side's last move, or −1
    /// when this is the contestant's first move of the game (it then gets the whole position).
    /// </summary>
    int Reply(GamePosition position, int last, int seed);
}

/// <summary>One of the computer's players, in this process, on any board.</summary>
public sealed class LevelContestant(string name, Func<GamePosition, int, int> choose) : IContestant
{
    public string Name => name;

    public void NewGame(BoardTopology topology)
    {
    }

    public int Reply(GamePosition position, int last, int seed) => choose(position.Clone(), seed);

    public void Dispose()
    {
    }

    /// <summary>
    /// "strong", "master" (by its count of positions), "classic" (the strong level before the deep search), "threat", "gentle", "normal", "engine:MS" (the deep search for MS milliseconds a move) or
    /// "nodes:N" (the deep search for N positions a move).
    /// </summary>
    // Experiments: FIVEFOLD_TUNE="DepthStep=1,InnerWidth=12" sets the deep search's knobs by name.
    // A contestant's own knobs follow its word after a slash: "engine:500/StartShare=70".
    private static SearchEngine Tune(SearchEngine e, string own)
    {
        var all = (Environment.GetEnvironmentVariable("FIVEFOLD_TUNE") ?? "") + "," + own;
        foreach (var pair in all.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            var v = int.Parse(kv[1], CultureInfo.InvariantCulture);
            switch (kv[0])
            {
                case "DepthStep": e.DepthStep = v; break;
                case "InnerWidth": e.InnerWidth = v; break;
                case "RootWidth": e.RootWidth = v; break;
                case "ThreatDepth": e.ThreatDepth = v; break;
                case "LeafFourNodes": e.LeafFourNodes = v; break;
                case "HistoryCap": e.HistoryCap = v; break;
                case "WidthTaper": e.WidthTaper = v; break;
                case "MinWidth": e.MinWidth = v; break;
                case "SafetyShare": e.SafetyShare = v / 100.0; break;
                case "DefenceDepth": e.DefenceDepth = v; break;
                case "MoverWeight": e.MoverWeight = v; break;
                case "StartShare": e.StartShare = v / 100.0; break;
                default: throw new ArgumentException($"unknown knob {kv[0]}");
            }
        }

        return e;
    }

    public static LevelContestant? Parse(string word)
    {
        var slash = word.IndexOf('/', StringComparison.Ordinal);
        var own = slash < 0 ? "" : word[(slash + 1)..];
        var parts = (slash < 0 ? word : word[..slash]).Split(':', 2);
        switch (parts[0])
        {
            case "strong":
                var strong = new StrongPlayer();
                return new(word, strong.Choose);
            case "master":
                // Counted, as headless runs of the game count it: the same match on any machine.
                var master = new MasterPlayer { Positions = MasterPlayer.DefaultPositions };
                return new(word, master.Choose);
            case "classic":
                var classic = new ClassicPlayer { TimeGuard = TimeSpan.MaxValue };
                return new(word, classic.Choose);
            case "threat":
                var threat = new ThreatPlayer();
                return new(word, threat.Choose);
            case "gentle":
                var gentle = new GentlePlayer();
                return new(word, gentle.Choose);
            case "normal":
                var normal = ComputerLevels.All[ComputerLevels.Normal].Create();
                return new(word, normal.Choose);
            case "engine" when parts.Length == 2 && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var ms):
                var timed = Tune(new SearchEngine(20) { NodeLimit = long.MaxValue, TimeLimit = TimeSpan.FromMilliseconds(ms) }, own);
                return new(word, timed.Choose);
            case "nodes" when parts.Length == 2 && long.TryParse(parts[1], out var n):
                var counted = Tune(new SearchEngine(20) { NodeLimit = n }, own);
                return new(word, counted.Choose);
            default:
                return null;
        }
    }
}

/// <summary>
/// An engine of the tournament protocol in its own process, on the plane only: START (or
/// RECTSTART), the time limits by INFO, then BOARD for the first move of a game and TURN after it.
/// A reply later than the turn limit allows (with a tolerance) or an illegal one loses the game.
/// </summary>
public sealed partial class ProtocolContestant : IContestant
{
    private readonly Process process;
    private readonly int turnMs;
    private readonly int matchMs;
    private readonly Lock gate = new();
    private readonly Queue<string> lines = new();
    private readonly SemaphoreSlim arrived = new(0);
    private BoardTopology topology = null!;
    private double usedMs;

    public ProtocolContestant(string name, string command, int turnMs, int matchMs)
    {
        Name = name;
        this.turnMs = turnMs;
        this.matchMs = matchMs;
        var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var info = new ProcessStartInfo(words[0], words.Skip(1))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {command}");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (gate)
                {
                    lines.Enqueue(e.Data.Trim());
                }

                arrived.Release();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    /// <summary>Milliseconds of the slowest reply so far, and the replies timed.</summary>
    public double SlowestMs { get; private set; }

    public int Replies { get; private set; }

    public void NewGame(BoardTopology t)
    {
        topology = t;
        usedMs = 0;
        Send(t.Width == t.Height ? $"START {t.Width}" : $"RECTSTART {t.Width},{t.Height}");
        Expect("OK", 30_000);
        Send($"INFO timeout_turn {turnMs}");
        Send($"INFO timeout_match {matchMs}");
        Send("INFO rule 0");
    }

    public int Reply(GamePosition position, int last, int seed)
    {
        if (matchMs > 0)
        {
            Send($"INFO time_left {Math.Max(0, (int)(matchMs - usedMs))}");
        }

        var clock = Stopwatch.StartNew();
        if (last < 0)
        {
            if (position.Pieces == 0)
            {
                Send("BEGIN");
            }
            else
            {
                Send("BOARD");
                var me = position.ToMove;
                for (var c = 0; c < topology.CellCount; c++)
                {
                    if (position[c] != 0)
                    {
                        Send(string.Create(CultureInfo.InvariantCulture, $"{c % topology.Width},{c / topology.Width},{(position[c] == me ? 1 : 2)}"));
                    }
                }

                Send("DONE");
            }
        }
        else
        {
            Send(string.Create(CultureInfo.InvariantCulture, $"TURN {last % topology.Width},{last / topology.Width}"));
        }

        // The tolerance covers a loaded machine's wake-ups, not a search that ignores its limit.
        var limit = turnMs > 0 ? 2 * turnMs + 1_000 : 60_000;
        var reply = Expect(null, limit);
        clock.Stop();
        usedMs += clock.Elapsed.TotalMilliseconds;
        SlowestMs = Math.Max(SlowestMs, clock.Elapsed.TotalMilliseconds);
        Replies++;
        if (reply == null)
        {
            return -1;
        }

        var m = Move().Match(reply);
        var x = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var y = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return x < 0 || y < 0 || x >= topology.Width || y >= topology.Height ? -1 : x + topology.Width * y;
    }

    private void Send(string line)
    {
        process.StandardInput.Write(line + "\r\n");
        process.StandardInput.Flush();
    }

    // The next line that is the wanted one (or a move, when none is named); other lines are skipped.
    private string? Expect(string? wanted, int timeoutMs)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var left = timeoutMs - (int)clock.ElapsedMilliseconds;
            if (left <= 0 || !arrived.Wait(left))
            {
                return null;
            }

            string line;
            lock (gate)
            {
                line = lines.Dequeue();
            }

            if (wanted != null ? line == wanted : Move().IsMatch(line))
            {
                return line;
            }
        }
    }

    [GeneratedRegex(@"^(\d+),(\d+)$")]
    private static partial Regex Move();

    public void Dispose()
    {
        try
        {
            Send("END");
            if (!process.WaitForExit(2_000))
            {
                process.Kill();
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }

        process.Dispose();
    }
}
