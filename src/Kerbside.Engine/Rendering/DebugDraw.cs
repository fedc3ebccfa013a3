using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// World-space lines for the debug overlay. <see cref="Line"/> draws for the current frame only;
/// <see cref="Persistent"/> holds lines that stay until changed (a navigation mesh's edges).
/// Colours are 0xRRGGBBAA. Drawn only while the overlay is shown.
/// </summary>
public static class DebugDraw
{
    static readonly List<(Vector3 a, Vector3 b, uint rgba)> Frame = [];
    static long _frame = -1;
    static Runtime? _owner;

    /// <summary>Kept across frames; the caller fills and clears it.</summary>
    public static List<(Vector3 a, Vector3 b, uint rgba)> Persistent { get; } = [];

    /// <summary>Asked by the back-end each frame: when false, callers may skip collecting lines.</summary>
    public static bool Enabled { get; set; }

    public static void Line(Vector3 a, Vector3 b, uint rgba)
    {
        Sync();
        Frame.Add((a, b, rgba));
    }

    public static void Line(Vector3 a, Vector3 b, Color color) => Line(a, b, color.ToRgba());

    public static void Ray(Vector3 origin, Vector3 direction, Color color) => Line(origin, origin + direction, color);

    /// <summary>The lines given for this frame.</summary>
    public static IReadOnlyList<(Vector3 a, Vector3 b, uint rgba)> FrameLines
    {
        get { Sync(); return Frame; }
    }

    static void Sync()
    {
        // Stamped by engine and frame: a new engine (a test) never sees an old one's leftovers.
        var rt = Runtime.Current;
        long f = rt?.Clock.FrameCount ?? 0;
        if (f == _frame && ReferenceEquals(rt, _owner)) return;
        _frame = f;
        _owner = rt;
        Frame.Clear();
    }
}
