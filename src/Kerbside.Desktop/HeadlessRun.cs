using Kerbside.Engine;

namespace Kerbside.Desktop;

/// <summary>The same game without a window: fixed 1/60 s frames, as fast as the machine goes.</summary>
public static class HeadlessRun
{
    public const double DefaultSeconds = 10;

    public static int Run(Runtime runtime, CommandLine cl)
    {
        const float dt = 1f / 60f;
        long frames = cl.Frames ?? (long)Math.Ceiling((cl.Seconds ?? DefaultSeconds) * 60 - 1e-6);
        for (long f = 0; f < frames; f++) runtime.Frame(dt);
        Console.WriteLine($"frames: {frames}");
        return 0;
    }
}
