using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fivefold.Engine;

/// <summary>
/// Settings as one human-readable JSON object: integers as JSON integers, floats always
/// with a decimal point, strings as strings. Every write is durable on return: a temporary
/// file in the same folder is written, flushed to disk and renamed over the old one.
/// A file that cannot be read is renamed aside, reported, and the defaults apply.
/// When another process has changed the file since this one last saw it, its values are
/// merged in first, so two running instances do not overwrite each other's keys.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    private readonly string path;
    private readonly ILog log;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> writtenHere = new(StringComparer.Ordinal);
    private (DateTime Time, long Length)? seenStamp;

    public JsonSettingsStore(string path, ILog log)
    {
        this.path = path;
        this.log = log;
        Load(reportCorrupt: true);
    }

    public static string DefaultPath => Path.Combine(AppPaths.ConfigDir, "settings.json");

    public string FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        MergeExternalChanges();
        values[key] = value;
        writtenHere.Add(key);
        Save();
    }

    private void MergeExternalChanges()
    {
        var stamp = Stamp();
        if (stamp == seenStamp)
        {
            return;
        }

        // Someone else wrote the file: take theirs, then keep our own keys on top.
        var mine = writtenHere.ToDictionary(k => k, k => values[k]);
        if (Load(reportCorrupt: true))
        {
            log.Info($"settings: {path} was changed by another program; merged its values");
        }

        foreach (var (k, v) in mine)
        {
            values[k] = v;
        }
    }

    private (DateTime, long)? Stamp()
    {
        try
        {
            var fi = new FileInfo(path);
            return fi.Exists ? (fi.LastWriteTimeUtc, fi.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads the file; true when a file was read.</summary>
    private bool Load(bool reportCorrupt)
    {
        values.Clear();
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                seenStamp = null;
                return false;
            }

            bytes = File.ReadAllBytes(path);
            seenStamp = Stamp();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: cannot read {path}: {e.Message}; using defaults");
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        var raw = p.Value.GetRawText();
                        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out var i))
                        {
                            values[p.Name] = i;
                        }
                        else if (p.Value.TryGetSingle(out var f) && float.IsFinite(f))
                        {
                            values[p.Name] = f;
                        }

                        break;
                }
            }

            return true;
        }
        catch (JsonException e)
        {
            values.Clear();
            if (reportCorrupt)
            {
                SetAside(e.Message);
            }

            return false;
        }
    }

    private void SetAside(string reason)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        try
        {
            File.Move(path, aside);
            seenStamp = null;
            log.Error($"settings: {path} is unreadable ({reason}); kept it as {aside} and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: {path} is unreadable ({reason}) and could not be moved aside: {e.Message}");
        }
    }

    private void Save()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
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
            seenStamp = Stamp();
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
