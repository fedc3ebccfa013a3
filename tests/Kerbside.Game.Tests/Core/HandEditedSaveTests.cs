/*
 * Writes variants of prefs.json as a player might leave them, loads each through PreferencesStore,
 * and checks the balance that Coins finds. It then adds 5 coins and opens a second store on the
 * same directory to see what reached the disk. A record that loads takes the coins; one that does
 * not must stay exactly as it was, with the coins kept beside it.
 */
using System.Text;
using System.Text.Json;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Tests.Kits;

namespace Kerbside.Game.Tests.Core;

/// <summary>prefs.json as players leave it after editing it by hand, and the coins the game then finds.</summary>
public sealed class HandEditedSaveTests : IDisposable
{
    const string Key = SelectorSaveStore.DefaultKey;
    /// <summary>
    /// A fresh directory for each test instance keeps the cases from reading one another's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-hand-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture _log = new();

    public HandEditedSaveTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Quotes and escapes the text, so that XML with line breaks can stand as a JSON string.
    /// </summary>
    static string Json(string s) => JsonSerializer.Serialize(s);
    static readonly string Record = new SelectorSaveData { Coins = 120, Locked = [false, true] }.ToXml();

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the write below spells out the
    /// namespace.
    /// </summary>
    static string File(string entries) => "{\"version\":1,\"values\":{" + entries + "}}";
    static string RecordEntry(string xml) => $"\"{Key}\":{{\"string\":{Json(xml)}}}";

    /// <summary>
    /// The last value is the expected balance, and null means the record cannot be read. Coins of
    /// 5000000000 are capped at int.MaxValue, not rejected.
    /// </summary>
    public static TheoryData<string, string, int?> Files => new()
    {
        { "as written by the game", File(RecordEntry(Record)), 120 },
        { "a byte-order mark", "\uFEFF" + File(RecordEntry(Record)), 120 },
        { "comments and trailing commas", "// my save\n{\"version\":1, /* ok */ \"values\":{" + RecordEntry(Record) + ",},}", 120 },
        { "the coins as 120.0", File(RecordEntry(Record.Replace("<Coins>120</Coins>", "<Coins>120.0</Coins>"))), 120 },
        { "a level as the string \"3\"", File("\"Taxi\":{\"string\":\"3\"}," + RecordEntry(Record)), 120 },
        { "a broken entry beside the record", File("\"Police\":{\"int\":1.5}," + RecordEntry(Record)), 120 },
        { "cut off after the record", "{\"version\":1,\"values\":{" + RecordEntry(Record) + ",\"Tax", 120 },
        { "the record on one line", File(RecordEntry(Record.Replace("\r", "").Replace("\n", "").Replace("  ", ""))), 120 },
        { "an element from another build", File(RecordEntry(Record.Replace("<RestoreCoins>", "<Garage>3 cars</Garage><RestoreCoins>"))), 120 },
        { "coins past the 32-bit limit", File(RecordEntry(Record.Replace("<Coins>120</Coins>", "<Coins>5000000000</Coins>"))), int.MaxValue },
        { "coins that are not a number", File(RecordEntry(Record.Replace("<Coins>120</Coins>", "<Coins>lots</Coins>"))), null },
        { "the record cut in half", File(RecordEntry(Record[..(Record.Length / 2)])), null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Coins_found_after_loading_a_hand_edited_file(string edit, string text, int? coins)
    {
        // Written without a byte-order mark, so that only the row that puts one in its text has
        // it.
        System.IO.File.WriteAllText(Path.Combine(_dir, "prefs.json"), text, new UTF8Encoding(false));
        string? storedBefore;
        using (var prefs = new PreferencesStore(_dir))
        {
            storedBefore = prefs.HasKey(Key) ? prefs.GetString(Key) : null;
            var r = Coins.Read(prefs, out _);
            Assert.True(coins == null ? r.Status == CoinStatus.RecordUnreadable : r.Balance == coins, $"{edit}: {r}");

            // A reward now: added to a record that loads, kept beside one that does not.
            r = Coins.Add(prefs, 5);
            // The sum saturates: int.MaxValue plus 5 stays int.MaxValue and does not wrap to a
            // negative balance.
            if (coins is int c) Assert.Equal(Coins.SaturatingAdd(c, 5), r.Balance);
            else Assert.Equal(5, r.Pending);
        }
        // The first store is disposed by now, so this one sees only what was saved to the file.
        using var again = new PreferencesStore(_dir);
        if (coins == null) Assert.Equal(storedBefore, again.GetString(Key));
        else Assert.Equal(Coins.SaturatingAdd(coins.Value, 5), SelectorSaveData.FromXml(again.GetString(Key))!.Coins);
    }
}
