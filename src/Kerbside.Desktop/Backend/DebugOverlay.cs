using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kerbside.Desktop.Backend;

/// <summary>
/// F3: frame time split into logic, physics and drawing, object and draw-call counts, and world
/// lines (the navigation view) drawn over the scene through the main camera.
/// </summary>
internal sealed class DebugOverlay
{
    readonly StringBuilder _sb = new();
    string _text = "";
    int _refresh;

    /// <summary>Draws the overlay; returns the GL draws it cost (lines, then the panel and its text).</summary>
    public int Draw(Runtime rt, BackendStats s, IReadOnlyList<(Vector3 a, Vector3 b, uint rgba)>? extraLines, int screenW, int screenH)
    {
        var cam = Camera.main;
        int lines = 0;
        if (cam != null)
        {
            lines += DrawLines(cam, DebugDraw.Persistent, screenH);
            lines += DrawLines(cam, DebugDraw.FrameLines, screenH);
            if (extraLines != null) lines += DrawLines(cam, extraLines, screenH);
        }

        // Text is rebuilt a few times a second: readable, and cheap.
        if (_refresh-- <= 0)
        {
            _refresh = 10;
            var p = rt.PhaseMs;
            double logic = p[0] + p[2] + p[3] + p[4];
            var hooks = rt.HookCounts;
            var ci = CultureInfo.InvariantCulture;
            _sb.Clear();
            _sb.Append(ci, $"fps {s.Fps:0}   frame {s.FrameMs:0.0} ms\n");
            _sb.Append(ci, $"logic {logic:0.00} ms  (start {p[0]:0.00}, step {p[2]:0.00}, late {p[3]:0.00}, end {p[4]:0.00})\n");
            _sb.Append(ci, $"physics {p[1]:0.00} ms  ({rt.PhysicsStepsLastFrame} steps)\n");
            _sb.Append(ci, $"drawing {s.DrawMs:0.00} ms   draw calls {s.DrawCalls}\n");
            _sb.Append(ci, $"renderers {s.Renderers}  drawn {s.Drawn}  culled {s.Culled}  triangles {s.Triangles}  cameras {s.Cameras}\n");
            _sb.Append(ci, $"hooks: step {hooks.Step}  late {hooks.Late}  physics {hooks.Physics}  gui {hooks.Gui}  routines {hooks.RtRoutines}\n");
            _sb.Append(ci, $"scene {rt.Scenes.Active?.Name ?? "-"}   frame {rt.Clock.FrameCount}   {screenW}x{screenH}");
            _text = _sb.ToString();
        }
        const int TextLines = 7;
        Raylib.DrawRectangle(8, 8, 560, 14 + TextLines * 18, new Color(10, 12, 16, 190));
        Raylib.DrawText(_text, 16, 15, 15, new Color(220, 240, 210, 255));
        // The panel and the default font share one texture: one batch after the lines' one.
        return (lines > 0 ? 1 : 0) + 1;
    }

    // Segments are clipped to the near plane and projected on the CPU: they draw on top of the scene.
    static int DrawLines(Camera cam, IReadOnlyList<(Vector3 a, Vector3 b, uint rgba)> lines, int screenH)
    {
        if (lines.Count == 0) return 0;
        var view = cam.worldToCameraMatrix;
        var r = cam.pixelRect;
        float aspect = r.height > 0 ? r.width / r.height : 1f;
        var proj = cam.Projection(aspect);
        float near = MathF.Max(1e-3f, cam.nearClipPlane);
        for (int i = 0; i < lines.Count; i++)
        {
            var (a, b, rgba) = lines[i];
            var va = Vector3.Transform(a, view);
            var vb = Vector3.Transform(b, view);
            if (va.Z < near && vb.Z < near) continue;
            if (va.Z < near) va = Vector3.Lerp(va, vb, (near - va.Z) / (vb.Z - va.Z));
            else if (vb.Z < near) vb = Vector3.Lerp(vb, va, (near - vb.Z) / (va.Z - vb.Z));
            var sa = ToScreen(va, proj, r, screenH);
            var sb = ToScreen(vb, proj, r, screenH);
            var c = new Color((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            Raylib.DrawLineV(sa, sb, c);
        }
        return lines.Count;
    }

    static Vector2 ToScreen(Vector3 v, in Matrix4x4 proj, in Kerbside.Engine.Rendering.Rect r, int screenH)
    {
        var c = Vector4.Transform(new Vector4(v, 1f), proj);
        float w = MathF.Abs(c.W) < 1e-6f ? 1e-6f : c.W;
        float x = r.x + (c.X / w + 1f) * 0.5f * r.width;
        float y = r.y + (c.Y / w + 1f) * 0.5f * r.height;
        return new Vector2(x, screenH - y);
    }
}

/// <summary>Numbers the overlay shows.</summary>
internal struct BackendStats
{
    public double Fps, FrameMs, DrawMs;
    public int DrawCalls, Renderers, Drawn, Culled, Cameras;
    public long Triangles;
}
