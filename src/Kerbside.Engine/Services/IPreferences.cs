namespace Kerbside.Engine.Services;

/// <summary>A key-value store of integers, floats and strings that outlives the process.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    /// <summary>False when the key is absent or holds nothing readable as an int; a caller must then not write over it blindly.</summary>
    bool TryGetInt(string key, out int value);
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
    /// <summary>Why changes are not reaching the disk right now, in words for the player; null while all is well.</summary>
    string? SaveProblem => null;
}
