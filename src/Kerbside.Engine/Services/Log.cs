namespace Kerbside.Engine.Services;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The debug log. Sinks are process-wide; the console sink is there from the start.</summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    [ThreadStatic] static bool t_infoMuted;

    /// <summary>
    /// While true, info lines written on this thread go nowhere; warnings and errors still do. For
    /// throwaway work whose routine lines ("scene loaded", "record created") would read as the
    /// player's own in the log.
    /// </summary>
    public static bool InfoMutedOnThisThread
    {
        get => t_infoMuted;
        set => t_infoMuted = value;
    }

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info && t_infoMuted) return;
        // Ad callbacks log from worker threads; a copied array keeps writers lock-free.
        var sinks = Volatile.Read(ref _sinks);
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i].Write(level, message); }
            catch (IOException) { }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>When false the console sink stays quiet (tests, benchmarks).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    sealed class ConsoleLogSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (!ConsoleEnabled) return;
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level switch
            {
                LogLevel.Warning => "[warning] " + message,
                LogLevel.Error => "[error] " + message,
                _ => "[info] " + message,
            });
        }
    }
}

/// <summary>Keeps log lines in memory; tests read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> _lines = [];
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public bool Contains(LogLevel level, string fragment)
    {
        lock (_lines) return _lines.Exists(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }
}
