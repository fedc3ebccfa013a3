namespace Kerbside.Engine;

/// <summary>The runtime's time. Real time is the sum of unscaled frame times, so a headless run is exact.</summary>
public sealed class Clock
{
    public const float DefaultFixedStep = 0.02f;

    float _scale = 1f;

    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public float FrameDelta { get; internal set; }
    public float UnscaledFrameDelta { get; internal set; }
    public float FixedStep { get; set; } = DefaultFixedStep;
    public long FrameCount { get; internal set; }
    /// <summary>True inside the physics step; frame time then reads as the fixed step.</summary>
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Longest frame time that physics and game time advance by, so a stall does not spiral.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;

    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value > 0f ? value : 0f;
    }
}

/// <summary>Time of the running engine.</summary>
public static class Time
{
    static Clock C => Runtime.Require().Clock;

    /// <summary>Game seconds since start-up (scaled).</summary>
    public static float Now => (float)C.GameTime;
    public static double NowPrecise => C.GameTime;
    /// <summary>Scaled seconds of this frame; the fixed step inside physics callbacks.</summary>
    public static float Delta { get { var c = C; return c.InPhysicsStep ? c.FixedStep : c.FrameDelta; } }
    public static float UnscaledDelta => C.UnscaledFrameDelta;
    public static float RealSinceStartup => (float)C.RealTime;
    public static float FixedStep => C.FixedStep;
    public static long FrameCount => C.FrameCount;
    /// <summary>Pause is a tiny positive scale, never 0.</summary>
    public static float Scale { get => C.Scale; set => C.Scale = value; }
}
