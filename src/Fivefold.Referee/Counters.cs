using System.Text;

namespace Fivefold.Referee;

/// <summary>Why a request was dropped or refused.</summary>
public enum Drop
{
    TooLarge,
    Unreadable,
    NoReplySubject,
    UnknownRequest,
    NoSuchMatch,
    NotYourSeat,
    NotYourTurn,
    OutOfOrder,
    CellTaken,
    NoSuchCell,
    MatchOver,
    TooFast,
    BadCode,
    Conflict,
    BadReplySubject,
}

/// <summary>
/// Counts of what a referee dropped, by reason. They are written to the log as one summary line
/// at most every <see cref="SummaryEvery"/>, so a flood of bad requests costs the log a line, not a line each.
/// </summary>
public sealed class Counters
{
    public static readonly TimeSpan SummaryEvery = TimeSpan.FromSeconds(10);

    private readonly long[] counts = new long[Enum.GetValues<Drop>().Length];
    private readonly long[] reported = new long[Enum.GetValues<Drop>().Length];
    private long accepted;

    public long this[Drop d] => Interlocked.Read(ref counts[(int)d]);

    /// <summary>Moves accepted since the start.</summary>
    public long Accepted => Interlocked.Read(ref accepted);

    public long Dropped
    {
        get
        {
            long n = 0;
            for (var k = 0; k < counts.Length; k++)
            {
                if (k != (int)Drop.Conflict)
                {
                    n += Interlocked.Read(ref counts[k]);
                }
            }

            return n;
        }
    }

    public void Count(Drop d) => Interlocked.Increment(ref counts[(int)d]);

    public void CountAccepted() => Interlocked.Increment(ref accepted);

    /// <summary>What changed since the last summary, as one line; null when nothing did.</summary>
    public string? Summary()
    {
        var sb = new StringBuilder();
        foreach (var d in Enum.GetValues<Drop>())
        {
            var now = this[d];
            var delta = now - reported[(int)d];
            reported[(int)d] = now;
            if (delta > 0)
            {
                sb.Append(sb.Length == 0 ? "" : ", ").Append(d).Append(' ').Append(delta);
            }
        }

        return sb.Length == 0 ? null : "dropped or refused since the last summary: " + sb;
    }
}
