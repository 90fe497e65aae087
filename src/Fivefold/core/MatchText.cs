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
        var b = record.Board;
        var text = new StringBuilder();
        text.Append(BoardNames[Math.Clamp(b.Shape, 0, 2)]).Append(b.Ai == 1 ? " computer" : " players").Append('\n');
        foreach (var m in record.Moves)
        {
            var w = m.OnCube ? b.FaceSize : b.Width;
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
        var shape = head.Length == 2 ? Array.IndexOf(BoardNames, head[0]) : -1;
        if (shape < 0 || head[1] is not ("computer" or "players"))
        {
            reason = "the first line names no board and opponent (\"plane computer\", \"cube players\" …)";
            return false;
        }

        var preset = (BoardPreset)shape;
        var board = BoardPresets.Board(preset, head[1] == "computer" ? 1 : 0);
        var read = new MatchRecord(board, 0);
        for (var k = 1; k < lines.Count; k++)
        {
            if (read.Moves.Count >= MatchRecord.MaxMoves || !TryMove(lines[k], board, out var cell))
            {
                reason = $"line {k + 1} is no move on the {BoardNames[shape]}: \"{Shorten(lines[k])}\"";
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

    private static bool TryMove(string line, MatchBoard board, out CellRef cell)
    {
        cell = default;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var cube = board.Shape == 2;
        var face = cube && parts.Length == 3 ? CubeBoard.FaceNumber(parts[0]) : 0;
        if (parts.Length != (cube ? 3 : 2) || (cube && face is < 1 or > 6))
        {
            return false;
        }

        var (w, h) = cube ? (board.FaceSize, board.FaceSize) : (board.Width, board.Height);
        if (!int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out var x) ||
            !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var y) || x >= w || y >= h)
        {
            return false;
        }

        cell = cube ? CellRef.OnFace(face, x + w * y) : CellRef.Flat(x + w * y);
        return true;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
