using System.Diagnostics;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// A fixed piece of work (a walk through a 4 MB table in a scrambled order, with a little
/// arithmetic on the way) timed now and then during a long run: it never changes, so how long it
/// takes says how fast the machine is running at that moment. On a machine others share, a frame
/// that costs more at the end of a run than at its start may only mean the machine got busier; the
/// same ratio for this work tells the two apart.
/// </summary>
public sealed class MachinePace
{
    const int TableSize = 1 << 20;
    const int Steps = 4096;
    readonly int[] _next = new int[TableSize];
    int _at;

    public MachinePace()
    {
        // One cycle through the whole table in a fixed scrambled order, so each step is a cache miss.
        var order = new int[TableSize];
        for (int i = 0; i < TableSize; i++) order[i] = i;
        var rng = new Random(12345);
        for (int i = TableSize - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < TableSize; i++) _next[order[i]] = order[(i + 1) % TableSize];
    }

    /// <summary>Milliseconds the fixed work took this time.</summary>
    public double Measure()
    {
        long t0 = Stopwatch.GetTimestamp();
        int at = _at;
        float sum = 0f;
        for (int i = 0; i < Steps; i++)
        {
            at = _next[at];
            sum += MathF.Sqrt(at) * 0.5f;
        }
        // Kept, so the walk cannot be left out.
        _at = sum > -1f ? at : 0;
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
