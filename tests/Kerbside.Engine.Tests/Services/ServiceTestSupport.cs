using Kerbside.Engine.Services;

namespace Kerbside.Engine.Tests.Services;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kerbside-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public string[] FileNames() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

static class LogCaptureExtensions
{
    /// <summary>How many lines of the level contain the fragment: "logged once" is part of what is tested.</summary>
    public static int Count(this LogCapture log, LogLevel level, string fragment) =>
        log.Lines.Count(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>
/// A fact that needs file permissions to bite: skipped, with the reason, as root (who reads any
/// file whatever its mode) and on Windows. Injected read faults cover the same paths there.
/// </summary>
public sealed class PermissionsFactAttribute : FactAttribute
{
    public PermissionsFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes only";
        else if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
            Skip = "running as root, which reads and writes any file whatever its mode; the injected reader faults cover this path";
    }
}
