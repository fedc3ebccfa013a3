using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Game.Core;

/// <summary>What became of a coin change.</summary>
public enum CoinStatus
{
    /// <summary>The record holds the new balance and the store has been asked to write it.</summary>
    Stored,
    /// <summary>A purchase cost more than the balance; nothing was spent.</summary>
    NotEnough,
    /// <summary>
    /// The stored record does not load. It was left exactly as stored; an earning was kept beside it
    /// (<see cref="Coins.PendingKey"/>) and joins the record once it loads. Nothing can be spent.
    /// </summary>
    RecordUnreadable,
}

/// <param name="Balance">The record's coins after the change; 0 when the record is unreadable.</param>
/// <param name="Pending">Coins earned while the record did not load, waiting beside it.</param>
public readonly record struct CoinResult(CoinStatus Status, int Balance, int Pending)
{
    public bool Stored => Status == CoinStatus.Stored;
}

/// <summary>
/// The one way the player's coins change. Every change reads the record as stored now (so a
/// selector or shop write in between is never undone), adds with saturation at the 32-bit limits,
/// stores the whole record and writes the preferences to disk at once, not after the periodic delay.
/// </summary>
public static class Coins
{
    /// <summary>Raised after every change and every load that settled pending coins. A subscriber must unsubscribe when it goes.</summary>
    public static event Action<CoinResult>? Changed;

    static long _version;

    /// <summary>Counts changes: a coin display that sees it move reads the record again (cheaper to hold than a subscription).</summary>
    public static long Version => Interlocked.Read(ref _version);

    static void Raise(CoinResult result)
    {
        Interlocked.Increment(ref _version);
        Changed?.Invoke(result);
    }

    /// <summary>Where earnings wait while the record under <paramref name="key"/> does not load.</summary>
    public static string PendingKey(string key = SelectorSaveStore.DefaultKey) => key + ".pendingCoins";

    /// <summary>a + b, held at int.MinValue / int.MaxValue instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>
    /// Adds <paramref name="amount"/> to the coins (a reward, a pick-up, an advert; negative takes
    /// away, without a floor). With no record stored yet, a fresh one is made first.
    /// </summary>
    public static CoinResult Add(int amount, string key = SelectorSaveStore.DefaultKey) =>
        Add(Runtime.Require().Prefs, amount, key);

    public static CoinResult Add(IPreferences prefs, int amount, string key = SelectorSaveStore.DefaultKey) =>
        Change(prefs, key, amount, spend: false, purchase: null);

    /// <summary>
    /// Takes <paramref name="price"/> (≥ 0) when the balance holds it, and lets
    /// <paramref name="purchase"/> change the same record (unlock an item) in the same write.
    /// </summary>
    public static CoinResult Spend(int price, Action<SelectorSaveData>? purchase = null, string key = SelectorSaveStore.DefaultKey) =>
        Spend(Runtime.Require().Prefs, price, purchase, key);

    public static CoinResult Spend(IPreferences prefs, int price, Action<SelectorSaveData>? purchase = null, string key = SelectorSaveStore.DefaultKey)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        return Change(prefs, key, -price, spend: true, purchase);
    }

    /// <summary>
    /// The record as stored, with any pending coins settled into it (and written) when it loads.
    /// <paramref name="record"/> is null when nothing is stored or it does not load.
    /// </summary>
    public static CoinResult Read(out SelectorSaveData? record, string key = SelectorSaveStore.DefaultKey) =>
        Read(Runtime.Require().Prefs, out record, key);

    public static CoinResult Read(IPreferences prefs, out SelectorSaveData? record, string key = SelectorSaveStore.DefaultKey)
    {
        int pending = Pending(prefs, key);
        record = prefs.HasKey(key) ? SelectorSaveStore.Load(prefs, key) : null;
        if (record == null)
            return new CoinResult(prefs.HasKey(key) ? CoinStatus.RecordUnreadable : CoinStatus.Stored, 0, pending);
        if (pending != 0)
        {
            Settle(prefs, key, record, pending);
            var settled = new CoinResult(CoinStatus.Stored, record.Coins, 0);
            Raise(settled);
            return settled;
        }
        return new CoinResult(CoinStatus.Stored, record.Coins, 0);
    }

    static CoinResult Change(IPreferences prefs, string key, int delta, bool spend, Action<SelectorSaveData>? purchase)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int pending = Pending(prefs, key);
        SelectorSaveData? record;
        if (!prefs.HasKey(key))
        {
            record = new SelectorSaveData();
            Log.Info($"No save record under '{key}'; making one with 0 coins");
        }
        else
        {
            record = SelectorSaveStore.Load(prefs, key);
        }

        CoinResult result;
        if (record == null)
        {
            if (spend)
            {
                Log.Warning($"Coins: nothing spent; the save record under '{key}' does not load");
                return new CoinResult(CoinStatus.RecordUnreadable, 0, pending);
            }
            pending = SaturatingAdd(pending, delta);
            prefs.SetInt(PendingKey(key), pending);
            prefs.Save();
            Log.Warning($"Coins: the save record under '{key}' does not load and is left as stored; {delta} coins kept beside it ({pending} waiting)");
            result = new CoinResult(CoinStatus.RecordUnreadable, 0, pending);
        }
        else
        {
            int balance = SaturatingAdd(record.Coins, pending);
            if (spend && balance < -delta)
            {
                if (pending != 0) Settle(prefs, key, record, pending);
                return new CoinResult(CoinStatus.NotEnough, record.Coins, 0);
            }
            record.Coins = SaturatingAdd(balance, delta);
            purchase?.Invoke(record);
            Store(prefs, key, record, pending != 0);
            result = new CoinResult(CoinStatus.Stored, record.Coins, 0);
        }
        Raise(result);
        return result;
    }

    static void Settle(IPreferences prefs, string key, SelectorSaveData record, int pending)
    {
        record.Coins = SaturatingAdd(record.Coins, pending);
        Store(prefs, key, record, clearPending: true);
        Log.Info($"Coins: {pending} coins earned while the save record did not load were added to it");
    }

    static void Store(IPreferences prefs, string key, SelectorSaveData record, bool clearPending)
    {
        SelectorSaveStore.Store(prefs, record, key);
        // Both in one write of the store: the pending coins are never counted twice or lost.
        if (clearPending) prefs.DeleteKey(PendingKey(key));
        prefs.Save();
    }

    static int Pending(IPreferences prefs, string key)
    {
        string pk = PendingKey(key);
        return prefs.HasKey(pk) ? prefs.GetInt(pk, 0) : 0;
    }
}
