using System.Globalization;
using System.Text;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The seat last taken over the network (host, port and the host's token for it), so that a
/// player whose game restarted can take it again. The token lets its holder into that match, so
/// it lives in a file only the user can read, not in the settings; without a file (tests) it is
/// kept in memory. The file is read and written like every other state file: never opened when it
/// is no regular file, never read past a small bound, set aside when it cannot be read. Engine-owned.
/// </summary>
public sealed class SeatKeeper
{
    /// <summary>A seat line is far shorter; anything longer is no seat file.</summary>
    private const int MaxBytes = 512;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private string? remembered;
    private AtomicFile? file;

    /// <summary>The file it is kept in; null keeps it in memory only.</summary>
    public string? Path { get; set; }

    public ILog? Log { get; set; }

    public void Remember(string host, int port, ulong token) =>
        Write($"{host}|{port.ToString(CultureInfo.InvariantCulture)}|{token.ToString("x16", CultureInfo.InvariantCulture)}");

    /// <summary>The token for a seat at this host and port, or 0 when none is kept.</summary>
    public ulong TokenFor(string host, int port)
    {
        var parts = (Read() ?? "").Trim().Split('|');
        return parts.Length == 3 && parts[0] == host && parts[1] == port.ToString(CultureInfo.InvariantCulture) &&
               ulong.TryParse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var t)
            ? t
            : 0;
    }

    private AtomicFile? File()
    {
        if (Path == null)
        {
            return null;
        }

        if (file == null || file.Path != System.IO.Path.GetFullPath(Path))
        {
            file = new AtomicFile(Path, "network seat", Log ?? new SilentLog(), MaxBytes) { CreateMode = OwnerOnly };
        }

        return file;
    }

    private void Write(string line)
    {
        remembered = line;

        // A fresh temporary file renamed over the old one: it has the owner-only mode from its creation.
        File()?.Write(Encoding.UTF8.GetBytes(line));
    }

    private string? Read()
    {
        if (File() is not { } f)
        {
            return remembered;
        }

        return f.Read(out var bytes) switch
        {
            AtomicFile.ReadOutcome.Read => Encoding.UTF8.GetString(bytes!),
            AtomicFile.ReadOutcome.Missing => null,
            _ => remembered,
        };
    }

    private sealed class SilentLog : ILog
    {
        public void Info(string line)
        {
        }

        public void Error(string line)
        {
        }
    }
}
