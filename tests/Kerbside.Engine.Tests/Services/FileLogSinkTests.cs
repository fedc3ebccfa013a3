using System.Text.RegularExpressions;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Tests.Services;

public sealed partial class FileLogSinkTests : IDisposable
{
    static readonly DateTime FixedNow = new(2026, 12, 22, 23, 16, 25, 123, DateTimeKind.Utc);

    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARNING|ERROR) \S.*$")]
    private static partial Regex LinePattern();

    [Fact]
    public void Writes_one_line_per_message_with_time_and_level()
    {
        using (var sink = new FileLogSink(_dir.Path, utcNow: () => FixedNow))
        {
            sink.Write(LogLevel.Warning, "first");
            sink.Write(LogLevel.Info, "hello");
            sink.Write(LogLevel.Error, "boom\r\n   at Frame.One()\n   at Frame.Two()\u001b[31m");
        }

        Assert.Equal(
        [
            "2026-12-22T23:16:25.123Z WARNING first",
            "2026-12-22T23:16:25.123Z INFO hello",
            @"2026-12-22T23:16:25.123Z ERROR boom\n   at Frame.One()\n   at Frame.Two()\u001b[31m",
        ], File.ReadAllLines(_dir["kerbside.log"]));
    }

    [Fact]
    public void Receives_lines_through_the_log_facade()
    {
        var marker = "facade " + Guid.NewGuid().ToString("N");
        using (var sink = new FileLogSink(_dir.Path))
        {
            Log.AddSink(sink);
            try { Log.Error(marker); }
            finally { Log.RemoveSink(sink); }
        }
        // Other tests may log at the same time; only this line is ours.
        var line = Assert.Single(File.ReadAllLines(_dir["kerbside.log"]), l => l.EndsWith(" ERROR " + marker, StringComparison.Ordinal));
        Assert.Matches(LinePattern(), line);
    }

    [Fact]
    public void Appends_to_an_existing_log()
    {
        using (var a = new FileLogSink(_dir.Path)) a.Write(LogLevel.Info, "first run");
        using (var b = new FileLogSink(_dir.Path)) b.Write(LogLevel.Info, "second run");

        var lines = File.ReadAllLines(_dir["kerbside.log"]);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("first run", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("second run", lines[1], StringComparison.Ordinal);
        Assert.All(lines, l => Assert.Matches(LinePattern(), l));
    }

    [Fact]
    public void Rotates_to_dot_one_before_passing_the_limit()
    {
        const int max = 300;
        using (var sink = new FileLogSink(_dir.Path, maxBytes: max, utcNow: () => FixedNow))
        {
            for (int i = 0; i < 40; i++) sink.Write(LogLevel.Info, $"message {i:D3}");
        }

        var current = File.ReadAllLines(_dir["kerbside.log"]);
        var previous = File.ReadAllLines(_dir["kerbside.log.1"]);
        Assert.InRange(new FileInfo(_dir["kerbside.log"]).Length, 1, max);
        Assert.InRange(new FileInfo(_dir["kerbside.log.1"]).Length, max - 40, max);
        Assert.Equal(["kerbside.log", "kerbside.log.1"], _dir.FileNames());
        // The newest lines are in order across the two files, ending with the last one written.
        var tail = previous.Concat(current).Select(l => int.Parse(l[^3..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(40 - tail.Length, tail.Length), tail);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        const int threads = 8, perThread = 500;
        using (var sink = new FileLogSink(_dir.Path))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < perThread; i++) sink.Write(LogLevel.Info, $"thread {t} line {i} " + new string('x', i % 97));
            });
        }

        var lines = File.ReadAllLines(_dir["kerbside.log"]);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(LinePattern(), l));
        Assert.Equal(threads * perThread, lines.Select(l => string.Join(' ', l.Split(' ')[2..6])).Distinct().Count());
    }

    [Fact]
    public void Unwritable_folder_turns_the_sink_off_without_throwing()
    {
        File.WriteAllText(_dir["blocker"], "");
        using var log = new LogCapture();

        using var sink = new FileLogSink(Path.Combine(_dir["blocker"], "data"));
        sink.Write(LogLevel.Info, "goes nowhere");
        sink.Write(LogLevel.Error, "nor this");

        Assert.Equal(1, log.Count(LogLevel.Error, "file logging is off"));
    }
}
