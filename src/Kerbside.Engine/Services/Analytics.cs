using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kerbside.Engine.Services;

/// <summary>One custom event. Parameter values are strings or numbers (boxed), or null.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, string Name, IReadOnlyDictionary<string, object?>? Parameters);

public interface IAnalyticsSink
{
    /// <summary>May be called from any thread.</summary>
    void Record(AnalyticsEvent e);
}

/// <summary>
/// Custom game events ("Mission Taxi Begin"). Without a sink, events are dropped.
/// Thread-safe; the time stamp comes from <see cref="SetClock"/> so tests can fix it.
/// </summary>
public static class Analytics
{
    static readonly Func<DateTime> SystemClock = () => DateTime.UtcNow;
    static IAnalyticsSink? _sink;
    static Func<DateTime> _utcNow = SystemClock;

    public static IAnalyticsSink? Sink => Volatile.Read(ref _sink);

    public static void SetSink(IAnalyticsSink? sink) => Volatile.Write(ref _sink, sink);

    /// <summary>Null restores the system clock.</summary>
    public static void SetClock(Func<DateTime>? utcNow) => Volatile.Write(ref _utcNow, utcNow ?? SystemClock);

    public static void CustomEvent(string name) => CustomEvent(name, null);

    /// <param name="parameters">A few values, each a string or a number; anything else is recorded as its text.</param>
    public static void CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        var sink = Volatile.Read(ref _sink);
        if (sink is null) return;
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warning("Dropped an analytics event without a name");
            return;
        }
        var time = Volatile.Read(ref _utcNow)();
        if (time.Kind == DateTimeKind.Local) time = time.ToUniversalTime();
        sink.Record(new AnalyticsEvent(DateTime.SpecifyKind(time, DateTimeKind.Utc), name, Snapshot(parameters)));
    }

    // The caller may reuse its dictionary after the call, and sinks may run on other threads.
    static Dictionary<string, object?>? Snapshot(IReadOnlyDictionary<string, object?>? parameters)
    {
        if (parameters is null || parameters.Count == 0) return null;
        var copy = new Dictionary<string, object?>(parameters.Count, StringComparer.Ordinal);
        foreach (var (k, v) in parameters)
        {
            if (k is null) continue;
            copy[k] = v switch
            {
                null or string or int or long or short or sbyte or byte or ushort or uint or ulong or float or double or decimal => v,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => v.ToString(),
            };
        }
        return copy;
    }

    /// <summary>The event as one JSON line (no newline): {"time":"…Z","event":"…","params":{…}}.</summary>
    public static string FormatLine(AnalyticsEvent e)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", e.Name);
            if (e.Parameters is { Count: > 0 })
            {
                w.WriteStartObject("params");
                foreach (var (k, v) in e.Parameters)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short i: w.WriteNumberValue(i); break;
            case sbyte i: w.WriteNumberValue(i); break;
            case byte i: w.WriteNumberValue(i); break;
            case ushort i: w.WriteNumberValue(i); break;
            case uint i: w.WriteNumberValue(i); break;
            case ulong i: w.WriteNumberValue(i); break;
            case decimal m: w.WriteNumberValue(m); break;
            // JSON has no NaN or infinity; those go in as text.
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }
}

/// <summary>Keeps events in memory, for tests.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    readonly List<AnalyticsEvent> _events = [];

    public IReadOnlyList<AnalyticsEvent> Events { get { lock (_events) return _events.ToArray(); } }

    public void Record(AnalyticsEvent e) { lock (_events) _events.Add(e); }

    public void Clear() { lock (_events) _events.Clear(); }
}

/// <summary>
/// Appends events to analytics.jsonl in the data folder, one JSON object a line.
/// After an I/O failure it logs once and drops further events.
/// </summary>
public sealed class FileAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string FileName = "analytics.jsonl";

    static readonly Encoding Utf8 = new UTF8Encoding(false);

    readonly object _gate = new();
    FileStream? _stream;
    bool _failed;
    bool _disposed;

    public string FilePath { get; }

    public FileAnalyticsSink(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
    }

    public void Record(AnalyticsEvent e)
    {
        var bytes = Utf8.GetBytes(Analytics.FormatLine(e) + "\n");
        string? failure = null;
        lock (_gate)
        {
            if (_failed || _disposed) return;
            try
            {
                if (_stream is null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                    _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                }
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                try { _stream?.Dispose(); }
                catch (IOException) { }
                _stream = null;
                failure = $"Analytics file {FilePath} cannot be written ({ex.Message}); events are dropped from now on";
            }
        }
        if (failure is not null) Log.Error(failure);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }
}
