using Kerbside.Engine.Services;

namespace Kerbside.Game.Tests.Kits;

/// <summary>Silences the console and keeps what is logged while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    readonly MemoryLogSink _sink = new();

    public LogCapture()
    {
        Log.AddSink(_sink);
        Log.ConsoleEnabled = false;
    }

    public bool Has(LogLevel level, string fragment) => _sink.Contains(level, fragment);
    /// <summary>Lines logged at this level with exactly this text.</summary>
    public int Lines(LogLevel level, string text) => _sink.Lines.Count(l => l.Level == level && l.Message == text);
    public int Count(LogLevel level) => _sink.Lines.Count(l => l.Level == level);

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Log.ConsoleEnabled = true;
    }
}
