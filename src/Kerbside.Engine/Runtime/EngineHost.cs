using Kerbside.Engine.Input;
using Kerbside.Engine.Services;

namespace Kerbside.Engine;

/// <summary>
/// Runs the engine without a window: fixed frame time, scripted input, the same run for the same
/// seed. Tests and benchmarks build on it.
/// </summary>
public sealed class EngineHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public Runtime Runtime { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;
    public InputState Input => Runtime.Input;

    public EngineHost(int seed = 0, IPreferences? prefs = null)
    {
        Runtime = new Runtime(seed, prefs);
    }

    /// <summary>An empty scene made active at once, for building a fixture in a test.</summary>
    public Scene NewScene(string name = "Test") => Runtime.Scenes.CreateEmpty(name);

    public void Step() => Runtime.Frame(FrameTime);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Holds a key for the next frame and releases it after.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
    }

    public void Dispose()
    {
        if (Runtime.Prefs is IDisposable d) d.Dispose();
    }
}
