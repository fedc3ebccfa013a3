/*
 * Checks camera projection, picking rays, frustum culling and the choice of the main camera
 * against values worked out by hand. MakeCamera builds a camera in the current scene, ScreenSize
 * fixes the pixel size that decides the aspect, and Near compares vectors with a tolerance.
 * Viewport points run from (0, 0) at the bottom left to (1, 1) at the top right, screen points are
 * the same in pixels, and z is the depth along the view axis in metres, not the distance from the
 * camera.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>Sets the screen size for one test and puts the default back.</summary>
public sealed class ScreenSize : IDisposable
{
    /// <summary>
    /// The screen size is static state, so it must be held in a using or it leaks into later tests.
    /// Dispose goes back to the default and not to the previous size, so nesting two of these does
    /// not restore the outer one.
    /// </summary>
    public ScreenSize(int w, int h) => Screen.SetSize(w, h);
    public void Dispose() => Screen.Reset();
}

public class CameraTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// Needs an open scene. The near plane of 0.5 and far plane of 100 appear again as plain
    /// numbers in the expected values below, such as 3.5, 49.5 and the depth of 150, so they have
    /// to be changed together.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 90f)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.fieldOfView = fov;
        c.nearClipPlane = 0.5f;
        c.farClipPlane = 100f;
        return c;
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers all three components at once. A NaN in the
    /// result fails too, since no comparison with NaN is true.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    // Camera at the origin looking along +z, 90° vertical field at 16:9: tan(45°) = 1, so at depth
    // 10 the view spans y ±10 and x ±17.78.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(0f, 10f, 10f, 0.5f, 1f)]        // top edge
    [InlineData(0f, -5f, 10f, 0.5f, 0.25f)]
    [InlineData(17.777779f, 0f, 10f, 1f, 0.5f)] // right edge: +x is on the right
    [InlineData(-8.888889f, 2.5f, 5f, 0f, 0.75f)]
    public void World_to_viewport_for_a_camera_looking_along_z(float x, float y, float z, float vx, float vy)
    {
        using var host = new EngineHost();
        host.NewScene();
        using var _ = new ScreenSize(1600, 900);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Last row: at depth 5 the view spans y ±5 and x ±8.89, so x = -8.89 gives 0.5 - 0.5 = 0
        // and y = 2.5 gives 0.5 + 0.5 · 2.5 / 5 = 0.75.
        Near(new Vector3(vx, vy, z), cam.WorldToViewportPoint(new Vector3(x, y, z)));
        Near(new Vector3(x, y, z), cam.ViewportToWorldPoint(new Vector3(vx, vy, z)));
        // Pixel values run up to 1600, where float rounding is larger, hence the looser tolerance.
        Near(new Vector3(vx * 1600f, vy * 900f, z), cam.WorldToScreenPoint(new Vector3(x, y, z)), 1e-2f);
    }

    [Fact]
    public void Yawed_and_pitched_cameras_project_by_hand()
    {
        using var host = new EngineHost();
        host.NewScene();
        using var _ = new ScreenSize(1600, 900);
        // Yaw +90: forward is +x and the right is −z. (10, 0, −5) is 5 m right at depth 10:
        // x = 0.5 + 0.5 · 5 / (10 · 16/9) = 0.640625.
        var yawed = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        Near(new Vector3(0.640625f, 0.5f, 10f), yawed.WorldToViewportPoint(new Vector3(10, 0, -5)));
        // Pitch +45 looks down; from (0, 10, 0) the ground point (0, 0, 10) is dead ahead at √200.
        var pitched = MakeCamera(new Vector3(0, 10, 0), new Vector3(45, 0, 0));
        Near(new Vector3(0.5f, 0.5f, MathF.Sqrt(200f)), pitched.WorldToViewportPoint(new Vector3(0, 0, 10)));
        // The point straight below is 45° down from the axis: below the bottom edge (tan 45° = 1 → y = 0).
        Near(new Vector3(0.5f, 0f, MathF.Sqrt(50f)), pitched.WorldToViewportPoint(new Vector3(0, 0, 0)), 1e-3f);
    }

    [Fact]
    public void Orthographic_top_down_camera_maps_metres_linearly()
    {
        using var host = new EngineHost();
        host.NewScene();
        // A square screen makes the aspect 1, so the half-height of 10 m is also the half-width.
        using var _ = new ScreenSize(1000, 1000);
        var cam = MakeCamera(new Vector3(0, 50, 0), new Vector3(90, 0, 0));
        cam.orthographic = true;
        cam.orthographicSize = 10f;
        // Looking down with +z at the top of the view and +x on the right.
        Near(new Vector3(0.75f, 0.5f, 50f), cam.WorldToViewportPoint(new Vector3(5, 0, 0)));
        // The view is 20 m across at any depth, so 5 m off centre is 0.5 + 5 / 20 = 0.75. The
        // depth is the camera's height of 50 m.
        Near(new Vector3(0.5f, 0.75f, 50f), cam.WorldToViewportPoint(new Vector3(0, 0, 5)));
        var ray = cam.ViewportPointToRay(new Vector2(0.75f, 0.5f));
        Near(new Vector3(0, -1, 0), ray.direction);
        // Orthographic rays are parallel: the viewport offset moves the origin 5 m sideways and
        // leaves the direction alone. The origin lies on the near plane, 0.5 m below the camera.
        Near(new Vector3(5, 50 - 0.5f, 0), ray.origin);
    }

    [Fact]
    public void Viewport_rect_places_a_corner_camera_and_its_aspect()
    {
        using var host = new EngineHost();
        host.NewScene();
        using var _ = new ScreenSize(1600, 900);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.rect = new Rect(0.75f, 0.5f, 0.25f, 0.5f);
        // The rect is in fractions of the screen: 0.75 · 1600 = 1200 and 0.5 · 900 = 450 for the
        // corner, 400 by 450 for the size. The aspect comes from this rect and not from the whole
        // screen.
        Assert.Equal(new Rect(1200, 450, 400, 450), cam.pixelRect);
        Assert.Equal(400f / 450f, cam.aspect, 5);
        // The centre of the view lands in the centre of the corner rect.
        Near(new Vector3(1400, 675, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)), 1e-2f);
        // The way back takes the rect's offset off again, and z passes through unchanged.
        Near(new Vector3(0.5f, 0.5f, 3f), cam.ScreenToViewportPoint(new Vector3(1400, 675, 3)));
    }

    [Fact]
    public void Screen_point_rays_start_on_the_near_plane()
    {
        using var host = new EngineHost();
        host.NewScene();
        using var _ = new ScreenSize(1600, 900);
        var cam = MakeCamera(new Vector3(1, 2, 3), Vector3.Zero);
        var centre = cam.ScreenPointToRay(new Vector2(800, 450));
        Near(new Vector3(1, 2, 3.5f), centre.origin);
        Near(Vector3.UnitZ, centre.direction);
        // Top-right pixel corner: (aspect, 1, 1) normalised.
        var corner = cam.ScreenPointToRay(new Vector2(1600, 900));
        Near(Vector3.Normalize(new Vector3(16f / 9f, 1f, 1f)), corner.direction);
        // At depth 0.5 the view is 0.5 m high and 0.5 · 16/9 m wide on each side of the axis. The
        // origin is thus where the ray crosses the near plane, which is more than 0.5 m from the
        // camera in a corner.
        Near(new Vector3(1 + 0.5f * 16f / 9f, 2.5f, 3.5f), corner.origin);
    }

    [Fact]
    public void Projection_matrix_agrees_with_the_point_functions()
    {
        using var host = new EngineHost();
        host.NewScene();
        using var _ = new ScreenSize(1280, 720);
        // Turned about all three axes and moved off the origin, so that a swapped axis or a wrong
        // order of rotations cannot cancel out.
        var cam = MakeCamera(new Vector3(3, 4, -2), new Vector3(20, 130, 10), 60f);
        var vp = cam.viewProjectionMatrix;
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-5, 1, -9), new Vector3(2, -3, -8) })
        {
            var expected = cam.WorldToViewportPoint(p);
            // A point at or before the near plane is skipped, so a point added to the list is
            // compared only if it lies ahead of this camera.
            if (expected.Z <= cam.nearClipPlane) continue;
            var clip = Vector4.Transform(new Vector4(p, 1), vp);
            // The matrix must leave the view depth in W, as the divide below relies on it. Clip
            // coordinates run from -1 to 1, so (c + 1) / 2 turns them into viewport values.
            Assert.Equal(expected.Z, clip.W, 3);
            Near(new Vector3(expected.X, expected.Y, 0), new Vector3((clip.X / clip.W + 1) / 2, (clip.Y / clip.W + 1) / 2, 0));
            Near(p, cam.ViewportToWorldPoint(expected), 1e-3f);
        }
        // Depth −1 at the near plane and +1 at the far plane, along the view axis.
        var f = cam.Transform.Forward;
        var atNear = Vector4.Transform(new Vector4(cam.Transform.Position + f * 0.5f, 1), vp);
        var atFar = Vector4.Transform(new Vector4(cam.Transform.Position + f * 100f, 1), vp);
        Assert.Equal(-1f, atNear.Z / atNear.W, 3);
        Assert.Equal(1f, atFar.Z / atFar.W, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(0f, 0f, 150f, false)]   // past the far plane
    [InlineData(30f, 0f, 10f, false)]   // off to the right
    [InlineData(18.5f, 0f, 10f, true)]  // straddles the right edge
    public void Frustum_keeps_what_the_camera_can_see(float x, float y, float z, bool visible)
    {
        using var host = new EngineHost();
        host.NewScene();
        using var _ = new ScreenSize(1600, 900);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var f = Frustum.FromViewProjection(cam.viewProjectionMatrix);
        // The boxes are 2 m wide. At depth 10 the view ends at x = 17.78, so the box at 18.5
        // reaches in to 17.5 and is kept, while the one at 30 begins at 29 and is dropped.
        Assert.Equal(visible, f.Intersects(new Bounds(new Vector3(x, y, z), Vector3.One * 2f)));
    }

    [Fact]
    public void Main_is_the_live_camera_tagged_main_else_the_first_live_one()
    {
        using var host = new EngineHost();
        host.NewScene();
        Assert.Null(Camera.main);
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(a, Camera.main);
        // The tag wins over the order of creation, but only while the camera is live, as the next
        // steps show.
        b.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.main);
        b.Enabled = false;
        Assert.Same(a, Camera.main);
        a.SceneObject.SetActive(false);
        // Here a is inactive through its object and b is disabled as a component. Either one takes
        // a camera out of the choice.
        Assert.Null(Camera.main);
        b.Enabled = true;
        b.depth = -1;
        a.SceneObject.SetActive(true);
        var all = new List<Camera>();
        Camera.GetAllCameras(all);
        // The list is ordered by depth and not by creation: b has depth -1 and comes before a,
        // which was made first.
        Assert.Equal(new[] { b, a }, all);
    }
}
