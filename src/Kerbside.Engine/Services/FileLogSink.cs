using System.Globalization;
using System.Text;

namespace Kerbside.Engine.Services;

/// <summary>
/// Appends the log to kerbside.log in the data folder, one line per message:
/// "2026-12-22T23:16:25.123Z WARNING text". When the next line would take the file past
/// <see cref="MaxBytes"/> it is renamed to kerbside.log.1 (replacing the older one) and a new file begun.
/// Safe to call from any thread. After an I/O failure the sink goes quiet rather than failing every line.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "kerbside.log";
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    static readonly Encoding Utf8 = new UTF8Encoding(false);

    readonly object _gate = new();
    readonly Func<DateTime> _utcNow;
    FileStream? _stream;
    bool _failed;
    bool _disposed;

    public string FilePath { get; }
    public string RotatedPath { get; }
    public long MaxBytes { get; }

    public FileLogSink(string dataFolder, long maxBytes = DefaultMaxBytes, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        MaxBytes = maxBytes;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        RotatedPath = FilePath + ".1";

        string? failure = null;
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                Open();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = Fail(e);
            }
        }
        if (failure is not null) Log.Error(failure);
    }

    public void Write(LogLevel level, string message)
    {
        string? failure = null;
        lock (_gate)
        {
            if (_disposed || _failed) return;
            try
            {
                var bytes = Utf8.GetBytes(FormatLine(_utcNow(), level, message) + "\n");
                if (_stream!.Length > 0 && _stream.Length + bytes.Length > MaxBytes) Rotate();
                _stream!.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = Fail(e);
            }
        }
        // Outside the lock: this sink is quiet now, the others report why.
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

    internal static string FormatLine(DateTime time, LogLevel level, string message)
    {
        if (time.Kind == DateTimeKind.Local) time = time.ToUniversalTime();
        var sb = new StringBuilder(message.Length + 40);
        sb.Append(time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        sb.Append(level switch { LogLevel.Warning => " WARNING ", LogLevel.Error => " ERROR ", _ => " INFO " });
        AppendOneLine(sb, message);
        return sb.ToString();
    }

    // Multi-line messages (stack traces) and control characters would break the
    // one-line-per-message rule, and would let logged text forge lines of its own.
    static void AppendOneLine(StringBuilder sb, string message)
    {
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\r')
            {
                if (i + 1 < message.Length && message[i + 1] == '\n') i++;
                sb.Append("\\n");
            }
            else if (c == '\n' || c == '\u2028' || c == '\u2029') sb.Append("\\n");
            else if (c != '\t' && char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
    }

    void Open()
    {
        _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete);
    }

    void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        try
        {
            File.Move(FilePath, RotatedPath, overwrite: true);
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Renaming can be refused (another process holds the file open); start over in place instead.
            _stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
        }
    }

    string Fail(Exception e)
    {
        _failed = true;
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
        return $"Log file {FilePath} cannot be written ({e.Message}); file logging is off";
    }
}
