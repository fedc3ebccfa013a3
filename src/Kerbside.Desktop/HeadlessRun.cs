using Kerbside.Desktop.Backend;
using Kerbside.Engine;

namespace Kerbside.Desktop;

/// <summary>The same game without a window: fixed 1/60 s frames, as fast as the machine goes.</summary>
public static class HeadlessRun
{
    public const double DefaultSeconds = 10;

    public static int Run(Runtime runtime, CommandLine cl, InputDriver input)
    {
        const float dt = 1f / 60f;
        long frames;
        if (cl.Frames.HasValue || cl.Seconds.HasValue || !input.IsPlayingScript)
            frames = cl.Frames ?? (long)Math.Ceiling((cl.Seconds ?? DefaultSeconds) * 60 - 1e-6);
        else frames = long.MaxValue;
        long f = 0;
        for (; f < frames; f++)
        {
            // Only a script feeds a headless run; there is no keyboard to read.
            if (input.IsPlayingScript)
            {
                if (frames == long.MaxValue && input.ScriptFinished) break;
                input.FeedFrame(runtime.Input, Engine.Rendering.Screen.height);
            }
            runtime.Frame(dt);
            if (runtime.QuitRequested) { f++; break; }
        }
        Console.WriteLine($"frames: {f}");
        return 0;
    }
}
