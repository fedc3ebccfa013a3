namespace Kerbside.Engine.Services;

public enum DesktopPlatform { Linux, MacOS, Windows }

public static class DesktopPlatforms
{
    /// <summary>The desktop this process runs on; other Unix desktops behave like Linux.</summary>
    public static DesktopPlatform Current { get; } =
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows :
        OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS :
        DesktopPlatform.Linux;
}

/// <summary>Where the game keeps preferences, logs and analytics.</summary>
public static class DataFolder
{
    public static string ResolveDefault() =>
        Resolve(DesktopPlatforms.Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    internal static string Resolve(DesktopPlatform platform, Func<string, string?> env, Func<Environment.SpecialFolder, string> specialFolder)
    {
        if (platform == DesktopPlatform.Windows)
        {
            var local = NonEmpty(specialFolder(Environment.SpecialFolder.LocalApplicationData)) ?? NonEmpty(env("LOCALAPPDATA"));
            if (local is not null) return Path.Combine(local, "Kerbside");
            return Fallback();
        }

        // A relative XDG_DATA_HOME is invalid by the XDG rules and must be ignored.
        var xdg = NonEmpty(env("XDG_DATA_HOME"));
        if (xdg is not null && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "kerbside");

        var home = NonEmpty(env("HOME")) ?? NonEmpty(specialFolder(Environment.SpecialFolder.UserProfile));
        if (home is not null && Path.IsPathFullyQualified(home)) return Path.Combine(home, ".local", "share", "kerbside");
        return Fallback();
    }

    static string Fallback()
    {
        var path = Path.Combine(Path.GetTempPath(), "kerbside");
        Log.Warning("No home folder found; keeping game data in " + path);
        return path;
    }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>Creates the folder if needed. False (with an error logged) when it cannot be made.</summary>
    public static bool EnsureExists(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not create data folder {path}: {e.Message}");
            return false;
        }
    }
}
