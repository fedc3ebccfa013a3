using System.Diagnostics;

namespace Kerbside.Desktop.Backend;

/// <summary>
/// Holds the loop to a frame rate by deadlines: each frame is due one period after the last one
/// was due, so a late wake-up is made up by the next frame instead of being lost (Raylib's own
/// limiter waits a full period from wherever the frame ended). Frames late by up to a quarter
/// second are made up by not waiting until the loop is back on time; a longer stall (a scene
/// load, a dragged window) starts counting afresh instead of racing.
/// </summary>
public sealed class FramePacer(double framesPerSecond)
{
    long _period = PeriodOf(framesPerSecond);
    double _fps = framesPerSecond;
    const int CatchUpFrames = 15;
    long _due = -1;

    static long PeriodOf(double fps) => fps > 0 ? (long)(Stopwatch.Frequency / fps) : 0;

    /// <summary>The rate kept; 0 or less does not wait. A change starts counting afresh.</summary>
    public double FramesPerSecond
    {
        get => _fps;
        set
        {
            if (value == _fps) return;
            _fps = value;
            _period = PeriodOf(value);
            _due = -1;
        }
    }

    /// <summary>Sleeps (then spins for the last stretch) until the next frame is due.</summary>
    public void Wait()
    {
        if (_period <= 0) return;
        long now = Stopwatch.GetTimestamp();
        if (_due < 0) { _due = now + _period; return; }
        long left = _due - now;
        if (left > 0)
        {
            long sleepUntil = _due - Stopwatch.Frequency / 500; // wake 2 ms early; sleeps overshoot
            while (Stopwatch.GetTimestamp() < sleepUntil)
            {
                int ms = (int)((sleepUntil - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);
                if (ms <= 0) break;
                Thread.Sleep(ms);
            }
            while (Stopwatch.GetTimestamp() < _due) Thread.SpinWait(64);
            _due += _period;
        }
        else _due = left < -_period * CatchUpFrames ? now + _period : _due + _period;
    }
}
