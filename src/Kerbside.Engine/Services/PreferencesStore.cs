using System.Globalization;

namespace Kerbside.Engine.Services;

/// <summary>
/// Preferences kept in prefs.json in the data folder. Changes are written by <see cref="Tick"/>
/// about half a second after the first unsaved change, and at once by <see cref="Save"/> and
/// <see cref="Dispose"/>. There is no background thread: the engine loop drives the writes.
/// File trouble never throws; it is logged and the store carries on in memory.
/// A file that exists but cannot be read (<see cref="ReadError"/>) is never written over: the
/// store then keeps everything in memory only.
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
    readonly Func<string, byte[]> _readFile;
    readonly HashSet<string> _lenientKeysLogged = new(StringComparer.Ordinal);
    bool _dirty;
    double _secondsSinceFirstChange;
    bool _writeFailing;
    bool _backupFailing;
    string? _saveError;

    public string FolderPath { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    /// <param name="dataFolder">Folder holding prefs.json; created if missing.</param>
    /// <param name="utcNow">Clock for naming set-aside corrupt files; defaults to the system clock.</param>
    public PreferencesStore(string dataFolder, Func<DateTime>? utcNow = null)
        : this(dataFolder, utcNow, File.ReadAllBytes) { }

    /// <param name="readFile">Reads a whole file; tests put faults here that root cannot make with permissions.</param>
    internal PreferencesStore(string dataFolder, Func<DateTime>? utcNow, Func<string, byte[]> readFile)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _readFile = readFile;
        FolderPath = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(FolderPath, FileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        Load();
    }

    /// <summary>
    /// Writes and reads a small file's worth in memory, so the first save of a run (the city's
    /// first second) does not spend its frame setting up the JSON writer and its encoder.
    /// </summary>
    public static void WarmUp()
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal)
        {
            ["warm-up"] = PrefValue.Of("<Coins>0</Coins>"),
            ["warm-up.int"] = PrefValue.Of(1),
            ["warm-up.float"] = PrefValue.Of(0.5f),
        };
        PreferencesFormat.TryParse(PreferencesFormat.Serialize(values), out _, out _);
    }

    /// <summary>True while there are changes not yet on disk.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    /// <summary>
    /// Why prefs.json (or its backup) exists but could not be read: permissions, a lock, a folder
    /// in its place. Null when it was read or is absent. While set, nothing is ever written.
    /// </summary>
    public string? ReadError { get; private set; }

    /// <summary>True while the last write failed; changes are kept in memory and retried.</summary>
    public bool SaveFailing { get { lock (_gate) return _writeFailing; } }

    /// <summary>Why the last write failed; null after a good one.</summary>
    public string? SaveError { get { lock (_gate) return _saveError; } }

    public string? SaveProblem
    {
        get
        {
            if (ReadError != null) return $"Cannot read {FilePath}; nothing is saved this run";
            lock (_gate) return _writeFailing ? $"Cannot save to {FilePath}; retrying" : null;
        }
    }

    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out int v) ? v : defaultValue;

    /// <summary>
    /// The int under <paramref name="key"/>; also a float or a string that holds a whole number
    /// (a hand edit), with a warning. False when absent or not readable as an int.
    /// </summary>
    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            value = 0;
            if (!_values.TryGetValue(key, out var v)) return false;
            switch (v.Kind)
            {
                case PrefKind.Int:
                    value = v.Int;
                    return true;
                case PrefKind.Float when PreferencesFormat.TryIntegral(v.Float, out value):
                case PrefKind.String when PreferencesFormat.TryParseIntText(v.String!, out value):
                    WarnLenient(key, v.Kind, "int", true);
                    return true;
                default:
                    WarnLenient(key, v.Kind, "int", false);
                    return false;
            }
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            switch (v.Kind)
            {
                case PrefKind.Float:
                    return v.Float;
                case PrefKind.Int:
                    return v.Int;
                case PrefKind.String when float.TryParse(v.String, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                    WarnLenient(key, v.Kind, "float", true);
                    return f;
                default:
                    WarnLenient(key, v.Kind, "float", false);
                    return defaultValue;
            }
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind == PrefKind.String) return v.String!;
            WarnLenient(key, v.Kind, "string", false);
            return defaultValue;
        }
    }

    void WarnLenient(string key, PrefKind stored, string wanted, bool used)
    {
        // Once per key: some of these are read every frame.
        if (!_lenientKeysLogged.Add(key)) return;
        string kind = stored.ToString().ToLowerInvariant();
        Log.Warning(used
            ? $"Preference \"{key}\" is stored as a {kind}; read it as the {wanted} it holds"
            : $"Preference \"{key}\" is stored as a {kind}, not a {wanted}; using the default and leaving the stored value as it is");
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
            _lenientKeysLogged.Remove(key);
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
        if (ReadError != null)
        {
            // Writing would replace a file we could not read, and whatever it holds with it.
            _secondsSinceFirstChange = FlushDelaySeconds - RetryDelaySeconds;
            return;
        }
        var bytes = PreferencesFormat.Serialize(_values);
        try
        {
            Directory.CreateDirectory(FolderPath);
            WriteDurably(TempPath, bytes);
            KeepBackup();
            File.Move(TempPath, FilePath, overwrite: true);
            _dirty = false;
            _secondsSinceFirstChange = 0;
            _saveError = null;
            if (_writeFailing)
            {
                _writeFailing = false;
                Log.Info("Preferences saved to " + FilePath + " again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveError = e.Message;
            if (!_writeFailing)
            {
                _writeFailing = true;
                Log.Error($"Could not save preferences to {FilePath}: {e.Message.TrimEnd('.')}. Keeping them in memory and retrying.");
            }
            _secondsSinceFirstChange = FlushDelaySeconds - RetryDelaySeconds;
            TryDelete(TempPath);
        }
    }

    static void WriteDurably(string path, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        f.Write(bytes);
        f.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Writes everything held now to <paramref name="path"/> (temp, flush, rename), for when the
    /// store's own file cannot be written. True when it worked.
    /// </summary>
    public bool TryWriteCopy(string path)
    {
        lock (_gate)
        {
            var bytes = PreferencesFormat.Serialize(_values);
            string tmp = path + ".tmp";
            try
            {
                WriteDurably(tmp, bytes);
                File.Move(tmp, path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Could not write a copy of the preferences to {path}: {e.Message}");
                TryDelete(tmp);
                return false;
            }
        }
    }

    /// <summary>
    /// The current file becomes the backup only if it is itself good, so a bad file never replaces
    /// a good backup. Written like the main file (temp, flush, rename), so a kill cannot truncate it.
    /// </summary>
    void KeepBackup()
    {
        if (!File.Exists(FilePath)) return;
        byte[] current;
        try { current = _readFile(FilePath); }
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
        string tmp = BackupPath + ".tmp";
        try
        {
            WriteDurably(tmp, current);
            File.Move(tmp, BackupPath, overwrite: true);
            _backupFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new main file still matters more than the backup: carry on.
            if (!_backupFailing) Log.Warning($"Could not write the backup {BackupPath}: {e.Message}");
            _backupFailing = true;
            TryDelete(tmp);
        }
    }

    // ---- loading ----

    void Load()
    {
        if (!DataFolder.EnsureExists(FolderPath))
        {
            // Already logged; stay quiet about the failed writes that will follow.
            _writeFailing = true;
            _saveError = "the data folder cannot be made";
            return;
        }

        foreach (var tmp in new[] { TempPath, BackupPath + ".tmp" })
        {
            if (!File.Exists(tmp)) continue;
            Log.Info($"Ignoring {tmp}, left by an unfinished write");
            TryDelete(tmp);
        }

        var main = TryRead(FilePath);
        switch (main.Result)
        {
            case ReadResult.Unreadable:
                ReadError = main.Error;
                Log.Error($"Cannot read {FilePath} ({main.Error}); it is left as it is and nothing will be saved this run");
                return;
            case ReadResult.Ok:
                Adopt(main.Parsed!.Values);
                if (main.Parsed.Notes.Count > 0)
                    Log.Info($"Read {FilePath} leniently: {string.Join("; ", main.Parsed.Notes)}");
                if (main.Parsed.Whole) return;
                Log.Warning($"{FilePath} is damaged; kept {main.Parsed.Values.Count} entries, dropped: {Damage(main.Parsed)}; {KeepCopyAside(FilePath)}");
                // Write the salvaged file back soon, so the damage is not read again.
                MarkDirty();
                FillFromBackup();
                return;
            case ReadResult.Missing:
                if (!File.Exists(BackupPath) && !Directory.Exists(BackupPath)) return; // first run
                Log.Warning($"{FilePath} is missing; trying the backup {BackupPath}");
                break;
            default:
                Log.Warning($"{FilePath} is unusable ({main.Error}); {SetAside(FilePath)}");
                break;
        }

        var bak = TryRead(BackupPath);
        switch (bak.Result)
        {
            case ReadResult.Ok:
                Log.Warning($"Loaded preferences from the backup {BackupPath}");
                Adopt(bak.Parsed!.Values);
                // Put a main file back soon, so the backup is not the only good copy.
                MarkDirty();
                return;
            case ReadResult.Unreadable:
                // A new main file would soon be copied over this backup: leave both alone.
                ReadError = $"the backup {BackupPath}: {bak.Error}";
                Log.Error($"Cannot read the backup {BackupPath} ({bak.Error}); it is left as it is and nothing will be saved this run");
                return;
            case ReadResult.Missing:
                Log.Warning($"No backup at {BackupPath}; starting with empty preferences");
                return;
            default:
                Log.Warning($"The backup {BackupPath} is unusable too ({bak.Error}); starting with empty preferences");
                return;
        }
    }

    /// <summary>Entries lost from a damaged main file come back from the backup where it has them.</summary>
    void FillFromBackup()
    {
        var bak = TryRead(BackupPath);
        if (bak.Result != ReadResult.Ok) return;
        var restored = new List<string>();
        foreach (var (k, v) in bak.Parsed!.Values)
        {
            if (_values.ContainsKey(k)) continue;
            _values[k] = v;
            restored.Add(k);
        }
        if (restored.Count > 0)
            Log.Warning($"Took {restored.Count} entries missing from {FilePath} from the backup: {string.Join(", ", restored.Select(k => "\"" + k + "\""))}");
    }

    static string Damage(ParsedPreferences parsed)
    {
        var parts = new List<string>(parsed.Dropped);
        if (parsed.Cut != null) parts.Add("everything after the point where the file goes bad (" + parsed.Cut + ")");
        return string.Join("; ", parts);
    }

    void Adopt(Dictionary<string, PrefValue> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    enum ReadResult { Ok, Missing, Unreadable, Bad }

    readonly record struct ReadOutcome(ReadResult Result, ParsedPreferences? Parsed, string Error);

    /// <summary>"Cannot read" (the bytes are out of reach) is kept apart from "cannot parse" (the bytes are bad).</summary>
    ReadOutcome TryRead(string path)
    {
        if (Directory.Exists(path)) return new(ReadResult.Unreadable, null, "it is a folder, not a file");
        if (!File.Exists(path)) return new(ReadResult.Missing, null, "");
        byte[] bytes;
        try { bytes = _readFile(path); }
        catch (FileNotFoundException) { return new(ReadResult.Missing, null, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(ReadResult.Unreadable, null, e.Message);
        }
        var parsed = PreferencesFormat.Parse(bytes);
        return parsed.Error != null ? new(ReadResult.Bad, null, parsed.Error) : new(ReadResult.Ok, parsed, "");
    }

    /// <summary>Copies a damaged file aside before it is rewritten; returns what happened, for the log.</summary>
    string KeepCopyAside(string path)
    {
        var target = AsideName(path);
        try
        {
            File.Copy(path, target);
            return "the original is kept as " + target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "could not keep the original aside (" + e.Message + ")";
        }
    }

    string AsideName(string path)
    {
        var now = _utcNow();
        if (now.Kind == DateTimeKind.Local) now = now.ToUniversalTime();
        var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    /// <summary>Moves a bad file out of the way, keeping it for inspection. Returns what happened, for the log.</summary>
    string SetAside(string path)
    {
        var target = AsideName(path);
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
