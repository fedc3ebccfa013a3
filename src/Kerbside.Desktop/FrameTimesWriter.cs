using System.Diagnostics;
using System.Globalization;
using Kerbside.Desktop.Backend;
using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Desktop;

/// <summary>
/// --frame-times: one CSV row per frame (logic, physics, drawing, swap, work before the wait and
/// the whole frame, in ms; the garbage collections so far), and a one-line summary of the work at exit. "work" is what decides
/// whether a frame makes 60 fps; the wait after it is the pacer's.
/// </summary>
internal sealed class FrameTimesWriter : IDisposable
{
    readonly StreamWriter _out;
    readonly List<double> _work = [];

    FrameTimesWriter(StreamWriter output)
    {
        _out = output;
        _out.WriteLine("frame,logic_ms,physics_ms,physics_steps,draw_ms,swap_ms,work_ms,frame_ms,gc0,gc1,gc2");
    }

    public static FrameTimesWriter? Open(string? path)
    {
        if (path == null) return null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new FrameTimesWriter(new StreamWriter(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write frame times to {path}: {e.Message}");
            return null;
        }
    }

    public void Add(long frame, Runtime rt, RaylibBackend backend, long start, long beforeWait, long end)
    {
        var p = rt.PhaseMs;
        double work = Ms(start, beforeWait);
        if (frame > 1) _work.Add(work);
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frame},{p[0] + p[2] + p[3] + p[4]:0.000},{p[1]:0.000},{rt.PhysicsStepsLastFrame},{backend.DrawMs:0.000},{backend.SwapMs:0.000},{work:0.000},{Ms(start, end):0.000},{GC.CollectionCount(0)},{GC.CollectionCount(1)},{GC.CollectionCount(2)}"));
    }

    public void PrintSummary()
    {
        if (_work.Count == 0) return;
        _work.Sort();
        double P(double q) => _work[Math.Min(_work.Count - 1, (int)(q * _work.Count))];
        int over = _work.Count(w => w > 1000.0 / 60);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"work_ms: median {P(0.5):0.0}, p95 {P(0.95):0.0}, p99 {P(0.99):0.0}, max {_work[^1]:0.0}; over 16.7 ms: {over} of {_work.Count}"));
    }

    static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    public void Dispose() => _out.Dispose();
}
