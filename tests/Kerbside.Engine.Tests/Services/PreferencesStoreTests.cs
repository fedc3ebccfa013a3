using System.Text.Json;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Tests.Services;

public sealed class PreferencesStoreTests : IDisposable
{
    static readonly DateTime FixedNow = new(2026, 12, 22, 23, 16, 25, DateTimeKind.Utc);
    const string CorruptName = "prefs.json.corrupt-20261222T231625Z";

    readonly TempFolder _dir = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    PreferencesStore Open() => new(_dir.Path, () => FixedNow);

    [Fact]
    public void Values_written_by_one_instance_are_read_by_the_next()
    {
        using (var a = Open())
        {
            a.SetInt("Taxi", 3);
            a.SetFloat("vol", 0.5f);
            a.SetString("name", "Kim");
            a.SetInt("gone", 1);
            a.DeleteKey("gone");
        }

        using (var b = Open())
        {
            Assert.Equal(3, b.GetInt("Taxi"));
            Assert.Equal(0.5f, b.GetFloat("vol"));
            Assert.Equal("Kim", b.GetString("name"));
            Assert.False(b.HasKey("gone"));
            Assert.True(b.HasKey("Taxi"));
            // The wrong type or a missing key gives the caller's default; an int reads as a float.
            Assert.Equal(-1, b.GetInt("name", -1));
            Assert.Equal("d", b.GetString("Taxi", "d"));
            Assert.Equal(3f, b.GetFloat("Taxi", 2f));
            Assert.Equal(2f, b.GetFloat("name", 2f));
            Assert.Equal(7, b.GetInt("missing", 7));
            b.DeleteAll();
        }

        using var c = Open();
        Assert.False(c.HasKey("Taxi"));
        Assert.False(c.HasKey("vol"));
    }

    [Fact]
    public void File_has_the_documented_shape()
    {
        using (var p = Open())
        {
            p.SetInt("Taxi", 3);
            p.SetFloat("vol", 0.5f);
            p.SetString("SaveSelectorDataCharF", "<?xml version=\"1.0\"?>");
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(_dir["prefs.json"]));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var values = root.GetProperty("values");
        Assert.Equal(3, values.GetProperty("Taxi").GetProperty("int").GetInt32());
        Assert.Equal(0.5, values.GetProperty("vol").GetProperty("float").GetDouble());
        Assert.Equal("<?xml version=\"1.0\"?>", values.GetProperty("SaveSelectorDataCharF").GetProperty("string").GetString());
    }

    public static TheoryData<string> ExoticStrings => new()
    {
        "",
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n<save a='1'>\n\t<x>&amp;</x>\\</save>",
        "Zürich — 東京 🚕 ﷽",
        "nul\0inside\u0001\u001f\u007f",
        "\u2028\u2029\uFEFF",
        "lone high \uD800 and lone low \uDC00, reversed pair \uDC00\uD800",
        "\uD83D",
        "../../etc/passwd",
        "C:\\Windows\\System32",
        new string('x', 200_000),
    };

    // Discovery would serialize the rows and turn lone surrogates into U+FFFD before the test sees them.
    [Theory]
    [MemberData(nameof(ExoticStrings), DisableDiscoveryEnumeration = true)]
    public void Strings_and_keys_of_any_content_round_trip_exactly(string text)
    {
        using (var a = Open())
        {
            a.SetString("value", text);
            a.SetString(text, "as key");
        }

        using var b = Open();
        Assert.Equal(text, b.GetString("value", "missing"), StringComparer.Ordinal);
        Assert.Equal("as key", b.GetString(text, "missing"));
        // Keys never become paths: only the preferences files are in the folder.
        Assert.Equal(["prefs.json"], _dir.FileNames());
    }

    [Fact]
    public void Float_bit_patterns_round_trip_exactly()
    {
        uint[] special =
        [
            0x00000000, 0x80000000, // +0, -0
            0x00000001, 0x807FFFFF, 0x00800000, // subnormals, smallest normal
            0x7F7FFFFF, 0xFF7FFFFF, 0x3DCCCCCD, 0x3F800001, 0x4B7FFFFF,
            0x7F800000, 0xFF800000, // infinities
            0x7FC00000, 0xFFC00000, 0x7FC00001, 0x7FA00000, 0xFFFFFFFF, // NaNs, with payloads
        ];
        var rng = new Random(1234);
        var patterns = special.Concat(Enumerable.Range(0, 5000).Select(_ => (uint)rng.NextInt64(0, 1L << 32))).ToArray();

        using (var a = Open())
        {
            for (int i = 0; i < patterns.Length; i++)
                a.SetFloat("f" + i, BitConverter.Int32BitsToSingle((int)patterns[i]));
        }

        using var b = Open();
        for (int i = 0; i < patterns.Length; i++)
        {
            uint read = (uint)BitConverter.SingleToInt32Bits(b.GetFloat("f" + i, 12345f));
            Assert.True(read == patterns[i], $"0x{patterns[i]:X8} came back as 0x{read:X8}");
        }
    }

    [Fact]
    public void Torn_temporary_file_is_ignored_and_removed()
    {
        using (var a = Open()) a.SetInt("level", 4);
        // A crash mid-write leaves half of the next version behind.
        File.WriteAllText(_dir["prefs.json.tmp"], "{\"version\":1,\"values\":{\"level\":{\"int\":5");

        using var b = Open();
        Assert.Equal(4, b.GetInt("level"));
        Assert.False(File.Exists(_dir["prefs.json.tmp"]));
        Assert.Equal(1, _log.Count(LogLevel.Info, _dir["prefs.json.tmp"]));
        Assert.Equal(0, _log.Count(LogLevel.Warning, _dir.Path));
    }

    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"level\":{\"int\":", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("\u0000\u0001garbage", "not valid JSON")]
    [InlineData("[1,2]", "not an object")]
    [InlineData("{\"values\":{}}", "no version")]
    [InlineData("{\"version\":2,\"values\":{}}", "unsupported version 2")]
    [InlineData("{\"version\":1}", "no \"values\" object")]
    public void Unusable_main_file_is_set_aside_and_the_backup_is_used(string corrupt, string reason)
    {
        WriteLevelOneBackup();
        File.WriteAllText(_dir["prefs.json"], corrupt);

        using (var b = Open())
        {
            Assert.Equal(1, b.GetInt("level"));
            Assert.Equal(corrupt, File.ReadAllText(_dir[CorruptName]));
            Assert.Equal(1, _log.Count(LogLevel.Warning, _dir["prefs.json"] + " is unusable"));
            Assert.Equal(1, _log.Count(LogLevel.Warning, reason));
            Assert.Equal(1, _log.Count(LogLevel.Warning, "set it aside as " + _dir[CorruptName]));
            Assert.Equal(1, _log.Count(LogLevel.Warning, "from the backup " + _dir["prefs.json.bak"]));
            // The recovered values are written back as the main file.
            Assert.True(b.IsDirty);
        }
        using var c = Open();
        Assert.Equal(1, c.GetInt("level"));
    }

    /// <summary>level 1 in the backup, level 2 in the main file.</summary>
    void WriteLevelOneBackup()
    {
        using var a = Open();
        a.SetInt("level", 1);
        a.Save();
        a.SetInt("level", 2); // this save moves the level-1 file to the backup
    }

    [Theory]
    [InlineData("{\"level\":{}}", "\"level\" has no value")]
    [InlineData("{\"level\":[3]}", "\"level\" is not an object")]
    [InlineData("{\"level\":{\"int\":\"three\"}}", "\"level\" has an int that is not a 32-bit integer")]
    [InlineData("{\"level\":{\"int\":3000000000}}", "\"level\" has an int that is not a 32-bit integer")]
    [InlineData("{\"level\":{\"int\":1.5}}", "\"level\" has an int that is not a 32-bit integer")]
    [InlineData("{\"level\":{\"float\":1e999}}", "\"level\" has a float that is not a number")]
    [InlineData("{\"level\":{\"bool\":true}}", "\"level\" has no value")]
    [InlineData("{\"level\":{\"int\":1,\"string\":\"a\"}}", "\"level\" has more than one value")]
    [InlineData("{\"level\":{\"string\":\"\\ud800\"}}", "\"level\" has invalid text")]
    public void A_bad_entry_is_dropped_by_name_the_rest_kept_and_the_backup_fills_the_gap(string values, string reason)
    {
        WriteLevelOneBackup();
        string text = "{\"version\":1,\"values\":{\"keep\":{\"int\":7}," + values[1..];
        File.WriteAllText(_dir["prefs.json"], text);

        using (var b = Open())
        {
            Assert.Equal(7, b.GetInt("keep"));
            Assert.Equal(1, b.GetInt("level"));
            Assert.Equal(1, _log.Count(LogLevel.Warning, reason));
            Assert.Equal(1, _log.Count(LogLevel.Warning, "the original is kept as " + _dir[CorruptName]));
            Assert.Equal(text, File.ReadAllText(_dir[CorruptName]));
            Assert.True(b.IsDirty);
        }
        using var c = Open();
        Assert.Equal(7, c.GetInt("keep"));
        Assert.Equal(1, c.GetInt("level"));
        // The salvaged file was written back whole.
        Assert.Equal(1, _log.Count(LogLevel.Warning, "is damaged"));
    }

    [Fact]
    public void A_file_cut_off_mid_entry_keeps_every_whole_entry_before_the_cut()
    {
        File.WriteAllText(_dir["prefs.json"], "{\"version\":1,\"values\":{\"Taxi\":{\"int\":4},\"Police\":{\"int\":2},\"SaveSel");
        using var p = Open();
        Assert.Equal(4, p.GetInt("Taxi"));
        Assert.Equal(2, p.GetInt("Police"));
        Assert.Equal(1, _log.Count(LogLevel.Warning, "everything after the point where the file goes bad"));
        Assert.True(File.Exists(_dir[CorruptName]));
    }

    public static TheoryData<string, string> LenientFiles => new()
    {
        { "\uFEFF{\"version\":1,\"values\":{\"Taxi\":{\"int\":5}}}", "byte-order mark" },
        { "{\"version\":1, // hand edit\n \"values\":{/* five */ \"Taxi\":{\"int\":5}}}", "" },
        { "{\"version\":1,\"values\":{\"Taxi\":{\"int\":5},},}", "" },
        { "{\"version\":1,\"values\":{\"Taxi\":{\"int\":5.0}}}", "holds its int as 5.0" },
        { "{\"version\":1,\"values\":{\"Taxi\":{\"int\":\"5\"}}}", "holds its int as \"5\"" },
        { "{\"version\":1,\"values\":{\"Taxi\":5}}", "bare number" },
        { "{\"version\":1,\"values\":{\"Taxi\":{\"int\":5,\"note\":\"mine\"}}}", "unknown field \"note\", ignored" },
        { "{\"version\":1,\"note\":[1,{}],\"values\":{\"Taxi\":{\"int\":5}}}", "" },
    };

    [Theory]
    [MemberData(nameof(LenientFiles))]
    public void Harmless_hand_edits_are_read_as_meant_and_nothing_is_set_aside(string text, string note)
    {
        File.WriteAllText(_dir["prefs.json"], text, new System.Text.UTF8Encoding(false));
        using var p = Open();
        Assert.Equal(5, p.GetInt("Taxi"));
        Assert.False(p.IsDirty);
        Assert.Equal(["prefs.json"], _dir.FileNames());
        Assert.Equal(0, _log.Lines.Count(l => l.Level >= LogLevel.Warning));
        if (note.Length > 0) Assert.Equal(1, _log.Count(LogLevel.Info, note));
    }

    [Fact]
    public void A_file_saved_as_utf16_by_an_editor_is_read()
    {
        File.WriteAllText(_dir["prefs.json"], "{\"version\":1,\"values\":{\"Taxi\":{\"int\":5}}}", System.Text.Encoding.Unicode);
        using var p = Open();
        Assert.Equal(5, p.GetInt("Taxi"));
    }

    [Theory]
    [InlineData("{\"string\":\"5\"}", 5, true)]
    [InlineData("{\"string\":\" -12 \"}", -12, true)]
    [InlineData("{\"float\":5.0}", 5, true)]
    [InlineData("{\"float\":5.5}", 0, false)]
    [InlineData("{\"string\":\"five\"}", 0, false)]
    [InlineData("{\"float\":3e10}", 0, false)]
    public void Ints_stored_as_another_type_are_read_where_unambiguous_with_one_warning(string entry, int expected, bool readable)
    {
        File.WriteAllText(_dir["prefs.json"], "{\"version\":1,\"values\":{\"Taxi\":" + entry + "}}");
        using var p = Open();
        Assert.Equal(readable, p.TryGetInt("Taxi", out int v));
        Assert.Equal(expected, v);
        Assert.Equal(readable ? expected : -1, p.GetInt("Taxi", -1));
        Assert.Equal(1, _log.Count(LogLevel.Warning, "Preference \"Taxi\" is stored as a"));
        // Reading never rewrites what could not be read.
        Assert.False(p.IsDirty);
    }

    [Fact]
    public void Corrupt_main_file_without_backup_gives_an_empty_store()
    {
        File.WriteAllText(_dir["prefs.json"], "{ not json");

        using var p = Open();
        Assert.False(p.HasKey("level"));
        Assert.True(File.Exists(_dir[CorruptName]));
        Assert.False(File.Exists(_dir["prefs.json"]));
        Assert.Equal(1, _log.Count(LogLevel.Warning, _dir["prefs.json"] + " is unusable (not valid JSON"));
        Assert.Equal(1, _log.Count(LogLevel.Warning, "No backup at " + _dir["prefs.json.bak"]));

        // Still a working store afterwards.
        p.SetInt("level", 9);
        p.Save();
        using var q = Open();
        Assert.Equal(9, q.GetInt("level"));
    }

    [Fact]
    public void Corrupt_files_set_aside_in_the_same_second_do_not_overwrite_each_other()
    {
        File.WriteAllText(_dir["prefs.json"], "first");
        using (Open()) { }
        File.WriteAllText(_dir["prefs.json"], "second");
        using (Open()) { }

        Assert.Equal("first", File.ReadAllText(_dir[CorruptName]));
        Assert.Equal("second", File.ReadAllText(_dir[CorruptName + "-2"]));
    }

    [Fact]
    public void Missing_main_file_falls_back_to_the_backup()
    {
        using (var a = Open())
        {
            a.SetInt("level", 1);
            a.Save();
            a.SetInt("level", 2);
        }
        // A crash between writes on a file system that lost the main file.
        File.Delete(_dir["prefs.json"]);

        using var b = Open();
        Assert.Equal(1, b.GetInt("level"));
        Assert.Equal(1, _log.Count(LogLevel.Warning, "from the backup"));
    }

    [Fact]
    public void A_bad_main_file_never_replaces_a_good_backup()
    {
        using var p = Open();
        p.SetInt("level", 1);
        p.Save();
        p.SetInt("level", 2);
        p.Save(); // backup: level 1
        File.WriteAllText(_dir["prefs.json"], "damaged while running");
        p.SetInt("level", 3);
        p.Save();

        using var main = JsonDocument.Parse(File.ReadAllBytes(_dir["prefs.json"]));
        using var bak = JsonDocument.Parse(File.ReadAllBytes(_dir["prefs.json.bak"]));
        Assert.Equal(3, main.RootElement.GetProperty("values").GetProperty("level").GetProperty("int").GetInt32());
        Assert.Equal(1, bak.RootElement.GetProperty("values").GetProperty("level").GetProperty("int").GetInt32());
    }

    [Fact]
    public void Tick_writes_half_a_second_after_the_first_unsaved_change()
    {
        using var p = Open();
        p.Tick(1.0); // nothing to write
        Assert.False(File.Exists(_dir["prefs.json"]));

        p.SetInt("a", 1);
        p.Tick(0.25);
        p.Tick(0.2);
        Assert.False(File.Exists(_dir["prefs.json"]));
        Assert.True(p.IsDirty);

        p.Tick(0.15); // 0.6 s since the change
        Assert.True(File.Exists(_dir["prefs.json"]));
        Assert.False(p.IsDirty);

        // Later changes do not push the write back: the clock runs from the first one.
        p.SetInt("a", 2);
        p.Tick(0.3);
        p.SetInt("b", 3);
        p.Tick(0.3);
        Assert.False(p.IsDirty);
        using (var other = Open())
        {
            Assert.Equal(2, other.GetInt("a"));
            Assert.Equal(3, other.GetInt("b"));
        }

        // Setting a value to what it already is does not make the store dirty.
        p.SetInt("a", 2);
        Assert.False(p.IsDirty);
        // Nonsense frame times are ignored rather than forcing or stalling writes forever.
        p.SetInt("a", 4);
        p.Tick(double.NaN);
        p.Tick(-5);
        Assert.True(p.IsDirty);
        p.Tick(double.PositiveInfinity);
        Assert.True(p.IsDirty);
        p.Tick(0.5);
        Assert.False(p.IsDirty);
    }

    [Fact]
    public void Dispose_writes_pending_changes()
    {
        var p = Open();
        p.SetString("k", "v");
        Assert.False(File.Exists(_dir["prefs.json"]));
        p.Dispose();

        using var q = Open();
        Assert.Equal("v", q.GetString("k"));
    }

    [Fact]
    public void Unwritable_folder_logs_one_error_and_keeps_values_in_memory()
    {
        // A regular file where a folder should be: cannot be created even by root.
        File.WriteAllText(_dir["blocker"], "");
        var folder = Path.Combine(_dir["blocker"], "data");

        using var p = new PreferencesStore(folder);
        p.SetInt("level", 5);
        p.Save();
        p.Tick(10);
        p.SetString("name", "x");
        p.Save();

        Assert.Equal(5, p.GetInt("level"));
        Assert.Equal("x", p.GetString("name"));
        Assert.True(p.IsDirty);
        Assert.Equal(1, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains(_dir["blocker"], StringComparison.Ordinal)));
    }

    [Fact]
    public void Save_failure_is_logged_once_and_retried_until_it_works()
    {
        using var p = Open();
        p.SetInt("level", 1);
        // A folder in the way of the final rename makes every write fail.
        Directory.CreateDirectory(_dir["prefs.json"]);
        p.Save();
        p.Tick(1);
        p.Tick(1);
        Assert.True(p.IsDirty);
        Assert.Equal(1, _log.Count(LogLevel.Error, "Could not save preferences to " + _dir["prefs.json"]));
        Assert.False(File.Exists(_dir["prefs.json.tmp"]));

        Directory.Delete(_dir["prefs.json"]);
        p.Tick(1); // still backing off
        Assert.True(p.IsDirty);
        p.Tick(PreferencesStore.RetryDelaySeconds);
        Assert.False(p.IsDirty);
        Assert.Equal(1, _log.Count(LogLevel.Info, "saved to " + _dir["prefs.json"] + " again"));
        using var q = Open();
        Assert.Equal(1, q.GetInt("level"));
    }

    /// <summary>Every way a file can be out of reach, and root can still make: a folder in its place, a reader that fails.</summary>
    public static TheoryData<string> Unreadable => new() { "folder", "io", "denied" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_is_never_replaced_and_nothing_is_written(string fault)
    {
        const string precious = "{\"version\":1,\"values\":{\"SaveSelectorDataCharF\":{\"string\":\"<x/>\"}}}";
        Func<string, byte[]> reader = File.ReadAllBytes;
        if (fault == "folder") Directory.CreateDirectory(_dir["prefs.json"]);
        else
        {
            File.WriteAllText(_dir["prefs.json"], precious);
            reader = path => path.EndsWith("prefs.json", StringComparison.Ordinal)
                ? throw (fault == "io" ? new IOException("The process cannot access the file because another process has locked a portion of it.") : new UnauthorizedAccessException("Access to the path is denied."))
                : File.ReadAllBytes(path);
        }

        using (var p = new PreferencesStore(_dir.Path, () => FixedNow, reader))
        {
            Assert.NotNull(p.ReadError);
            Assert.Contains(_dir["prefs.json"], p.SaveProblem);
            Assert.False(p.HasKey("SaveSelectorDataCharF"));
            p.SetInt("Taxi", 1);
            p.Save();
            p.Tick(100);
            Assert.True(p.IsDirty);
            Assert.Equal(1, _log.Count(LogLevel.Error, "Cannot read " + _dir["prefs.json"]));
            Assert.Equal(0, _log.Count(LogLevel.Warning, "missing"));
        }
        // Untouched: nothing set aside, no temp, no backup, the same bytes.
        Assert.Equal(["prefs.json"], _dir.FileNames());
        if (fault != "folder") Assert.Equal(precious, File.ReadAllText(_dir["prefs.json"]));
    }

    [PermissionsFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_without_read_permission_is_left_alone()
    {
        File.WriteAllText(_dir["prefs.json"], "{\"version\":1,\"values\":{}}");
        File.SetUnixFileMode(_dir["prefs.json"], UnixFileMode.None);
        using (var p = Open())
        {
            Assert.NotNull(p.ReadError);
            p.SetInt("Taxi", 1);
        }
        File.SetUnixFileMode(_dir["prefs.json"], UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"version\":1,\"values\":{}}", File.ReadAllText(_dir["prefs.json"]));
    }

    [Fact]
    public void An_unreadable_backup_beside_a_missing_main_file_is_not_overwritten_either()
    {
        Directory.CreateDirectory(_dir["prefs.json.bak"]);
        using var p = Open();
        Assert.NotNull(p.ReadError);
        p.SetInt("Taxi", 1);
        p.Save();
        Assert.False(File.Exists(_dir["prefs.json"]));
    }

    [Fact]
    public void A_failing_save_is_reported_while_it_fails_and_a_copy_can_go_elsewhere()
    {
        using var p = Open();
        p.SetInt("Taxi", 3);
        Directory.CreateDirectory(_dir["prefs.json"]);
        p.Save();
        Assert.True(p.SaveFailing);
        Assert.NotNull(p.SaveError);
        Assert.Contains("Cannot save to " + _dir["prefs.json"], p.SaveProblem);

        using var elsewhere = new TempFolder();
        Assert.True(p.TryWriteCopy(elsewhere["rescued.json"]));
        Directory.Delete(_dir["prefs.json"]);
        File.Copy(elsewhere["rescued.json"], _dir["prefs.json"]);
        using var q = Open();
        Assert.Equal(3, q.GetInt("Taxi"));
    }

    [Fact]
    public void The_backup_goes_through_its_own_temporary_file_and_a_torn_one_is_ignored()
    {
        using (var a = Open())
        {
            a.SetInt("level", 1);
            a.Save();
            a.SetInt("level", 2);
        }
        // A kill while the backup was being written leaves only its temporary file torn.
        File.WriteAllText(_dir["prefs.json.bak.tmp"], "{\"version\":1,\"val");
        using var b = Open();
        Assert.Equal(2, b.GetInt("level"));
        Assert.Equal(["prefs.json", "prefs.json.bak"], _dir.FileNames());
        using var bak = JsonDocument.Parse(File.ReadAllBytes(_dir["prefs.json.bak"]));
        Assert.Equal(1, bak.RootElement.GetProperty("values").GetProperty("level").GetProperty("int").GetInt32());
    }
}
