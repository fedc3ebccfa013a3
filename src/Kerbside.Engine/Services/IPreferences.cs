namespace Kerbside.Engine.Services;

/// <summary>A key-value store of integers, floats and strings that outlives the process.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes now.</summary>
    void Save();
    /// <summary>Called once a frame with the real seconds since the last call; a store that batches writes flushes from here.</summary>
    void Tick(double realSeconds) { }
}
