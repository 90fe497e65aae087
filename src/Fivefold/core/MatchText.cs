using System.Globalization;
using System.Text;

namespace Fivefold;

/// <summary>
/// A finished or unfinished match as plain text, for a person to keep, read and send: the board
/// and who played it on the first line ("cube computer", "plane players"), then one move a line
/// in play order: "column row" from 0 on the plane and the cylinder, "sideN column row" on the
/// cube. Blank lines and lines starting with '#' are skipped. Only a record whose every move is
/// legal on a board of the presets is read.
/// </summary>
public static class MatchText
{
    /// <summary>More than any match of the presets writes; a longer text is not read.</summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly string[] BoardNames = ["plane", "cylinder", "cube"];

    public static string Write(MatchRecord record)
    {
        var board = Boards.Of(record.Board);
        var text = new StringBuilder();
        text.Append(BoardNames[(int)board.Kind]).Append(record.Board.Ai == 1 ? " computer" : " players").Append('\n');
        foreach (var m in record.Moves)
        {
            var w = board switch { CubeBoard cube => cube.FaceSize, FlatBoard flat => flat.Width, _ => 1 };
            if (m.OnCube)
            {
                text.Append("side").Append(m.Face.ToString(CultureInfo.InvariantCulture)).Append(' ');
            }

            text.Append((m.Index % w).ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append((m.Index / w).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Reads what <see cref="Write"/> wrote; false with a reason a person can act on for anything else.</summary>
    public static bool TryRead(string text, out MatchRecord? record, out string reason)
    {
        record = null;
        if (text.Length > MaxBytes)
        {
            reason = "the file is far longer than any match";
            return false;
        }

        var lines = text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#').ToList();
        if (lines.Count == 0)
        {
            reason = "the file is empty";
            return false;
        }

        var head = lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var named = head.Length == 2 ? Array.IndexOf(BoardNames, head[0]) : -1;
        if (named < 0 || head[1] is not ("computer" or "players"))
        {
            reason = "the first line names no board and opponent (\"plane computer\", \"cube players\" …)";
            return false;
        }

        var settings = BoardPresets.Board((BoardPreset)named, head[1] == "computer" ? 1 : 0);
        var board = Boards.Of(settings);
        var read = new MatchRecord(settings, 0);
        for (var k = 1; k < lines.Count; k++)
        {
            if (read.Moves.Count >= MatchRecord.MaxMoves || !TryMove(lines[k], board, out var cell))
            {
                reason = $"line {k + 1} is no move on the {BoardNames[named]}: \"{Shorten(lines[k])}\"";
                return false;
            }

            read.Add(cell);
        }

        if (Match.FromRecord(read) == null)
        {
            reason = "a move is on a taken cell or after the end of the match";
            return false;
        }

        record = read;
        reason = "";
        return true;
    }

    /// <summary>A move's line on this board: a cube's moves name their face, a flat board's do not.</summary>
    private static bool TryMove(string line, IBoard board, out CellRef cell)
    {
        cell = default;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var (faced, w, h) = board switch
        {
            CubeBoard cube => (true, cube.FaceSize, cube.FaceSize),
            FlatBoard flat => (false, flat.Width, flat.Height),
            _ => (false, 0, 0),
        };
        var face = faced && parts.Length == 3 ? CubeBoard.FaceNumber(parts[0]) : 0;
        if (parts.Length != (faced ? 3 : 2) || (faced && face == 0) ||
            !int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out var x) ||
            !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var y) || x >= w || y >= h)
        {
            return false;
        }

        cell = faced ? CellRef.OnFace(face, x + w * y) : CellRef.Flat(x + w * y);
        return board.Contains(cell);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
