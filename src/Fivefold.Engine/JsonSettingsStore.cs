using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fivefold.Engine;

/// <summary>
/// Settings as one human-readable JSON object: integers as JSON integers, floats always
/// with a decimal point, strings as strings. Every write is durable on return: a temporary
/// file in the same folder is written, flushed to disk and renamed over the old one.
/// A file that cannot be read is renamed aside, reported, and the defaults apply; one that can be
/// neither read nor moved is never written over. Before each read and each write the file is read
/// again if another process changed it (writes under a lock file), so two running instances see
/// and keep each other's keys.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    private readonly string path;
    private readonly ILog log;
    private Dictionary<string, object> values = new(StringComparer.Ordinal);

    // Keys set here that are not in the file yet (a write failed); they win over the file's.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    // The file's bytes as this process last read or wrote them; any difference is another writer.
    private byte[]? seen;
    // The file's size and time when last read or written: a cheap check for another writer before a read.
    private (long Length, DateTime Time)? seenStamp;
    // A file this process could neither read nor move aside: saving would destroy what it holds.
    private bool mustNotOverwrite;

    private enum ReadResult
    {
        Read,
        Missing,
        Unreadable,
    }

    public JsonSettingsStore(string path, ILog log)
    {
        this.path = Path.GetFullPath(path);
        this.log = log;
        if (TryRead(out var read) == ReadResult.Read)
        {
            values = read!;
        }
    }

    public static string DefaultPath => Path.Combine(AppPaths.ConfigDir, "settings.json");

    public string FilePath => path;

    public bool HasKey(string key) => Current.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Current.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Current.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => Current.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>The values, read again first when another process has written the file since.</summary>
    private Dictionary<string, object> Current
    {
        get
        {
            if (Stamp() != seenStamp)
            {
                MergeExternalChanges();
            }

            return values;
        }
    }

    private (long Length, DateTime Time)? Stamp()
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            // JSON has no NaN or infinity: writing one would make the whole file unreadable.
            log.Error($"settings: refused to store {value} under '{key}'");
            return;
        }

        Set(key, value);
    }

    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);

        // Some writes repeat every frame (a held key); when the file already holds the value,
        // there is nothing to make durable. (A file gone since is written again.)
        var current = Current;
        if (unsaved.Count == 0 && seenStamp != null && current.TryGetValue(key, out var held) && held.Equals(value))
        {
            return;
        }

        using var fileLock = AcquireLock();
        MergeExternalChanges();
        values[key] = value;
        unsaved.Add(key);
        if (Save())
        {
            unsaved.Clear();
        }
    }

    private void MergeExternalChanges()
    {
        var stamp = Stamp();
        byte[]? current;
        try
        {
            current = File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // There but unreadable now: TryRead below sets it aside or marks it as not to be overwritten.
            current = [];
        }

        if (current == null || (seen != null && current.AsSpan().SequenceEqual(seen)))
        {
            // Unchanged, or gone: what this process holds is the newest we know; the save restores it.
            seenStamp = stamp;
            return;
        }

        if (TryRead(out var read) != ReadResult.Read)
        {
            return;
        }

        foreach (var k in unsaved)
        {
            read![k] = values[k];
        }

        values = read!;
        log.Info($"settings: {path} was changed by another program; merged its values");
    }

    /// <summary>Serialises writers of this file across processes; best effort, never blocks long.</summary>
    private FileStream? AcquireLock()
    {
        var lockPath = path + ".lock";
        for (var attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                Thread.Sleep(10);
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }

        log.Error($"settings: {lockPath} stayed locked; writing without it");
        return null;
    }

    /// <summary>Reads the file. An unparsable file is set aside with an error line.</summary>
    private ReadResult TryRead(out Dictionary<string, object>? read)
    {
        read = null;
        byte[] bytes;

        // Whatever comes of this read, it is not repeated until the file changes again.
        seenStamp = Stamp();
        try
        {
            if (!File.Exists(path))
            {
                seen = null;
                return ReadResult.Missing;
            }

            bytes = File.ReadAllBytes(path);
            seen = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            seen = null;
            SetAside($"cannot read it: {e.Message}");
            return ReadResult.Unreadable;
        }

        try
        {
            read = Parse(bytes);
            return ReadResult.Read;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Valid JSON can still hold strings that are not text (bad UTF-8, a lone surrogate).
            SetAside(e.Message);
            return ReadResult.Unreadable;
        }
    }

    private static Dictionary<string, object> Parse(byte[] bytes)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);

        // Editors that save "UTF-8 with BOM" put a byte-order mark first, which the parser rejects.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the top level is not an object");
        }

        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String:
                    result[p.Name] = p.Value.GetString()!;
                    break;
                case JsonValueKind.Number:
                    var raw = p.Value.GetRawText();
                    if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out var i))
                    {
                        result[p.Name] = i;
                    }
                    else if (p.Value.TryGetSingle(out var f) && float.IsFinite(f))
                    {
                        result[p.Name] = f;
                    }

                    break;
            }
        }

        return result;
    }

    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(path, aside);
            seen = null;
            seenStamp = Stamp();
            mustNotOverwrite = false;
            log.Error($"settings: {path} is unreadable ({reason}); kept it as {aside} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mustNotOverwrite = true;
            log.Error($"settings: {path} is unreadable ({reason}) and could not be moved aside: {e.Message}; " +
                "settings are kept for this run only and the file is left as it is");
        }
    }

    private bool Save()
    {
        if (mustNotOverwrite && File.Exists(path))
        {
            return false;
        }

        var dir = Path.GetDirectoryName(path)!;
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            var json = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite: true);
            seen = json;
            seenStamp = Stamp();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: cannot write {path}: {e.Message}");
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the next write tries again.
            }

            return false;
        }
    }

    private byte[] Serialize()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                switch (values[key])
                {
                    case int i:
                        w.WriteNumber(key, i);
                        break;
                    case float f:
                        w.WritePropertyName(key);
                        var text = f.ToString("R", CultureInfo.InvariantCulture);
                        if (text.IndexOfAny(['.', 'E', 'e']) < 0)
                        {
                            text += ".0";
                        }

                        w.WriteRawValue(text);
                        break;
                    case string s:
                        w.WriteString(key, s);
                        break;
                }
            }

            w.WriteEndObject();
        }

        ms.Write(Encoding.UTF8.GetBytes("\n"));
        return ms.ToArray();
    }
}
