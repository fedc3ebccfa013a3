using System.Globalization;

namespace Kerbside.Engine.Services;

/// <summary>
/// Preferences kept in prefs.json in the data folder. Changes are written by <see cref="Tick"/>
/// about half a second after the first unsaved change, and at once by <see cref="Save"/> and
/// <see cref="Dispose"/>. There is no background thread: the engine loop drives the writes.
/// File trouble never throws; it is logged and the store carries on in memory.
/// </summary>
public sealed class PreferencesStore : IPreferences, IDisposable
{
    public const string FileName = "prefs.json";
    public const double FlushDelaySeconds = 0.5;
    /// <summary>After a failed write, how long to wait before trying again.</summary>
    public const double RetryDelaySeconds = 5;

    readonly object _gate = new();
    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    readonly Func<DateTime> _utcNow;
    bool _dirty;
    double _secondsSinceFirstChange;
    bool _writeFailing;
    bool _backupFailing;

    public string FolderPath { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    /// <param name="dataFolder">Folder holding prefs.json; created if missing.</param>
    /// <param name="utcNow">Clock for naming set-aside corrupt files; defaults to the system clock.</param>
    public PreferencesStore(string dataFolder, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        FolderPath = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(FolderPath, FileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        Load();
    }

    /// <summary>True while there are changes not yet on disk.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PrefValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            // Even when already empty in memory, an older file on disk must be emptied too.
            MarkDirty();
        }
    }

    /// <summary>Call once a frame with the unscaled seconds since the previous call.</summary>
    public void Tick(double realSeconds)
    {
        lock (_gate)
        {
            if (!_dirty) return;
            if (double.IsFinite(realSeconds) && realSeconds > 0) _secondsSinceFirstChange += realSeconds;
            if (_secondsSinceFirstChange >= FlushDelaySeconds) Flush();
        }
    }

    public void Save()
    {
        lock (_gate) Flush();
    }

    public void Dispose() => Save();

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            MarkDirty();
        }
    }

    void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        _secondsSinceFirstChange = 0;
    }

    // ---- writing ----

    void Flush()
    {
        if (!_dirty) return;
        var bytes = PreferencesFormat.Serialize(_values);
        try
        {
            Directory.CreateDirectory(FolderPath);
            using (var tmp = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                tmp.Write(bytes);
                tmp.Flush(flushToDisk: true);
            }
            KeepBackup();
            File.Move(TempPath, FilePath, overwrite: true);
            _dirty = false;
            _secondsSinceFirstChange = 0;
            if (_writeFailing)
            {
                _writeFailing = false;
                Log.Info("Preferences saved to " + FilePath + " again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing)
            {
                _writeFailing = true;
                Log.Error($"Could not save preferences to {FilePath}: {e.Message}. Keeping them in memory and retrying.");
            }
            _secondsSinceFirstChange = FlushDelaySeconds - RetryDelaySeconds;
            TryDelete(TempPath);
        }
    }

    /// <summary>The current file becomes the backup only if it is itself good, so a bad file never replaces a good backup.</summary>
    void KeepBackup()
    {
        if (!File.Exists(FilePath)) return;
        byte[] current;
        try { current = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read {FilePath} to back it up ({e.Message}); replacing it without a new backup");
            return;
        }
        if (!PreferencesFormat.TryParse(current, out _, out var error))
        {
            Log.Warning($"{FilePath} is unusable ({error}); replacing it and keeping the older backup");
            return;
        }
        try
        {
            using var bak = new FileStream(BackupPath, FileMode.Create, FileAccess.Write, FileShare.None);
            bak.Write(current);
            bak.Flush(flushToDisk: true);
            _backupFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new main file still matters more than the backup: carry on.
            if (!_backupFailing) Log.Warning($"Could not write the backup {BackupPath}: {e.Message}");
            _backupFailing = true;
        }
    }

    // ---- loading ----

    void Load()
    {
        if (!DataFolder.EnsureExists(FolderPath))
        {
            // Already logged; stay quiet about the failed writes that will follow.
            _writeFailing = true;
            return;
        }

        if (File.Exists(TempPath))
        {
            Log.Info($"Ignoring {TempPath}, left by an unfinished write");
            TryDelete(TempPath);
        }

        switch (TryRead(FilePath, out var values, out var error))
        {
            case ReadResult.Ok:
                Adopt(values);
                return;
            case ReadResult.Missing:
                if (!File.Exists(BackupPath)) return; // first run
                Log.Warning($"{FilePath} is missing; trying the backup {BackupPath}");
                break;
            default:
                Log.Warning($"{FilePath} is unusable ({error}); {SetAside(FilePath)}");
                break;
        }

        switch (TryRead(BackupPath, out values, out error))
        {
            case ReadResult.Ok:
                Log.Warning($"Loaded preferences from the backup {BackupPath}");
                Adopt(values);
                // Put a main file back soon, so the backup is not the only good copy.
                MarkDirty();
                return;
            case ReadResult.Missing:
                Log.Warning($"No backup at {BackupPath}; starting with empty preferences");
                return;
            default:
                Log.Warning($"The backup {BackupPath} is unusable too ({error}); starting with empty preferences");
                return;
        }
    }

    void Adopt(Dictionary<string, PrefValue> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    enum ReadResult { Ok, Missing, Bad }

    static ReadResult TryRead(string path, out Dictionary<string, PrefValue> values, out string error)
    {
        values = [];
        error = "";
        if (!File.Exists(path)) return ReadResult.Missing;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return ReadResult.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "could not be read: " + e.Message;
            return ReadResult.Bad;
        }
        return PreferencesFormat.TryParse(bytes, out values, out error) ? ReadResult.Ok : ReadResult.Bad;
    }

    /// <summary>Moves a bad file out of the way, keeping it for inspection. Returns what happened, for the log.</summary>
    string SetAside(string path)
    {
        var now = _utcNow();
        if (now.Kind == DateTimeKind.Local) now = now.ToUniversalTime();
        var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            return "set it aside as " + target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "could not set it aside (" + e.Message + ")";
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
