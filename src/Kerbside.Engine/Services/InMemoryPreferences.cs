/*
 * Keeps preferences in one dictionary of boxed values, so a key holds a single value and the last
 * setter's type decides which getter can read it.
 */
namespace Kerbside.Engine.Services;

/// <summary>Preferences that live only as long as the process: tests and the headless host.</summary>
public sealed class InMemoryPreferences : IPreferences
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// No conversion between types: after SetFloat("a", 3f), GetInt("a", 7) gives 7 although
    /// HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public bool TryGetInt(string key, out int value)
    {
        bool ok = _values.TryGetValue(key, out var v) && v is int;
        // A stored 0 and a missing key both yield 0 here; only the result tells them apart.
        value = ok ? (int)v! : 0;
        return ok;
    }
    public void SetInt(string key, int value) => _values[key] = value;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    /// <summary>
    /// Setters take effect at once, so nothing is ever pending.
    /// </summary>
    public void Save() { }
}
