using System.Numerics;

namespace Kerbside.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>The scene's sky gradient.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colour of cameras drawn before (an overlay camera).</summary>
    DepthOnly,
    Nothing,
}

/// <summary>
/// A view into the scene. Looks along its object's forward (+z), +x to the right, +y up. Cameras
/// draw in order of <see cref="depth"/> into their <see cref="rect"/> (0..1 of the screen, y up from
/// the bottom): the main camera full screen, a mini-map camera in a corner.
/// Viewport points are 0..1 across the camera's rect with z the distance in front of the camera
/// along its forward; screen points are pixels from the bottom-left of the screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Lower draws first.</summary>
    public float depth;
    public Rect rect = new(0, 0, 1, 1);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>Bit per layer; objects on other layers are not drawn by this camera.</summary>
    public int cullingMask = ~0;
    public bool orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize = 5f;

    [NoCopy] float _aspect;
    [NoCopy] internal RenderRegistry? Registry;

    /// <summary>Width over height: of the pixel rect unless set.</summary>
    public float aspect
    {
        get
        {
            if (_aspect > 0f) return _aspect;
            var r = pixelRect;
            return r.height > 0f && r.width > 0f ? r.width / r.height : 1f;
        }
        set => _aspect = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public void ResetAspect() => _aspect = 0f;

    /// <summary>The viewport rect in screen pixels (clamped to the screen).</summary>
    public Rect pixelRect
    {
        get
        {
            float w = Screen.width, h = Screen.height;
            float x0 = MathUtil.Clamp01(rect.x), y0 = MathUtil.Clamp01(rect.y);
            float x1 = MathUtil.Clamp01(rect.x + rect.width), y1 = MathUtil.Clamp01(rect.y + rect.height);
            return new Rect(x0 * w, y0 * h, MathF.Max(0f, x1 - x0) * w, MathF.Max(0f, y1 - y0) * h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * 0.5f * MathUtil.Deg2Rad);

    /// <summary>
    /// Moves only the drawn view (camera shake): the back-end draws from the camera's position plus
    /// this, while every ray, projection and query the game makes uses the camera as it is.
    /// </summary>
    public Vector3 shake;

    /// <summary>The view the back-end draws: <see cref="worldToCameraMatrix"/> moved by <see cref="shake"/>.</summary>
    public Matrix4x4 drawnWorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-(t.Position + shake)) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>World to camera space (row-vector convention: v · M): +z ahead, +x right, +y up.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>Camera space to OpenGL clip space (row-vector convention; depth −1 at near, +1 at far; w = z).</summary>
    public Matrix4x4 projectionMatrix => Projection(aspect);

    public Matrix4x4 Projection(float aspectRatio)
    {
        float n = MathF.Max(1e-4f, nearClipPlane), f = MathF.Max(n + 1e-3f, farClipPlane);
        var m = new Matrix4x4();
        if (orthographic)
        {
            float s = MathF.Max(1e-4f, orthographicSize);
            m.M11 = 1f / (s * aspectRatio);
            m.M22 = 1f / s;
            m.M33 = 2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float t = TanHalfFov;
            m.M11 = 1f / (t * aspectRatio);
            m.M22 = 1f / t;
            m.M33 = (f + n) / (f - n);
            m.M34 = 1f;
            m.M43 = -2f * f * n / (f - n);
        }
        return m;
    }

    /// <summary>World to clip space for this camera's current aspect.</summary>
    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    // ---- points and rays ---------------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = Transform;
        var v = Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
        float nx, ny;
        if (orthographic)
        {
            float s = MathF.Max(1e-4f, orthographicSize);
            nx = v.X / (s * aspect);
            ny = v.Y / s;
        }
        else
        {
            float z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
            float th = TanHalfFov;
            nx = v.X / (z * th * aspect);
            ny = v.Y / (z * th);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var t = Transform;
        return t.Position + Vector3.Transform(ViewportToLocal(viewport), t.Rotation);
    }

    Vector3 ViewportToLocal(Vector3 vp)
    {
        float nx = vp.X * 2f - 1f, ny = vp.Y * 2f - 1f, z = vp.Z;
        if (orthographic)
        {
            float s = MathF.Max(1e-4f, orthographicSize);
            return new Vector3(nx * s * aspect, ny * s, z);
        }
        float th = TanHalfFov;
        return new Vector3(nx * th * aspect * z, ny * th * z, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 vp)
    {
        var r = pixelRect;
        return new Vector3(r.x + vp.X * r.width, r.y + vp.Y * r.height, vp.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (screen.X - r.x) / r.width : 0f, r.height > 0 ? (screen.Y - r.y) / r.height : 0f, screen.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = Transform;
        float n = MathF.Max(1e-4f, nearClipPlane);
        var local = ViewportToLocal(new Vector3(viewport.X, viewport.Y, n));
        var origin = t.Position + Vector3.Transform(local, t.Rotation);
        var dir = orthographic ? t.Forward : Vector3.Transform(local, t.Rotation);
        return new Ray(origin, dir);
    }

    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(new Vector3(viewport, 0f));

    /// <summary>The ray through a screen point in pixels from the bottom-left (the mouse position).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Whether a layer is drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (cullingMask & (1 << layer)) != 0;

    // ---- registry ----------------------------------------------------------------------------

    protected internal override void OnActivated() => RenderRegistry.Of(this)?.Add(this);

    protected internal override void OnDeactivated() => Registry?.Remove(this);

    /// <summary>The first live camera tagged "MainCamera", else the first live camera; null when none.</summary>
    public static Camera? main
    {
        get
        {
            RenderRegistry.GetLive(Runtime.Current, out var a, out var p);
            Camera? first = null;
            if (a != null) foreach (var c in a.Cameras) { if (c.SceneObject.Tag == MainCameraTag) return c; first ??= c; }
            if (p != null) foreach (var c in p.Cameras) { if (c.SceneObject.Tag == MainCameraTag) return c; first ??= c; }
            return first;
        }
    }

    /// <summary>Every live camera of the active scene and the survivors, lowest depth first.</summary>
    public static void GetAllCameras(List<Camera> results)
    {
        results.Clear();
        RenderRegistry.GetLive(Runtime.Current, out var a, out var p);
        if (a != null) foreach (var c in a.Cameras) results.Add(c);
        if (p != null) foreach (var c in p.Cameras) results.Add(c);
        // Insertion sort: stable, allocation-free, and there are only a few cameras.
        for (int i = 1; i < results.Count; i++)
        {
            var c = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].depth > c.depth) { results[j + 1] = results[j]; j--; }
            results[j + 1] = c;
        }
    }
}
