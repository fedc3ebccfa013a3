using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Raylib_cs;
using EColor = Kerbside.Engine.Rendering.Color;

namespace Kerbside.Desktop.Backend;

/// <summary>
/// The sky behind a camera's view: a gradient from the sky colour overhead to the horizon colour
/// at the horizon line, and haze below it. Drawn after the opaque surfaces, on the far plane, so
/// only the pixels where sky shows are shaded: a full-screen gradient under everything cost a
/// software rasteriser more than the whole city drawn over it.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    // rows: (top of the rect in window rows from the bottom, horizon rows below the top, rect height, span)
    const string Fragment = """
        #version 330
        uniform vec4 rows;
        uniform vec3 skyTop;
        uniform vec3 horizon;
        uniform vec3 haze;
        out vec4 finalColor;
        void main()
        {
            float r = rows.x - gl_FragCoord.y;
            vec3 c = r < rows.y
                ? mix(skyTop, horizon, clamp(r / max(rows.y, 1.0), 0.0, 1.0))
                : mix(horizon, haze, clamp((r - rows.y) / max(rows.z - rows.y, 1.0), 0.0, 1.0));
            finalColor = vec4(c, 1.0);
        }
        """;

    readonly Shader _shader;
    readonly bool _ok;
    public bool Ready => _ok;
    readonly int _locRows, _locTop, _locHorizon, _locHaze;
    readonly uint _vao, _vbo;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _ok = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_ok)
        {
            Log.Error("The sky shader did not compile; the sky shows the fog colour");
            return;
        }
        _locRows = Raylib.GetShaderLocation(_shader, "rows");
        _locTop = Raylib.GetShaderLocation(_shader, "skyTop");
        _locHorizon = Raylib.GetShaderLocation(_shader, "horizon");
        _locHaze = Raylib.GetShaderLocation(_shader, "haze");
        // One triangle over the whole viewport.
        Span<Vector3> corners = [new(-1f, -1f, 0f), new(3f, -1f, 0f), new(-1f, 3f, 0f)];
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = corners) _vbo = Rlgl.LoadVertexBuffer(p, corners.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(Shaders.PositionLoc, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.PositionLoc);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>
    /// Where the horizon falls in a camera's rect, in rows from its top, and the colours: the
    /// horizon is the fog's colour when fog is on, so fogged-out objects melt into the sky.
    /// </summary>
    public static (float HorizonRow, EColor Top, EColor Horizon, EColor Haze) Layout(Camera cam, RenderSettings s, int h)
    {
        var t = cam.Transform;
        var fwd = t.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizon;
        if (flat.LengthSquared() < 1e-6f) horizon = fwd.Y < 0 ? 1.2f : -0.2f;
        else
        {
            var vp = cam.WorldToViewportPoint(t.Position + Vector3.Normalize(flat) * 1000f);
            horizon = vp.Z > 0 ? vp.Y : (fwd.Y < 0 ? 1.2f : -0.2f);
        }
        float hy = Math.Clamp(1f - horizon, 0f, 1f) * h;
        bool fog = s.fog && !cam.orthographic;
        var horizonColor = fog ? s.fogColor : s.horizonColor;
        var haze = fog ? s.fogColor : EColor.Lerp(s.horizonColor, s.fogColor, 0.5f);
        // The sky reaches its full colour a little over half a screen above the horizon.
        float span = MathF.Max(hy, h * 0.6f);
        var top = EColor.Lerp(horizonColor, s.skyColor, span > 0f ? hy / span : 0f);
        return (hy, top, horizonColor, haze);
    }

    /// <summary>
    /// Fills the pixels nothing has been drawn to (depth still cleared) in the viewport set for the
    /// camera's rect, <paramref name="y"/> rows from the bottom of the window. Leaves the default
    /// shader bound, depth writes, culling and blending on.
    /// </summary>
    public void Draw(Camera cam, RenderSettings s, int y, int h)
    {
        if (!_ok) return;
        var (hy, top, horizon, haze) = Layout(cam, s, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_shader.Id);
        var rows = new Vector4(y + h, hy, h, 0f);
        Rlgl.SetUniform(_locRows, &rows, (int)ShaderUniformDataType.Vec4, 1);
        SetColor(_locTop, top);
        SetColor(_locHorizon, horizon);
        SetColor(_locHaze, haze);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void SetColor(int loc, EColor c)
    {
        if (loc < 0) return;
        var v = new Vector3(c.r, c.g, c.b);
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose()
    {
        if (!_ok) return;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Raylib.UnloadShader(_shader);
    }
}
