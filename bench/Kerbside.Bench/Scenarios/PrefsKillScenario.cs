using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// Kills a process in the middle of a storm of preference writes, again and again, and looks at
/// what it leaves on disk: the main file and the backup must both be whole, the folder lock must
/// not outlive the process, and the coins must never be fewer than the storm had already been
/// told were saved.
/// </summary>
public static class PrefsKillScenario
{
    /// <summary>The child's mode: <c>Kerbside.Bench prefs-storm DIR</c>.</summary>
    public const string StormMode = "prefs-storm";

    const int Trials = 200;
    /// <summary>Longest wait after the storm starts before the kill; the kills land all over a write.</summary>
    const int MaxKillDelayMs = 300;

    public static void Run(Action<string, double, string> report)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kerbside-prefs-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(14);
        int unreadableMain = 0, truncatedBackups = 0, coinsLower = 0, lockLeft = 0, noBackupYet = 0, beforeAnyWrite = 0;
        long confirmedWrites = 0;
        int confirmed = 0; // coins the storms were told are on disk
        var trialMs = new List<double>(Trials);
        try
        {
            for (int trial = 0; trial < Trials; trial++)
            {
                var sw = Stopwatch.StartNew();
                var (lastCoins, writes, locked) = StormAndKill(dir, rng.Next(0, MaxKillDelayMs));
                trialMs.Add(sw.Elapsed.TotalMilliseconds);
                if (locked) lockLeft++;
                confirmedWrites += writes;
                if (lastCoins > confirmed) confirmed = lastCoins;

                // A main file missing after a write was confirmed counts as lost; before that it was never made.
                if (!IsWhole(Path.Combine(dir, PreferencesStore.FileName), out bool mainMissing) || (mainMissing && confirmed > 0)) unreadableMain++;
                if (mainMissing && confirmed == 0) beforeAnyWrite++;
                if (!IsWhole(Path.Combine(dir, PreferencesStore.FileName + ".bak"), out bool bakMissing)) truncatedBackups++;
                if (bakMissing) noBackupYet++;

                using var store = new PreferencesStore(dir);
                var coins = Coins.Read(store, out _);
                if (!coins.Stored || coins.Balance < confirmed) coinsLower++;
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
        trialMs.Sort();
        report("trials", Trials, "");
        report("unreadable_main_files", unreadableMain, "");
        report("truncated_backups", truncatedBackups, "");
        report("coins_lower_than_before", coinsLower, "");
        report("lock_left_behind", lockLeft, "");
        report("trials_killed_before_the_first_write", beforeAnyWrite, "");
        report("trials_before_a_backup_existed", noBackupYet, "");
        report("confirmed_coin_writes", confirmedWrites, "");
        report("final_confirmed_coins", confirmed, "");
        report("trial_median", trialMs[trialMs.Count / 2], "ms");
    }

    /// <summary>Whole when absent (<paramref name="missing"/> true) or when every entry of it reads.</summary>
    static bool IsWhole(string path, out bool missing)
    {
        missing = !File.Exists(path);
        if (missing) return true;
        return PreferencesFormat.TryParse(File.ReadAllBytes(path), out _, out _);
    }

    static (int LastCoins, int Writes, bool Locked) StormAndKill(string dir, int delayMs)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string self = Environment.ProcessPath!;
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = self;
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        else psi.FileName = self;
        psi.ArgumentList.Add(StormMode);
        psi.ArgumentList.Add(dir);
        // The bench itself compiles fully up front; a storm child wants to start fast.
        psi.Environment["DOTNET_TieredCompilation"] = "1";

        using var p = Process.Start(psi)!;
        int last = 0, writes = 0;
        bool locked = false;
        var started = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data == "locked") { locked = true; started.Set(); return; }
            if (e.Data.StartsWith("ready", StringComparison.Ordinal)) { started.Set(); return; }
            if (e.Data.StartsWith("coins ", StringComparison.Ordinal)
                && int.TryParse(e.Data.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c))
            {
                Volatile.Write(ref last, c);
                Interlocked.Increment(ref writes);
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!started.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the storm did not start");
        if (!locked) Thread.Sleep(delayMs);
        if (!p.HasExited) p.Kill(); // SIGKILL on Unix: the child runs nothing more of its own
        p.WaitForExit();
        return (Volatile.Read(ref last), Volatile.Read(ref writes), locked);
    }

    /// <summary>The child: holds the folder's lock and writes as fast as it can until it is killed.</summary>
    public static int Storm(string dir)
    {
        Log.ConsoleEnabled = false;
        using var folderLock = DataFolderLock.TryAcquire(dir, out _, out _);
        if (folderLock == null)
        {
            Console.WriteLine("locked");
            return 4;
        }
        using var store = new PreferencesStore(dir);
        var rng = new Random(Environment.ProcessId);
        Console.WriteLine("ready");
        for (int i = 0; ; i++)
        {
            // A reward: on disk when Add returns, so it is told to the parent only then.
            var r = Coins.Add(store, 1 + rng.Next(0, 3));
            if (r.Stored && !store.IsDirty) Console.WriteLine("coins " + r.Balance.ToString(CultureInfo.InvariantCulture));
            store.SetInt("Taxi", i);
            // Records of very different lengths, so a torn write would show.
            store.SetString("blob", new string((char)('a' + i % 26), rng.Next(10, 40_000)));
            if (i % 3 == 0) store.Save();
            else store.Tick(PreferencesStore.FlushDelaySeconds);
        }
    }
}
