using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// Times a long run's first window at the same moment as its last. A play is the same frame for
/// frame in every process, so a second process plays the run's start again, waits where its first
/// window begins, and times it while this one times the last window: both ends then meet the same
/// machine, however busy it is. Timed one after the other, a quarter of an hour apart on a machine
/// others share, the two ends differed by half and more with the same play.
/// </summary>
public sealed class SoakAlongside : IDisposable
{
    public const string ChildFlag = "--alongside-child";
    const string Ready = "ready", Go = "go", Result = "first-window ";

    readonly Process? _child;

    /// <summary>Starts the second process on the same play (the same options, less what only this one does).</summary>
    public SoakAlongside(IEnumerable<string> options)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        string self = Environment.ProcessPath!;
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = self;
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        else psi.FileName = self;
        psi.ArgumentList.Add("soak");
        foreach (var o in options) psi.ArgumentList.Add(o);
        psi.ArgumentList.Add(ChildFlag);
        try { _child = Process.Start(psi); }
        catch (Exception e) { Console.Error.WriteLine("soak: no second process for the first window: " + e.Message); }
    }

    /// <summary>
    /// Lets the second process time its window once it stands at its start; false when it cannot.
    /// Both processes then run on one and the same processor, taking turns: at the same moment two
    /// processes on two processors of a shared machine ran the very same frames up to twice as fast
    /// as each other, while on one processor each thread's own CPU time is what its frames cost there.
    /// </summary>
    public bool Begin()
    {
        if (_child == null) return false;
        for (string? line; (line = _child.StandardOutput.ReadLine()) != null;)
            if (line == Ready)
            {
                int cpu = Environment.ProcessId % Environment.ProcessorCount;
                _shared = Pin(Process.GetCurrentProcess(), cpu) && Pin(_child, cpu);
                _child.StandardInput.WriteLine(Go);
                _child.StandardInput.Flush();
                return true;
            }
        return false;
    }

    bool _shared;

    /// <summary>Whether both processes timed their windows on one processor.</summary>
    public bool SharedProcessor => _shared;

    static bool Pin(Process p, int cpu)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return false;
        try
        {
            p.ProcessorAffinity = (nint)(1L << cpu);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Console.Error.WriteLine("soak: could not keep both processes on one processor: " + e.Message);
            return false;
        }
    }

    /// <summary>The second process's median frame of its window (wall clock and its thread's CPU time) and the cars out at its end; NaN and −1 when it gave none.</summary>
    public (double FrameMs, double CpuMs, int CarsOut) End()
    {
        if (_child == null) return (double.NaN, double.NaN, -1);
        for (string? line; (line = _child.StandardOutput.ReadLine()) != null;)
        {
            if (!line.StartsWith(Result, StringComparison.Ordinal)) continue;
            var parts = line[Result.Length..].Split(' ');
            if (parts.Length == 3
                && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)
                && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double cpu)
                && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int cars))
                return (ms, cpu, cars);
        }
        return (double.NaN, double.NaN, -1);
    }

    /// <summary>The second process's side: stands at the window's start, waits for the word, times the window, says what it saw.</summary>
    public static void RunChild(Action beforeTimedFrame, Action step, int frames, Func<int> carsOut)
    {
        Console.WriteLine(Ready);
        Console.Out.Flush();
        if (Console.In.ReadLine() != Go) return;
        var times = new double[frames];
        var cpu = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            beforeTimedFrame();
            double c0 = ThreadCpu.NowMs();
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            cpu[f] = ThreadCpu.NowMs() - c0;
        }
        Array.Sort(times);
        Array.Sort(cpu);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Result}{times[frames / 2]:R} {cpu[frames / 2]:R} {carsOut()}"));
        Console.Out.Flush();
    }

    public void Dispose()
    {
        if (_child == null) return;
        if (!_child.WaitForExit(10_000)) _child.Kill();
        _child.Dispose();
    }
}
