using System.Globalization;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>
/// The seat last taken over the network (host, port and the host's token for it), so that a
/// player whose game restarted can take it again. The token lets its holder into that match, so
/// it lives in a file only the user can read, not in the settings; without a file (tests) it is
/// kept in memory. Engine-owned.
/// </summary>
public sealed class SeatKeeper
{
    private string? remembered;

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

    private void Write(string line)
    {
        remembered = line;
        if (Path == null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var w = new StreamWriter(Path, System.Text.Encoding.UTF8, options))
            {
                w.Write(line);
            }

            if (!OperatingSystem.IsWindows())
            {
                // A file left by an older run keeps its mode on create: narrow it too.
                File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Error($"cannot keep the network seat in {Path}: {e.Message}");
        }
    }

    private string? Read()
    {
        if (Path == null || !File.Exists(Path))
        {
            return remembered;
        }

        try
        {
            var info = new FileInfo(Path);
            return info.Length > 256 ? null : File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Error($"cannot read the network seat in {Path}: {e.Message}");
            return remembered;
        }
    }
}
