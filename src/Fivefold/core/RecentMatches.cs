using System.Text.Json;
using Fivefold.Engine;

namespace Fivefold;

/// <summary>A finished match as the list of the last ones keeps it: its record, and when it ended (UTC).</summary>
public sealed record FinishedMatch(MatchRecord Record, DateTime Ended);

/// <summary>
/// The last finished matches on this computer, newest first, for their review: a file beside the
/// settings that several running copies add to under its lock, so one copy's match never drops
/// another's. A record that does not play to a finished match is skipped when the file is read.
/// </summary>
public sealed class RecentMatches
{
    public const string FileName = "recent.json";

    public const int MaxKept = 20;

    private static readonly TimeSpan LockWait = TimeSpan.FromMilliseconds(200);

    private readonly AtomicFile? file;
    private byte[]? memory;

    public RecentMatches(string? path, ILog log)
    {
        file = path == null ? null : new AtomicFile(path, "recent matches", log);
    }

    /// <summary>This engine's list, made on first use beside the settings file (in memory for a store without a file).</summary>
    public static RecentMatches For(GameEngine engine)
    {
        var list = engine.Services.Get<RecentMatches>();
        if (list == null)
        {
            string? path = null;
            if (engine.Services.Settings is JsonSettingsStore json)
            {
                path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(json.FilePath))!, FileName);
            }

            list = new RecentMatches(path, engine.Services.Log);
            engine.Services.Register(list);
        }

        return list;
    }

    public IReadOnlyList<FinishedMatch> Load() => Parse(Read());

    /// <summary>Puts a finished match first; the oldest beyond <see cref="MaxKept"/> goes.</summary>
    public void Add(MatchRecord record, DateTime ended)
    {
        if (file == null)
        {
            memory = ToJson([new FinishedMatch(record, ended), .. Parse(memory).Take(MaxKept - 1)]);
            return;
        }

        using var held = file.Lock(LockWait);
        if (!held.Held)
        {
            // Another copy holds the list longer than any write takes: this match is left out rather than the frame kept waiting.
            return;
        }

        file.Write(ToJson([new FinishedMatch(record, ended), .. Parse(Read()).Take(MaxKept - 1)]));
    }

    private byte[]? Read()
    {
        if (file == null)
        {
            return memory;
        }

        return file.Read(out var bytes) == AtomicFile.ReadOutcome.Read ? bytes : null;
    }

    private static byte[] ToJson(IReadOnlyList<FinishedMatch> matches)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var m in matches)
            {
                w.WriteStartObject();
                w.WriteString("record", Convert.ToBase64String(m.Record.ToBytes()));
                w.WriteString("ended", m.Ended.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        ms.Write("\n"u8);
        return ms.ToArray();
    }

    private static List<FinishedMatch> Parse(byte[]? bytes)
    {
        var list = new List<FinishedMatch>();
        if (bytes == null)
        {
            return list;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                return list;
            }

            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (list.Count < MaxKept && e.ValueKind == JsonValueKind.Object &&
                    e.TryGetProperty("record", out var r) && r.ValueKind == JsonValueKind.String && r.TryGetBytesFromBase64(out var recordBytes) &&
                    MatchRecord.TryParse(recordBytes, out var record) && record != null && Match.FromRecord(record) is { IsOver: true } &&
                    e.TryGetProperty("ended", out var t) && t.ValueKind == JsonValueKind.String && t.TryGetDateTime(out var ended))
                {
                    list.Add(new FinishedMatch(record, ended.ToUniversalTime()));
                }
            }
        }
        catch (JsonException)
        {
            // A list that cannot be read starts again; the matches in it are not the kind of data worth a fault.
        }

        return list;
    }
}
