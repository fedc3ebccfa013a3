using System.Globalization;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Input;

/// <summary>
/// Writes what a person does as an input script: each event the back-end feeds, stamped with the
/// frame it was fed before. Call <see cref="Record"/> for every event fed, <see cref="NextFrame"/>
/// once per engine frame, and dispose at the end (which writes the end marker). Replaying the
/// file feeds the same events before the same frames.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly TextWriter _writer;
    readonly bool _ownsWriter;
    bool _failed, _disposed;

    public long Frame { get; private set; }
    public int EventCount { get; private set; }

    public InputRecorder(TextWriter writer, int seed, bool ownsWriter = false, string? scene = null)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
        Write("# Kerbside input script, recorded " + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC (docs/input-script.md)");
        Write("seed " + seed.ToString(CultureInfo.InvariantCulture));
        // Scene names hold no spaces; one that did would not read back as one word.
        if (!string.IsNullOrWhiteSpace(scene) && !scene.Contains(' ')) Write("scene " + scene);
    }

    /// <summary>A recorder writing to a file; null (with a log line) when it cannot be created.</summary>
    public static InputRecorder? Create(string path, int seed, string? scene = null)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var w = new StreamWriter(full, false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
            Log.Info($"Recording input to {full}");
            return new InputRecorder(w, seed, ownsWriter: true, scene);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot record input to {path}: {e.Message}");
            return null;
        }
    }

    public void Record(in InputEvent e)
    {
        EventCount++;
        Write("@" + Frame.ToString(CultureInfo.InvariantCulture) + " " + e);
    }

    public void NextFrame() => Frame++;

    void Write(string line)
    {
        if (_failed || _disposed) return;
        try { _writer.Write(line); _writer.Write('\n'); }
        catch (IOException e)
        {
            _failed = true;
            Log.Error($"Input recording stopped: {e.Message}");
        }
    }

    /// <summary>Writes the end marker (the number of frames recorded) and closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (Frame > 0) Write("@" + (Frame - 1).ToString(CultureInfo.InvariantCulture) + " end");
        _disposed = true;
        try
        {
            _writer.Flush();
            if (_ownsWriter) _writer.Dispose();
        }
        catch (IOException e) { Log.Error($"Input recording not saved: {e.Message}"); }
    }
}
