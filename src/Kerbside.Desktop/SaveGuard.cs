using System.Globalization;
using Kerbside.Engine.Services;

namespace Kerbside.Desktop;

/// <summary>
/// What the program does so that nothing the player owns is lost: one game per data folder, no
/// play over a preferences file it cannot read, and no quiet exit while saving fails.
/// </summary>
public static class SaveGuard
{
    /// <summary>Exit code of a run whose last save did not reach the data folder.</summary>
    public const int NotSavedExitCode = 3;

    /// <summary>
    /// Makes the folder if needed and takes its lock. False, with a message written, when the game
    /// must not start. A folder where no lock file can be made (read-only) is used without one:
    /// no copy can save there, so none can undo another's saves.
    /// </summary>
    public static bool Claim(string dataDir, TextWriter err, out DataFolderLock? folderLock)
    {
        folderLock = null;
        if (File.Exists(dataDir))
        {
            err.WriteLine($"kerbside: the data folder {dataDir} is a file, not a folder; give --data-dir a folder");
            return false;
        }
        if (!DataFolder.EnsureExists(dataDir))
        {
            err.WriteLine($"kerbside: cannot make the data folder {dataDir}; give --data-dir a folder you can write");
            return false;
        }
        folderLock = DataFolderLock.TryAcquire(dataDir, out bool elsewhere, out string error);
        if (folderLock != null) return true;
        if (elsewhere)
        {
            err.WriteLine($"kerbside: another copy of the game is running on the data folder {dataDir}; close it first, or give this one another --data-dir");
            return false;
        }
        Log.Warning($"Cannot lock the data folder {dataDir} ({error}); going on without the lock");
        return true;
    }

    /// <summary>False, with a message, when prefs.json exists but cannot be read: playing on would risk what it holds.</summary>
    public static bool CheckReadable(PreferencesStore prefs, TextWriter err)
    {
        if (prefs.ReadError == null) return true;
        err.WriteLine($"kerbside: cannot read {prefs.FilePath} ({prefs.ReadError}).");
        err.WriteLine("Your saved game is left exactly as it is. Make the file readable (or move it away to start afresh) and start again.");
        return false;
    }

    /// <summary>
    /// The last save: when it fails, the values go to a copy in the temp folder and the player is
    /// told where, and the exit code is <see cref="NotSavedExitCode"/>.
    /// </summary>
    public static int AtExit(PreferencesStore prefs, int code, TextWriter err, Func<DateTime>? utcNow = null)
    {
        prefs.Save();
        if (!prefs.IsDirty) return code;
        var stamp = (utcNow ?? (() => DateTime.UtcNow))().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string copy = Path.Combine(Path.GetTempPath(), $"kerbside-unsaved-{stamp}-{Environment.ProcessId}.json");
        string why = prefs.SaveError ?? "the data folder cannot be written";
        Log.Error($"The preferences could not be saved to {prefs.FilePath}: {why}");
        err.WriteLine($"kerbside: could not save to {prefs.FilePath} ({why}).");
        err.WriteLine(prefs.TryWriteCopy(copy)
            ? $"This run's coins and settings are in {copy}: copy it over {prefs.FilePath} once the folder can be written."
            : "This run's coins and settings could not be written anywhere.");
        return NotSavedExitCode;
    }
}
