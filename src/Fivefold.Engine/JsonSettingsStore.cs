using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fivefold.Engine;

/// <summary>
/// Settings as one human-readable JSON object: integers as JSON integers, floats always with a
/// decimal point, strings as strings; values of any other form found in the file are kept as they
/// stand. Every write is durable on return and made from the newest stored state under a lock
/// shared by every running copy (see <see cref="SharedFileState{T}"/>), so no copy's result is
/// written over by another's. A damaged file is kept aside whole and what it still holds is kept.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    private readonly SharedFileState<Dictionary<string, object>> state;
    private readonly ILog log;

    public JsonSettingsStore(string path, ILog log)
        : this(path, log, SharedFileState<Dictionary<string, object>>.DefaultLockWait)
    {
    }

    internal JsonSettingsStore(string path, ILog log, TimeSpan lockWait)
    {
        this.log = log;
        state = new(new AtomicFile(path, "settings", log), new Format(), log, "settings", lockWait);
    }

    public static string DefaultPath => Path.Combine(AppPaths.ConfigDir, "settings.json");

    public string FilePath => state.File.Path;

    /// <summary>Changes not yet in the file (its lock could not be had in time, or it cannot be written).</summary>
    public int PendingChanges => state.PendingChanges;

    public bool HasKey(string key) => state.Current.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Values.ReadInt(state.Current, key) ?? defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Values.ReadFloat(state.Current, key) ?? defaultValue;

    public string GetString(string key, string defaultValue = "") => Values.ReadString(state.Current, key) ?? defaultValue;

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

    public void Update(Action<ISettingsStore> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        state.Change(values => change(new Editor(values, state)));
    }

    /// <summary>Changes wait because the file could not be written (a full disk).</summary>
    public bool WriteFailing => state.WriteFailing;

    /// <summary>Tries again now to save what waits.</summary>
    public void Retry() => state.Retry();

    /// <summary>Saves what still waits for the lock; for the way out of the process.</summary>
    public void Flush() => state.Flush();

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);

        // Some writes repeat every frame (a held key); when the file already holds the value,
        // there is nothing to make durable. (A file gone since is written again.)
        if (state.Current.TryGetValue(key, out var held) && held.GetType() == value.GetType() && held.Equals(value)
            && (state.InStep || state.PendingChanges > 0))
        {
            return;
        }

        state.Change(values => Editor.Put(values, key, value, state), replaces: key);
    }

    /// <summary>The store as one change sees it: reads and writes of the values being changed.</summary>
    private sealed class Editor : ISettingsStore
    {
        private readonly Dictionary<string, object> values;
        private readonly SharedFileState<Dictionary<string, object>> state;

        public Editor(Dictionary<string, object> values, SharedFileState<Dictionary<string, object>> state)
        {
            this.values = values;
            this.state = state;
        }

        public bool HasKey(string key) => values.ContainsKey(key);

        public int GetInt(string key, int defaultValue = 0) => Values.ReadInt(values, key) ?? defaultValue;

        public float GetFloat(string key, float defaultValue = 0f) => Values.ReadFloat(values, key) ?? defaultValue;

        public string GetString(string key, string defaultValue = "") => Values.ReadString(values, key) ?? defaultValue;

        public void SetInt(string key, int value) => Put(values, key, value, state);

        public void SetFloat(string key, float value)
        {
            if (float.IsFinite(value))
            {
                Put(values, key, value, state);
            }
        }

        public void SetString(string key, string value) => Put(values, key, value ?? "", state);

        public void Update(Action<ISettingsStore> change) => change(this);

        /// <summary>A value the new one does not carry on (another type, a number no counter holds) is kept in a copy of the file first.</summary>
        public static void Put(Dictionary<string, object> values, string key, object value, SharedFileState<Dictionary<string, object>> state)
        {
            if (values.TryGetValue(key, out var old) && !Values.Carries(old, value))
            {
                state.KeepFileBeforeWrite($"held {Values.Describe(old)} under '{key}', which is replaced");
            }

            values[key] = value;
        }
    }

    /// <summary>A number from the file that is no plain 32-bit integer, kept exactly as written.</summary>
    private sealed record FileNumber(string Text, double Value)
    {
        public bool FloatForm => Text.AsSpan().IndexOfAny('.', 'e', 'E') >= 0;
    }

    /// <summary>A value of a form the game never writes (true, null, a list, an object), kept as written.</summary>
    private sealed record RawJson(string Text);

    private static class Values
    {
        public static int? ReadInt(Dictionary<string, object> values, string key) =>
            values.TryGetValue(key, out var v) ? AsInt(v) : null;

        // A counter may have been written as 15.0, 1.5e1 or "15" by hand or by another tool.
        private static int? AsInt(object v) => v switch
        {
            int i => i,
            float f when f == Math.Floor(f) && f >= int.MinValue && f <= int.MaxValue => (int)f,
            FileNumber n when n.Value == Math.Floor(n.Value) && n.Value >= int.MinValue && n.Value <= int.MaxValue => (int)n.Value,
            string s when int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) => i,
            _ => null,
        };

        public static float? ReadFloat(Dictionary<string, object> values, string key) =>
            values.TryGetValue(key, out var v)
                ? v switch
                {
                    float f => f,
                    FileNumber n when n.FloatForm && float.IsFinite((float)n.Value) => (float)n.Value,
                    _ => null,
                }
                : null;

        public static string? ReadString(Dictionary<string, object> values, string key) =>
            values.TryGetValue(key, out var v) && v is string s ? s : null;

        /// <summary>Whether writing the new value keeps what the old one meant.</summary>
        public static bool Carries(object old, object value) => value switch
        {
            int => AsInt(old) != null,
            float => old is float or FileNumber { FloatForm: true },
            string => old is string,
            _ => false,
        };

        public static string Describe(object v) => v switch
        {
            FileNumber n => n.Text,
            RawJson r => r.Text.Length > 40 ? r.Text[..40] + "…" : r.Text,
            string s => "\"" + JsonEncodedText.Encode(s) + "\"",
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
        };
    }

    private sealed class Format : IStateFormat<Dictionary<string, object>>
    {
        public Dictionary<string, object> Empty() => new(StringComparer.Ordinal);

        public Dictionary<string, object> Parse(byte[] bytes, out bool damaged)
        {
            var result = Empty();
            using var doc = LenientJson.ReadObject(bytes, out damaged);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        result[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        var raw = p.Value.GetRawText();
                        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && p.Value.TryGetInt32(out var i))
                        {
                            result[p.Name] = i;
                        }
                        else if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0 && p.Value.TryGetSingle(out var f) && float.IsFinite(f)
                            && f.ToString("R", CultureInfo.InvariantCulture) is var shortest && double.Parse(shortest, CultureInfo.InvariantCulture) == p.Value.GetDouble())
                        {
                            // Floats as this store writes them; anything finer is kept as written.
                            result[p.Name] = f;
                        }
                        else
                        {
                            result[p.Name] = new FileNumber(raw, p.Value.TryGetDouble(out var d) ? d : double.NaN);
                        }

                        break;
                    default:
                        result[p.Name] = new RawJson(p.Value.GetRawText());
                        break;
                }
            }

            return result;
        }

        public Dictionary<string, object> Overlay(Dictionary<string, object> known, Dictionary<string, object> salvaged)
        {
            var result = new Dictionary<string, object>(known, StringComparer.Ordinal);
            foreach (var (k, v) in salvaged)
            {
                result[k] = v;
            }

            return result;
        }

        public byte[] Serialize(Dictionary<string, object> values)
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
                        case FileNumber n:
                            w.WritePropertyName(key);
                            w.WriteRawValue(n.Text, skipInputValidation: true);
                            break;
                        case RawJson r:
                            w.WritePropertyName(key);
                            w.WriteRawValue(r.Text, skipInputValidation: true);
                            break;
                    }
                }

                w.WriteEndObject();
            }

            ms.Write(Encoding.UTF8.GetBytes("\n"));
            return ms.ToArray();
        }
    }
}
