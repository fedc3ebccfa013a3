using System.Text.Json;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    static readonly DateTime FixedNow = new(2026, 12, 22, 23, 16, 25, 123, DateTimeKind.Utc);

    readonly TempFolder _dir = new();

    public AnalyticsTests() => Analytics.SetClock(() => FixedNow);

    public void Dispose()
    {
        Analytics.SetSink(null);
        Analytics.SetClock(null);
        _dir.Dispose();
    }

    [Fact]
    public void Line_format()
    {
        Assert.Equal(
            "{\"time\":\"2026-12-22T23:16:25.123Z\",\"event\":\"Mission Taxi Begin\"}",
            Analytics.FormatLine(new AnalyticsEvent(FixedNow, "Mission Taxi Begin", null)));

        var withParams = new AnalyticsEvent(FixedNow, "Mission \"Taxi\" End", new Dictionary<string, object?>
        {
            ["fare"] = 12.5,
            ["count"] = 3,
            ["district"] = "Old Town\n<b>",
            ["broken"] = double.NaN,
            ["none"] = null,
        });
        Assert.Equal(
            "{\"time\":\"2026-12-22T23:16:25.123Z\",\"event\":\"Mission \\u0022Taxi\\u0022 End\",\"params\":" +
            "{\"fare\":12.5,\"count\":3,\"district\":\"Old Town\\n\\u003Cb\\u003E\",\"broken\":\"NaN\",\"none\":null}}",
            Analytics.FormatLine(withParams));
    }

    [Fact]
    public void Facade_stamps_events_and_routes_them_to_the_sink()
    {
        var sink = new MemoryAnalyticsSink();
        Analytics.CustomEvent("dropped: no sink yet");
        Analytics.SetSink(sink);

        var parameters = new Dictionary<string, object?> { ["fare"] = 7, ["when"] = TimeSpan.FromSeconds(90) };
        Analytics.CustomEvent("Mission Taxi Begin");
        Analytics.CustomEvent("Mission Taxi End", parameters);
        parameters["fare"] = 999; // the event keeps what was passed at the time
        Analytics.CustomEvent("  ");

        var events = sink.Events;
        Assert.Equal(["Mission Taxi Begin", "Mission Taxi End"], events.Select(e => e.Name));
        Assert.All(events, e => Assert.Equal(FixedNow, e.TimeUtc));
        Assert.Null(events[0].Parameters);
        Assert.Equal(7, events[1].Parameters!["fare"]);
        Assert.Equal("00:01:30", events[1].Parameters!["when"]); // non-numbers become text

        Analytics.SetSink(null);
        Analytics.CustomEvent("after");
        Assert.Equal(2, sink.Events.Count);
    }

    [Fact]
    public void File_sink_appends_json_lines_from_many_threads()
    {
        using (var sink = new FileAnalyticsSink(_dir.Path))
        {
            Analytics.SetSink(sink);
            Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
            {
                for (int i = 0; i < 200; i++)
                    Analytics.CustomEvent("Tick", new Dictionary<string, object?> { ["t"] = t, ["i"] = i });
            });
            Analytics.SetSink(null);
        }

        var lines = File.ReadAllLines(_dir["analytics.jsonl"]);
        Assert.Equal(1600, lines.Length);
        var seen = new HashSet<(int, int)>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            Assert.Equal("2026-12-22T23:16:25.123Z", doc.RootElement.GetProperty("time").GetString());
            Assert.Equal("Tick", doc.RootElement.GetProperty("event").GetString());
            var p = doc.RootElement.GetProperty("params");
            Assert.True(seen.Add((p.GetProperty("t").GetInt32(), p.GetProperty("i").GetInt32())));
        }
    }

    [Fact]
    public void File_sink_in_an_unwritable_folder_logs_once_and_drops_events()
    {
        File.WriteAllText(_dir["blocker"], "");
        using var log = new LogCapture();
        using var sink = new FileAnalyticsSink(Path.Combine(_dir["blocker"], "data"));

        sink.Record(new AnalyticsEvent(FixedNow, "a", null));
        sink.Record(new AnalyticsEvent(FixedNow, "b", null));

        Assert.Equal(1, log.Count(LogLevel.Error, "events are dropped"));
    }
}
