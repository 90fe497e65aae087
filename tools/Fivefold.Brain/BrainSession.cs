using System.Globalization;

namespace Fivefold.Brain;

/// <summary>
/// One tournament session of the engines' text protocol: a command line in, the reply lines
/// out. The board is a plane of 5 to 30 cells a side (square by START, any shape by RECTSTART);
/// cells are "x,y" from 0, x the column. The brain runs the deep search for as long as the
/// manager's limits allow (or for a fixed count of positions, when given one); five or more in a
/// row wins, or exactly five under the manager's rule 1. Anything it cannot do is answered with
/// the protocol's ERROR or UNKNOWN line, never with a crash.
/// </summary>
public sealed class BrainSession
{
    /// <summary>The turn limit until the manager gives one.</summary>
    public const int DefaultTurnMs = 5_000;

    // Kept back from every limit: the manager's clock also counts reading, writing and waking up.
    private const int MarginMs = 50;

    private readonly SearchEngine engine = new(20);
    private readonly long? nodeLimit;
    private int turnMs = DefaultTurnMs;
    private int matchMs;
    private int? leftMs;
    private static bool warmed;

    /// <summary>
    /// A session that thinks by the manager's clock, or, given <paramref name="nodes"/>, for that
    /// many positions a reply whatever the clock: the same position then gets the same reply.
    /// </summary>
    public BrainSession(long? nodes = null)
    {
        nodeLimit = nodes;
    }

    /// <summary>The time the last reply was given, for tests and the tournament runner.</summary>
    public TimeSpan LastBudget { get; private set; }

    public const int MinSize = 5, MaxSize = 30;

    /// <summary>Longest line taken; a longer one is refused whole.</summary>
    public const int MaxLineLength = 1000;

    public const string About = "name=\"Fivefold\", version=\"1.0\", author=\"Fivefold\", country=\"HU\"";

    private const int Mine = 1, Theirs = 2;

    private GamePosition? position;
    private FiveRule rule;
    private List<(int X, int Y, int Field)>? boardLines;
    private int turns;

    /// <summary>False once END has been read: the program then stops.</summary>
    public bool Running { get; private set; } = true;

    /// <summary>The replies to one line from the manager (none for INFO, END and the lines inside BOARD).</summary>
    public IReadOnlyList<string> Handle(string? line)
    {
        if (!Running || line == null)
        {
            return [];
        }

        if (line.Length > MaxLineLength)
        {
            return [$"ERROR line longer than {MaxLineLength} characters"];
        }

        line = line.Trim();
        if (boardLines != null)
        {
            return BoardLine(line);
        }

        if (line.Length == 0)
        {
            return [];
        }

        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var command = (space < 0 ? line : line[..space]).ToUpperInvariant();
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        return command switch
        {
            "START" => Start(rest, square: true),
            "RECTSTART" => Start(rest, square: false),
            "RESTART" => Restart(),
            "BEGIN" => Begin(),
            "TURN" => Turn(rest),
            "BOARD" => OpenBoard(),
            "TAKEBACK" => Takeback(rest),
            "INFO" => Info(rest),
            "ABOUT" => [About],
            "END" => End(),
            _ => [$"UNKNOWN command '{Shorten(command)}'"],
        };
    }

    private IReadOnlyList<string> Start(string rest, bool square)
    {
        int w, h;
        if (square)
        {
            if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out w))
            {
                return ["ERROR START needs the board size, a whole number"];
            }

            h = w;
        }
        else
        {
            var parts = rest.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) ||
                !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h))
            {
                return ["ERROR RECTSTART needs width,height"];
            }
        }

        if (w < MinSize || w > MaxSize || h < MinSize || h > MaxSize)
        {
            return [$"ERROR unsupported size {w}x{h}: {MinSize} to {MaxSize} cells a side"];
        }

        position = new GamePosition(BoardTopology.Plane(w, h), rule);
        turns = 0;

        // The time left belongs to one game; the turn and match limits stay as the manager set them.
        leftMs = null;
        WarmUp();
        return ["OK"];
    }

    private IReadOnlyList<string> Restart()
    {
        if (position == null)
        {
            return ["ERROR no board: send START first"];
        }

        position = new GamePosition(position.Topology, rule);
        turns = 0;
        return ["OK"];
    }

    private IReadOnlyList<string> Begin()
    {
        if (position == null)
        {
            return ["ERROR no board: send START first"];
        }

        if (position.Pieces != 0)
        {
            return ["ERROR BEGIN comes only on an empty board"];
        }

        return Reply();
    }

    private IReadOnlyList<string> Turn(string rest)
    {
        if (position == null)
        {
            return ["ERROR no board: send START first"];
        }

        if (!TryCell(rest, out var cell, out var problem))
        {
            return [$"ERROR {problem}"];
        }

        position.Put(cell, Theirs);
        return Reply();
    }

    private IReadOnlyList<string> Takeback(string rest)
    {
        if (position == null)
        {
            return ["ERROR no board: send START first"];
        }

        if (!TryParseCell(rest, out var x, out var y, out var problem))
        {
            return [$"ERROR {problem}"];
        }

        var cell = x + position.Topology.Width * y;
        if (position[cell] == 0)
        {
            return [$"ERROR the cell {x},{y} is empty"];
        }

        position.Take(cell);
        return ["OK"];
    }

    private IReadOnlyList<string> OpenBoard()
    {
        if (position == null)
        {
            return ["ERROR no board: send START first"];
        }

        boardLines = [];
        return [];
    }

    // Inside BOARD: "x,y,field" lines until DONE, then the whole position is set at once.
    private IReadOnlyList<string> BoardLine(string line)
    {
        if (line.Length == 0)
        {
            return [];
        }

        if (line.Equals("DONE", StringComparison.OrdinalIgnoreCase))
        {
            var lines = boardLines!;
            boardLines = null;
            var fresh = new GamePosition(position!.Topology, rule);
            foreach (var (x, y, field) in lines)
            {
                var cell = x + fresh.Topology.Width * y;
                if (!fresh.IsFree(cell))
                {
                    return [$"ERROR the cell {x},{y} is given twice"];
                }

                fresh.Put(cell, field == 1 ? Mine : Theirs);
            }

            position = fresh;
            return Reply();
        }

        var parts = line.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 3 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f is < 1 or > 3)
        {
            boardLines = null;
            return [$"ERROR '{Shorten(line)}' is not x,y,field inside BOARD"];
        }

        if (!TryParseCell(parts[0] + "," + parts[1], out var cx, out var cy, out var problem))
        {
            boardLines = null;
            return [$"ERROR {problem}"];
        }

        // Field 3 marks a stone of the continuous game's other player: the opponent's here.
        boardLines!.Add((cx, cy, f == 1 ? 1 : 2));
        return [];
    }

    /// <summary>
    /// The manager's limits (a turn, the whole match, what is left of it) and its rule: five or
    /// more in a row or exactly five, with or without the continuous game; any other rule is
    /// refused. Other keys change nothing.
    /// </summary>
    private IReadOnlyList<string> Info(string rest)
    {
        var parts = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
        {
            return [];
        }

        switch (parts[0].ToLowerInvariant())
        {
            case "timeout_turn":
                turnMs = value;
                break;
            case "timeout_match":
                matchMs = value;
                break;
            case "time_left":
                leftMs = value;
                break;
            case "rule" when (value & ~3) != 0:
                return [$"ERROR rule {value} is not played: five or more, or exactly five, in a row wins here"];
            case "rule":
                rule = (value & 1) != 0 ? FiveRule.ExactlyFive : FiveRule.FiveOrMore;
                position = position == null || position.Rule == rule ? position : Under(position, rule);
                break;
        }

        return [];
    }

    // The same pieces judged by another rule.
    private static GamePosition Under(GamePosition from, FiveRule rule)
    {
        var p = new GamePosition(from.Topology, rule);
        for (var c = 0; c < from.Topology.CellCount; c++)
        {
            if (from[c] != 0)
            {
                p.Put(c, from[c]);
            }
        }

        return p;
    }

    /// <summary>
    /// The time for one reply: inside the turn limit and a share of the match time left, each less
    /// a margin, and never less than a few milliseconds.
    /// </summary>
    public TimeSpan Budget()
    {
        double ms = turnMs > 0 ? turnMs - MarginMs : 100;
        if (matchMs > 0 || leftMs != null)
        {
            var left = leftMs ?? matchMs;
            // A share that shrinks as the game goes on, keeping a reserve for the rest of it.
            var share = (left - MarginMs) / Math.Max(12.0, 30.0 - turns / 2.0);
            ms = Math.Min(ms, share);
        }

        return TimeSpan.FromMilliseconds(Math.Max(5, ms));
    }

    // The first search of a process pays for compiling the search code (unless it was compiled
    // ahead of time); a throwaway one at START keeps that out of the first reply.
    private static void WarmUp()
    {
        if (warmed)
        {
            return;
        }

        warmed = true;
        var sample = new GamePosition(BoardTopology.Plane(15, 15));
        foreach (var (c, side) in new[] { (112, 1), (113, 2), (127, 1), (98, 2), (142, 1) })
        {
            sample.Put(c, side);
        }

        sample.ToMove = 2;
        new SearchEngine(10) { NodeLimit = 3_000 }.Choose(sample);
    }

    private IReadOnlyList<string> End()
    {
        Running = false;
        return [];
    }

    /// <summary>The brain's move, played on its board: "x,y".</summary>
    private IReadOnlyList<string> Reply()
    {
        var p = position!;
        p.ToMove = Mine;
        if (nodeLimit is { } n)
        {
            engine.NodeLimit = n;
            engine.TimeLimit = Timeout.InfiniteTimeSpan;
        }
        else
        {
            engine.NodeLimit = long.MaxValue;
            engine.TimeLimit = LastBudget = Budget();
        }

        var cell = engine.Choose(p.Clone(), turns++);
        if (cell < 0)
        {
            return ["ERROR the board is full"];
        }

        p.Put(cell, Mine);
        var w = p.Topology.Width;
        return [string.Create(CultureInfo.InvariantCulture, $"{cell % w},{cell / w}")];
    }

    private bool TryCell(string text, out int cell, out string problem)
    {
        cell = -1;
        if (!TryParseCell(text, out var x, out var y, out problem))
        {
            return false;
        }

        cell = x + position!.Topology.Width * y;
        if (!position.IsFree(cell))
        {
            problem = $"the cell {x},{y} is taken";
            return false;
        }

        return true;
    }

    private bool TryParseCell(string text, out int x, out int y, out string problem)
    {
        x = y = -1;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out x) ||
            !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out y))
        {
            problem = $"'{Shorten(text)}' is not a cell x,y";
            return false;
        }

        var t = position!.Topology;
        if (x < 0 || y < 0 || x >= t.Width || y >= t.Height)
        {
            problem = $"the cell {x},{y} is off the {t.Width}x{t.Height} board";
            return false;
        }

        problem = "";
        return true;
    }

    // Echoed text is cut short and kept to printable characters, so a reply stays one line.
    private static string Shorten(string text)
    {
        var s = new string(text.Take(40).Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());
        return text.Length > 40 ? s + "…" : s;
    }
}
