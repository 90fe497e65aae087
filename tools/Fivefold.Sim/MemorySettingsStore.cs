/*
 * Values are kept boxed in one dictionary with the type they were set with, and a typed read
 * returns its default both when the key is missing and when the stored type differs.
 */
using Fivefold.Engine;

namespace Fivefold.Sim;

/// <summary>A settings store in memory: the same typed semantics as the file store, without the disk.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// Nothing is converted: after SetFloat("k", 2f), GetInt("k", 7) gives 7 although HasKey("k")
    /// is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public void SetFloat(string key, float value) => values[key] = value;

    public void SetString(string key, string value) => values[key] = value;
}
