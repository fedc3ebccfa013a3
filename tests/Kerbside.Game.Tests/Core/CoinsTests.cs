/*
 * Checks the coin operations, which keep the balance inside the selector's saved XML record and so
 * share it with another writer. Most tests seed an in-memory preference store, call Add, Spend or
 * Read, and parse the stored text again to see what was really written. They cover saturation,
 * lost updates, purchases that fail, and earnings kept under a separate pending key while the
 * record cannot be read. The last one uses a store on disk.
 */
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Game.Tests.Core;

public sealed class CoinsTests : IDisposable
{
    const string Key = SelectorSaveStore.DefaultKey;
    /// <summary>
    /// A fresh name per test instance keeps tests that run side by side out of each other's
    /// directory.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-coins-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that stay in memory may never create the directory. Delete then throws
        // DirectoryNotFoundException, which is an IOException and is ignored here.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The focused item and the locks get recognisable values, so a test can tell whether a coin
    /// change kept the rest of the record.
    /// </summary>
    static InMemoryPreferences WithCoins(int coins)
    {
        var p = new InMemoryPreferences();
        p.SetString(Key, new SelectorSaveData { Coins = coins, FocusedItem = 3, Locked = [false, true] }.ToXml());
        return p;
    }

    static SelectorSaveData Stored(IPreferences p) => SelectorSaveData.FromXml(p.GetString(Key))!;

    /// <summary>
    /// 2147483600 + 100 would pass int.MaxValue by 53 and must stop there instead of wrapping to a
    /// negative balance. Add does not stop at zero: 3 - 5 gives -2.
    /// </summary>
    [Theory]
    [InlineData(2147483600, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 3, -5, int.MinValue)]
    [InlineData(int.MinValue, int.MaxValue, -1)]
    [InlineData(40, -5, 35)]
    [InlineData(3, -5, -2)]
    public void Add_saturates_at_the_integer_limits_and_keeps_the_rest_of_the_record(int start, int add, int expected)
    {
        var p = WithCoins(start);
        var r = Coins.Add(p, add);
        Assert.Equal(CoinStatus.Stored, r.Status);
        Assert.Equal(expected, r.Balance);
        var stored = Stored(p);
        Assert.Equal(expected, stored.Coins);
        Assert.Equal(3, stored.FocusedItem);
        Assert.Equal([false, true], stored.Locked!);
    }

    /// <summary>
    /// Had the first Add left a cached record behind, the second would restore the old lock. The
    /// result needs both: 10 + 5 + 5 coins and the item still unlocked.
    /// </summary>
    [Fact]
    public void Each_change_reads_the_record_as_stored_so_another_writer_is_not_undone()
    {
        var p = WithCoins(10);
        Coins.Add(p, 5);
        // The selector unlocks an item and writes the record itself.
        var rec = Stored(p);
        rec.Locked = [false, false];
        SelectorSaveStore.Store(p, rec);

        Coins.Add(p, 5);
        Assert.Equal(20, Stored(p).Coins);
        Assert.Equal([false, false], Stored(p).Locked!);
    }

    /// <summary>
    /// The callback edits the same record the price is taken from, so payment and purchase are
    /// stored together. A price of 41 against 40 coins is one short, and the stored text must stay
    /// identical, callback included.
    /// </summary>
    [Fact]
    public void Spend_takes_the_price_and_the_purchase_in_one_write_or_nothing_when_short()
    {
        var p = WithCoins(100);
        var r = Coins.Spend(p, 60, d => d.Locked![1] = false);
        Assert.Equal(CoinStatus.Stored, r.Status);
        Assert.Equal(40, Stored(p).Coins);
        Assert.Equal([false, false], Stored(p).Locked!);

        string before = p.GetString(Key);
        r = Coins.Spend(p, 41, d => d.FocusedItem = 9);
        Assert.Equal(CoinStatus.NotEnough, r.Status);
        Assert.Equal(40, r.Balance);
        Assert.Equal(before, p.GetString(Key));
    }

    /// <summary>
    /// Pending earnings add up, 30 + 20 = 50, but cannot be spent. Once a readable record with 12
    /// coins is back, Read itself merges them to 62, writes the record and removes the pending key,
    /// so they are not counted twice.
    /// </summary>
    [Fact]
    public void An_unreadable_record_is_left_alone_earnings_wait_beside_it_and_join_it_when_it_loads()
    {
        var p = new InMemoryPreferences();
        p.SetString(Key, "<SelectorSaveData><Coins>12");
        Assert.Equal(CoinStatus.RecordUnreadable, Coins.Add(p, 30).Status);
        var r = Coins.Add(p, 20);
        Assert.Equal(50, r.Pending);
        Assert.Equal(CoinStatus.RecordUnreadable, Coins.Spend(p, 1).Status);
        Assert.Equal("<SelectorSaveData><Coins>12", p.GetString(Key));

        p.SetString(Key, new SelectorSaveData { Coins = 12 }.ToXml());
        r = Coins.Read(p, out var record);
        Assert.Equal(62, r.Balance);
        Assert.Equal(62, record!.Coins);
        Assert.Equal(62, Stored(p).Coins);
        Assert.False(p.HasKey(Coins.PendingKey()));
    }

    [Fact]
    public void Without_a_record_the_first_earning_makes_one()
    {
        var p = new InMemoryPreferences();
        Assert.Equal(10, Coins.Add(p, 10).Balance);
        Assert.Equal(10, Stored(p).Coins);
    }

    [Fact]
    public void A_coin_change_is_on_disk_at_once_without_waiting_for_the_flush_delay()
    {
        using (var store = new PreferencesStore(_dir))
        {
            store.SetString(Key, new SelectorSaveData { Coins = 7 }.ToXml());
            store.Save();
            Coins.Add(store, 100);
            // Not dirty means Add has already saved. The second store opened on the same directory
            // then proves it from the file: 7 + 100 = 107.
            Assert.False(store.IsDirty);
            // Read the file as a crash would leave it: no Dispose, no flush tick.
            using var other = new PreferencesStore(_dir);
            Assert.Equal(107, Stored(other).Coins);
        }
    }
}
