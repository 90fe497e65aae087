using System.Globalization;

namespace Fivefold.Brain;

/// <summary>
/// One tournament session of the engines' text protocol: a command line in, the reply lines
/// out. The board is a plane of 5 to 30 cells a side (square by START, any shape by RECTSTART);
/// cells are "x,y" from 0, x the column. The brain plays the strong level; five or more in a row
/// wins. Anything it cannot do is answered with the protocol's ERROR or UNKNOWN line, never
/// with a crash.
/// </summary>
public sealed class BrainSession
{
    public const int MinSize = 5, MaxSize = 30;

    /// <summary>Longest line taken; a longer one is refused whole.</summary>
    public const int MaxLineLength = 1000;

    public const string About = "name=\"Fivefold\", version=\"1.0\", author=\"Fivefold\", country=\"HU\"";

    private const int Mine = 1, Theirs = 2;

    private StrongPlayer player = new();
    private GamePosition? position;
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

        position = new GamePosition(BoardTopology.Plane(w, h));
        turns = 0;
        return ["OK"];
    }

    private IReadOnlyList<string> Restart()
    {
        if (position == null)
        {
            return ["ERROR no board: send START first"];
        }

        position = new GamePosition(position.Topology);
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
            var fresh = new GamePosition(position!.Topology);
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
    /// The manager's limits: a turn limit (or the time left in the match) shorter than the strong
    /// level's usual replies makes it stop its search well inside it. Other keys change nothing.
    /// </summary>
    private IReadOnlyList<string> Info(string rest)
    {
        var parts = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 2 && parts[0].ToLowerInvariant() is "timeout_turn" or "time_left" &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms > 0)
        {
            var guard = TimeSpan.FromMilliseconds(Math.Max(1, ms / 2));
            if (guard < new StrongPlayer().TimeGuard && guard < player.TimeGuard)
            {
                player = new StrongPlayer { TimeGuard = guard };
            }
        }

        return [];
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
        var cell = player.Choose(p.Clone(), turns++);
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
