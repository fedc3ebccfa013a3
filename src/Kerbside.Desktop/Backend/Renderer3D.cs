using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Raylib_cs;
using EColor = Kerbside.Engine.Rendering.Color;
using Mesh = Kerbside.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;

namespace Kerbside.Desktop.Backend;

/// <summary>
/// Draws the registered mesh renderers for each camera: culled by the view volume and the end of
/// the fog, sorted near to far, then one instanced draw per (mesh part, opaque or see-through)
/// with each instance's world matrix, colour and emission in a vertex buffer of that camera pass.
/// Every mesh of a scene goes up when the scene first draws (turning the camera must not upload
/// a block mid-play), a mesh is uploaded again when its version changes, and one that no live
/// renderer has used for ten seconds is let go.
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    struct Instance
    {
        public Vector4 Row0, Row1, Row2;
        public uint Color, Emission;
    }

    static readonly int Stride = sizeof(Instance);

    sealed class GpuPart
    {
        public int Index;
        public uint Vao;
        public int SubMesh, IndexStart, IndexCount;
        /// <summary>Set on big meshes: the triangles grouped by the axis they face, for <see cref="DrawFacing"/>.</summary>
        public FaceGroups? Groups;
    }

    // Big merged meshes get face groups; small ones are cheap enough whole and often instanced.
    const int FaceGroupMinTriangles = 256;

    sealed class GpuMesh
    {
        public int Version;
        public GpuPart[] Parts = [];
        public uint[] Buffers = [];
        public uint[] Vaos = [];
        public long LastUsedFrame;
        /// <summary>The cube primitive as 8 parts, each the 3 faces seen from one octant.</summary>
        public bool CubeFaces;
    }

    readonly Shader _shader;
    readonly bool _ok;
    readonly SkyPass _sky;
    readonly bool _skyOk;
    readonly int _locViewProj, _locSunDir, _locSunColor, _locAmbSky, _locAmbGround, _locCamPos, _locFogColor, _locFogParams;

    GpuMesh?[] _meshes = new GpuMesh?[256];
    readonly List<GpuPart?> _parts = [];
    readonly Stack<int> _freeParts = new();

    // One instance buffer per camera pass of a frame: writing into a buffer that an earlier pass
    // still draws from makes a software GL driver wait for that pass to finish.
    readonly List<(uint Vbo, int Capacity)> _instanceBuffers = [];
    int _pass;
    uint _instanceVbo;
    long _frame;
    // The camera being drawn, for the face-group test.
    Vector3 _eye, _viewDir;
    bool _ortho;

    Instance[] _unsorted = new Instance[4096];
    Instance[] _sorted = new Instance[4096];
    readonly InstanceBuckets _buckets = new();

    // A software rasteriser shades on worker threads but sets up triangles on this one: a flush
    // every few thousand triangles lets the two overlap. Much more often and each flush's own cost
    // (a pass over every screen tile) wins; much less and the workers wait for the setup.
    const long SoftwareFlushTriangles = 5000;
    readonly long _flushTriangles;
    long _flushedAt;

    public int DrawCallsThisFrame { get; private set; }
    public int DrawnThisFrame { get; private set; }
    public int CulledThisFrame { get; private set; }
    public long TrianglesThisFrame { get; private set; }

    public Renderer3D(bool softwareRasteriser)
    {
        _flushTriangles = softwareRasteriser ? SoftwareFlushTriangles : long.MaxValue;
        _sky = new SkyPass();
        _skyOk = _sky.Ready;
        _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        _ok = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_ok)
        {
            Log.Error("The surface shader did not compile; the 3D view stays empty");
            return;
        }
        _locViewProj = Raylib.GetShaderLocation(_shader, "viewProj");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locAmbGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locCamPos = Raylib.GetShaderLocation(_shader, "cameraPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogParams = Raylib.GetShaderLocation(_shader, "fogParams");
    }

    public void BeginFrame(long frame, RenderRegistry? active, RenderRegistry? persistent)
    {
        _frame = frame;
        _pass = 0;
        DrawCallsThisFrame = 0;
        DrawnThisFrame = 0;
        CulledThisFrame = 0;
        TrianglesThisFrame = 0;
        _flushedAt = 0;
        if (active != _heldScene || frame % 300 == 0)
        {
            _heldScene = active;
            if (active != null) Hold(active.Renderers);
            if (persistent != null) Hold(persistent.Renderers);
        }
        if (frame % 300 == 0) EvictUnused(frame - 600);
    }

    RenderRegistry? _heldScene;

    // Uploads what is not up yet and marks it used, seen or not.
    void Hold(ReadOnlySpan<MeshRenderer> renderers)
    {
        if (!_ok) return;
        for (int i = 0; i < renderers.Length; i++)
            if (renderers[i].mesh is { } mesh) GetMesh(mesh);
    }

    /// <summary>Clears the camera's rect as it asks, then draws what it sees. Leaves the full-screen viewport set.</summary>
    public void DrawCamera(Camera cam, RenderRegistry? active, RenderRegistry? persistent, int screenW, int screenH)
    {
        var pr = cam.pixelRect;
        int x = (int)MathF.Round(pr.x), y = (int)MathF.Round(pr.y);
        int w = (int)MathF.Round(pr.width), h = (int)MathF.Round(pr.height);
        if (w <= 0 || h <= 0) return;
        var settings = (active ?? persistent)?.Settings ?? RenderSettings.Active;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Clear(cam, settings);
        bool sky = cam.clearFlags == CameraClearFlags.Skybox && _skyOk;

        var view = cam.drawnWorldToCameraMatrix;
        var proj = cam.Projection(w / (float)h);
        var vp = view * proj;
        var frustum = new Planes(vp);

        _buckets.Clear();
        int n = 0;
        var eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        // Past the end of the fog everything is fog-coloured, as is the sky behind it: skip it.
        bool fogged = settings.fog && !cam.orthographic && settings.fogEndDistance > settings.fogStartDistance;
        float cull = fogged ? settings.fogEndDistance : float.PositiveInfinity;
        float cull2 = cull * cull;
        if (active != null) n = Collect(active.Renderers, cam, frustum, eye, fwd, cull2, n);
        if (persistent != null) n = Collect(persistent.Renderers, cam, frustum, eye, fwd, cull2, n);

        if (n > 0 && _ok)
        {
            _buckets.Sort(_parts.Count);
            if (_sorted.Length < n) _sorted = new Instance[_unsorted.Length];
            for (int j = 0; j < n; j++) _sorted[j] = _unsorted[_buckets.SourceAt(j)];
            Upload(n);
            Rlgl.Viewport(x, y, w, h);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // Fronts wind clockwise on screen (left-handed meshes), so cull what GL calls front.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            Rlgl.EnableShader(_shader.Id);
            SetUniforms(cam, settings, vp, active, persistent);
            _eye = eye;
            _viewDir = fwd;
            _ortho = cam.orthographic;
            DrawBuckets(sky ? cam : null, settings, y, h);
            Rlgl.DisableShader();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.Viewport(0, 0, screenW, screenH);
        }
        else if (sky)
        {
            Rlgl.Viewport(x, y, w, h);
            DrawSky(cam, settings, y, h);
            Rlgl.DisableDepthTest();
            Rlgl.Viewport(0, 0, screenW, screenH);
        }
        Rlgl.DisableScissorTest();
    }

    void Clear(Camera cam, RenderSettings settings)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Skybox:
                // The sky itself goes in after the opaque surfaces (SkyPass).
                if (!_skyOk) Raylib.ClearBackground(ToRl(settings.fogColor));
                ClearDepthOnly();
                break;
            case CameraClearFlags.DepthOnly:
                ClearDepthOnly();
                break;
        }
    }

    static void ClearDepthOnly()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    // The planes of the view volume, (n, d) with the inside where n·p + d ≥ 0: the same test as the
    // engine's Frustum, inlined here because this loop runs for every renderer and camera.
    readonly struct Planes
    {
        readonly Vector4 _l, _r, _b, _t, _n, _f;

        public Planes(in Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _l = c4 + c1; _r = c4 - c1; _b = c4 + c2; _t = c4 - c2; _n = c4 + c3; _f = c4 - c3;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Intersects(Vector3 c, Vector3 e) =>
            In(_l, c, e) && In(_r, c, e) && In(_b, c, e) && In(_t, c, e) && In(_n, c, e) && In(_f, c, e);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool In(Vector4 p, Vector3 c, Vector3 e) =>
            p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z >= 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Pack(float r, float g, float b, float a)
    {
        static uint B(float v) => v <= 0f ? 0u : v >= 1f ? 255u : (uint)(v * 255f + 0.5f);
        return B(a) << 24 | B(b) << 16 | B(g) << 8 | B(r);
    }

    int Collect(ReadOnlySpan<MeshRenderer> renderers, Camera cam, in Planes frustum, Vector3 eye, Vector3 fwd, float cullDistance2, int n)
    {
        int mask = cam.cullingMask;
        bool ortho = cam.orthographic;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            if (mesh == null) continue;
            int layer = r.SceneObject.Layer;
            if ((uint)layer < 32 && (mask & (1 << layer)) == 0) continue;
            r.GetDrawData(out var m, out var b);
            var bc = b.center;
            var be = b.extents;
            if (!frustum.Intersects(bc, be)) { CulledThisFrame++; continue; }
            var nearest = Vector3.Clamp(eye, bc - be, bc + be);
            float distance2 = Vector3.DistanceSquared(nearest, eye);
            if (distance2 > cullDistance2) { CulledThisFrame++; continue; }
            if (mesh.lod != null && !ortho)
            {
                var look = mesh.ForDistanceSquared(distance2);
                if (look != mesh)
                {
                    // Every look stays uploaded while any is in use: crossing a line must not upload.
                    Touch(mesh);
                    mesh = look;
                }
            }
            var gm = GetMesh(mesh);
            if (gm == null) continue;
            DrawnThisFrame++;
            float depth = Vector3.Dot(bc - eye, fwd);
            var parts = gm.Parts;
            int p0 = 0, p1 = parts.Length;
            if (gm.CubeFaces)
            {
                // At most three faces of a box face the camera: the ones on the camera's side of
                // each axis. Drawing only those halves the triangles.
                var d = ortho ? -fwd : eye - new Vector3(m.M41, m.M42, m.M43);
                p0 = (Vector3.Dot(d, new Vector3(m.M11, m.M12, m.M13)) > 0f ? 0 : 1)
                   | (Vector3.Dot(d, new Vector3(m.M21, m.M22, m.M23)) > 0f ? 0 : 2)
                   | (Vector3.Dot(d, new Vector3(m.M31, m.M32, m.M33)) > 0f ? 0 : 4);
                p1 = p0 + 1;
            }
            var mats = r.sharedMaterials;
            for (int p = p0; p < p1; p++)
            {
                var part = parts[p];
                // A sub-mesh without its own slot uses the last one (as MeshRenderer.MaterialForSubMesh).
                var mat = mats.Length == 0 ? null : mats[part.SubMesh < mats.Length ? part.SubMesh : mats.Length - 1];
                uint color, emission;
                bool transparent, ground = false;
                if (mat == null)
                {
                    color = 0xFFFFFFFFu;
                    emission = 0u;
                    transparent = false;
                }
                else
                {
                    var c = mat.color;
                    if (c.a <= 0.001f) continue;
                    var e = mat.emissionColor;
                    color = Pack(c.r, c.g, c.b, c.a);
                    emission = Pack(e.r, e.g, e.b, mat.unlit ? 1f : 0f);
                    transparent = c.a < 0.999f;
                    ground = mat.ground;
                }
                if (n == _unsorted.Length) Array.Resize(ref _unsorted, n * 2);
                ref var inst = ref _unsorted[n];
                inst.Row0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
                inst.Row1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
                inst.Row2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
                inst.Color = color;
                inst.Emission = emission;
                // Opaque near to far (the depth test then skips hidden pixels early), see-through far to near.
                _buckets.Add(part.Index, transparent ? InstanceBuckets.SeeThrough : ground ? InstanceBuckets.Ground : InstanceBuckets.Opaque, depth);
                n++;
            }
        }
        return n;
    }

    void Upload(int n)
    {
        if (_pass == _instanceBuffers.Count) _instanceBuffers.Add((0, 0));
        var (vbo, cap) = _instanceBuffers[_pass];
        if (vbo == 0 || cap < n)
        {
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            cap = Math.Max(n + n / 2, 4096);
            // Sized but empty; filled below each frame.
            vbo = Rlgl.LoadVertexBuffer(null, cap * Stride, true);
            _instanceBuffers[_pass] = (vbo, cap);
        }
        fixed (Instance* p = _sorted) Rlgl.UpdateVertexBuffer(vbo, p, n * Stride, 0);
        _instanceVbo = vbo;
        _pass++;
    }

    /// <summary>Opaque buckets, then the sky of <paramref name="skyCam"/> when given, then the see-through ones.</summary>
    void DrawBuckets(Camera? skyCam, RenderSettings settings, int y, int h)
    {
        bool blending = false;
        // Opaque surfaces overwrite every pixel they cover: blending them only reads the target for nothing.
        Rlgl.DisableColorBlend();
        for (int b = 0; b < _buckets.Buckets; b++)
        {
            int begin = _buckets.StartOf(b);
            int count = _buckets.EndOf(b) - begin;
            if (count == 0) continue;
            bool transparent = _buckets.KindOf(b) == InstanceBuckets.SeeThrough;
            var part = _parts[_buckets.PartOf(b)];
            if (part == null) continue;
            if (transparent && !blending)
            {
                if (skyCam != null)
                {
                    DrawSky(skyCam, settings, y, h);
                    skyCam = null;
                    Rlgl.EnableShader(_shader.Id);
                }
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                blending = true;
            }
            if (part.Groups != null)
            {
                for (int j = begin; j < begin + count; j++)
                {
                    DrawFacing(part, j);
                    FlushIfDue();
                }
                continue;
            }
            long perInstance = Math.Max(1, part.IndexCount / 3);
            int slice = (int)Math.Clamp(_flushTriangles / perInstance, 1, int.MaxValue);
            for (int o = 0; o < count; o += slice)
            {
                DrawPart(part, begin + o, Math.Min(slice, count - o));
                FlushIfDue();
            }
        }
        if (skyCam != null) DrawSky(skyCam, settings, y, h);
        // Raylib's own drawing expects blending on.
        Rlgl.EnableColorBlend();
    }

    void DrawSky(Camera cam, RenderSettings settings, int y, int h)
    {
        _sky.Draw(cam, settings, y, h);
        DrawCallsThisFrame++;
    }

    void FlushIfDue()
    {
        if (TrianglesThisFrame - _flushedAt < _flushTriangles) return;
        GlNative.Flush();
        _flushedAt = TrianglesThisFrame;
    }

    // The part's vertex array, with the instance attributes starting at that instance.
    void BindPart(GpuPart part, int firstInstance)
    {
        Rlgl.EnableVertexArray(part.Vao);
        Rlgl.EnableVertexBuffer(_instanceVbo);
        int baseOffset = firstInstance * Stride;
        SetInstanceAttribute(Shaders.InstanceRow0Loc, 4, Rlgl.FLOAT, false, baseOffset);
        SetInstanceAttribute(Shaders.InstanceRow1Loc, 4, Rlgl.FLOAT, false, baseOffset + 16);
        SetInstanceAttribute(Shaders.InstanceRow2Loc, 4, Rlgl.FLOAT, false, baseOffset + 32);
        SetInstanceAttribute(Shaders.InstanceColorLoc, 4, Rlgl.UNSIGNED_BYTE, true, baseOffset + 48);
        SetInstanceAttribute(Shaders.InstanceEmissionLoc, 4, Rlgl.UNSIGNED_BYTE, true, baseOffset + 52);
    }

    void DrawPart(GpuPart part, int firstInstance, int count)
    {
        BindPart(part, firstInstance);
        Rlgl.DrawVertexArrayElementsInstanced(part.IndexStart, part.IndexCount, null, count);
        TrianglesThisFrame += part.IndexCount / 3 * (long)count;
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        DrawCallsThisFrame++;
    }

    // One instance of a face-grouped part: the faces of each axis run on the eye's side, and the rest
    // whole, in one multi-draw.
    void DrawFacing(GpuPart part, int instance)
    {
        ref var inst = ref _sorted[instance];
        var world = new Matrix4x4(
            inst.Row0.X, inst.Row1.X, inst.Row2.X, 0f,
            inst.Row0.Y, inst.Row1.Y, inst.Row2.Y, 0f,
            inst.Row0.Z, inst.Row1.Z, inst.Row2.Z, 0f,
            inst.Row0.W, inst.Row1.W, inst.Row2.W, 1f);
        // A mirrored placement turns the faces inside out for the GL's culling: no shortcut then.
        if (world.GetDeterminant() <= 0f || !Matrix4x4.Invert(world, out var inv))
        {
            DrawPart(part, instance, 1);
            return;
        }
        var g = part.Groups!;
        var eye = Vector3.Transform(_eye, inv);
        var toEye = Vector3.TransformNormal(-_viewDir, inv);
        Span<(int Start, int Count)> ranges = stackalloc (int, int)[FaceGroups.Runs];
        int draws = g.Ranges(eye, _ortho, toEye, ranges);
        if (draws == 0) return;
        int* counts = stackalloc int[FaceGroups.Runs];
        void** starts = stackalloc void*[FaceGroups.Runs];
        int triangles = 0;
        for (int d = 0; d < draws; d++)
        {
            counts[d] = ranges[d].Count * 3;
            starts[d] = (void*)((nint)(part.IndexStart + ranges[d].Start * 3) * sizeof(ushort));
            triangles += ranges[d].Count;
        }
        BindPart(part, instance);
        var multi = GlNative.MultiDrawElements;
        if (multi != null)
        {
            multi(GlTriangles, counts, GlUnsignedShort, starts, draws);
            DrawCallsThisFrame++;
        }
        else
        {
            for (int d = 0; d < draws; d++)
            {
                Rlgl.DrawVertexArrayElementsInstanced((int)((nint)starts[d] / sizeof(ushort)), counts[d], null, 1);
                DrawCallsThisFrame++;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        TrianglesThisFrame += triangles;
    }

    const uint GlTriangles = 0x0004, GlUnsignedShort = 0x1403;

    static void SetInstanceAttribute(uint loc, int size, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute(loc, size, type, normalized, Stride, offset);
        Rlgl.SetVertexAttributeDivisor(loc, 1);
        Rlgl.EnableVertexAttribute(loc);
    }

    void SetUniforms(Camera cam, RenderSettings s, in Matrix4x4 vp, RenderRegistry? active, RenderRegistry? persistent)
    {
        // GLSL multiplies column vectors; System.Numerics uses row vectors: hand over the transpose.
        Rlgl.SetUniformMatrix(_locViewProj, Matrix4x4.Transpose(vp));
        var sun = active != null ? s.ResolveSun(active, persistent) : null;
        var dir = sun != null ? Vector3.Normalize(sun.direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var sc = sun != null ? sun.color * sun.intensity : EColor.black;
        SetVec3(_locSunDir, dir);
        SetVec3(_locSunColor, new Vector3(sc.r, sc.g, sc.b));
        SetVec3(_locAmbSky, new Vector3(s.ambientSkyColor.r, s.ambientSkyColor.g, s.ambientSkyColor.b));
        SetVec3(_locAmbGround, new Vector3(s.ambientGroundColor.r, s.ambientGroundColor.g, s.ambientGroundColor.b));
        SetVec3(_locCamPos, cam.Transform.Position);
        SetVec3(_locFogColor, new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b));
        bool fog = s.fog && !cam.orthographic && s.fogEndDistance > s.fogStartDistance;
        SetVec3(_locFogParams, new Vector3(s.fogStartDistance, s.fogEndDistance, fog ? 1f : 0f));
    }

    static void SetVec3(int loc, Vector3 v)
    {
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    // ---- meshes ------------------------------------------------------------------------------

    GpuMesh? GetMesh(Mesh mesh)
    {
        int id = mesh.Id;
        if (id >= _meshes.Length) Array.Resize(ref _meshes, Math.Max(id + 1, _meshes.Length * 2));
        var gm = _meshes[id];
        if (gm != null && gm.Version == mesh.Version)
        {
            gm.LastUsedFrame = _frame;
            if (mesh.lod != null) Touch(mesh.lod);
            return gm;
        }
        if (gm != null) Unload(gm);
        gm = _ok ? Upload(mesh) : null;
        _meshes[id] = gm;
        if (gm != null) gm.LastUsedFrame = _frame;
        // The stand-in goes up with its mesh, so the first switch to it is not a frame's upload.
        if (mesh.lod != null && mesh.lod != mesh) GetMesh(mesh.lod);
        return gm;
    }

    // Marks the mesh and its stand-ins used.
    void Touch(Mesh mesh)
    {
        var m = mesh;
        for (int i = 0; i <= Mesh.MaxLodLevels && m != null; i++, m = m.lod == mesh ? null : m.lod)
        {
            int id = m.Id;
            if (id < _meshes.Length && _meshes[id] is { } gm && gm.Version == m.Version) gm.LastUsedFrame = _frame;
        }
    }

    GpuMesh Upload(Mesh mesh)
    {
        var gm = new GpuMesh { Version = mesh.Version };
        var verts = mesh.vertices;
        int vc = verts.Length;
        var normals = mesh.normals.Length == vc ? mesh.normals : FlatNormals(mesh);
        var colors = mesh.colors;
        var tris = mesh.triangles;
        var ranges0 = new (int Start, int Count, int Sub)[mesh.subMeshCount];
        for (int i = 0; i < ranges0.Length; i++) ranges0[i] = (mesh.GetSubMesh(i).IndexStart, mesh.GetSubMesh(i).IndexCount, i);
        if (ReferenceEquals(mesh, Mesh.Cube) && IsAxisOrderedCube(tris, normals))
        {
            (tris, ranges0) = CubeOctants(tris);
            gm.CubeFaces = true;
        }
        Dictionary<int, FaceGroups>? groupsBySub = null;
        // One chunk only: the runs must stay in one index range of one vertex array.
        if (!gm.CubeFaces && vc <= 65535 - 3 && tris.Length / 3 >= FaceGroupMinTriangles)
            (tris, ranges0, groupsBySub) = FaceGroups.Build(verts, tris, ranges0);

        var parts = new List<GpuPart>();
        var buffers = new List<uint>();
        var vaos = new List<uint>();
        // Indices are 16-bit: big meshes are cut into chunks of at most 65535 vertices.
        var map = new int[vc];
        var stamp = new int[vc];
        int chunkId = 0;
        var cPos = new List<Vector3>();
        var cNrm = new List<Vector3>();
        var cCol = new List<uint>();
        var cIdx = new List<ushort>();
        var ranges = new List<(int Sub, int Start, int Count)>();
        int rangeSub = -1, rangeStart = 0;

        void CloseRange()
        {
            if (rangeSub >= 0 && cIdx.Count > rangeStart) ranges.Add((rangeSub, rangeStart, cIdx.Count - rangeStart));
            rangeStart = cIdx.Count;
        }

        void Flush()
        {
            CloseRange();
            if (cIdx.Count > 0) EmitChunk(cPos, cNrm, cCol, cIdx, ranges, parts, buffers, vaos);
            cPos.Clear(); cNrm.Clear(); cCol.Clear(); cIdx.Clear(); ranges.Clear();
            rangeStart = 0;
            chunkId++;
        }

        int Map(int v)
        {
            if (stamp[v] == chunkId + 1) return map[v];
            stamp[v] = chunkId + 1;
            map[v] = cPos.Count;
            cPos.Add(verts[v]);
            cNrm.Add(normals[v]);
            cCol.Add(colors != null && v < colors.Length ? colors[v].ToAbgr() : 0xFFFFFFFFu);
            return map[v];
        }

        foreach (var (start, count, s) in ranges0)
        {
            CloseRange();
            rangeSub = s;
            int end = Math.Min(tris.Length, start + count);
            for (int i = start; i + 2 < end; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) continue;
                if (cPos.Count > 65535 - 3)
                {
                    Flush();
                    rangeSub = s;
                }
                cIdx.Add((ushort)Map(a));
                cIdx.Add((ushort)Map(b));
                cIdx.Add((ushort)Map(c));
            }
        }
        Flush();

        if (groupsBySub != null && vaos.Count == 1)
            foreach (var p in parts)
                if (groupsBySub.TryGetValue(p.SubMesh, out var fg)) p.Groups = fg;
        foreach (var p in parts)
        {
            int index = _freeParts.Count > 0 ? _freeParts.Pop() : _parts.Count;
            p.Index = index;
            if (index == _parts.Count) _parts.Add(p); else _parts[index] = p;
        }
        gm.Parts = [.. parts];
        gm.Buffers = [.. buffers];
        gm.Vaos = [.. vaos];
        return gm;
    }

    static void EmitChunk(List<Vector3> pos, List<Vector3> nrm, List<uint> col, List<ushort> idx,
        List<(int Sub, int Start, int Count)> ranges, List<GpuPart> parts, List<uint> buffers, List<uint> vaos)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var p = CollectionsMarshal.AsSpan(pos);
        var n = CollectionsMarshal.AsSpan(nrm);
        var c = CollectionsMarshal.AsSpan(col);
        var ix = CollectionsMarshal.AsSpan(idx);
        uint vbP, vbN, vbC, eb;
        fixed (Vector3* pp = p) vbP = Rlgl.LoadVertexBuffer(pp, p.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(Shaders.PositionLoc, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.PositionLoc);
        fixed (Vector3* np = n) vbN = Rlgl.LoadVertexBuffer(np, n.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(Shaders.NormalLoc, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.NormalLoc);
        fixed (uint* cp = c) vbC = Rlgl.LoadVertexBuffer(cp, c.Length * sizeof(uint), false);
        Rlgl.SetVertexAttribute(Shaders.ColorLoc, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(Shaders.ColorLoc);
        fixed (ushort* ip = ix) eb = Rlgl.LoadVertexBufferElement(ip, ix.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        buffers.Add(vbP); buffers.Add(vbN); buffers.Add(vbC); buffers.Add(eb);
        vaos.Add(vao);
        foreach (var r in ranges)
            parts.Add(new GpuPart { Vao = vao, SubMesh = r.Sub, IndexStart = r.Start, IndexCount = r.Count });
    }

    // The cube's faces come as +x, −x, +y, −y, +z, −z, six indices each. Octant k (bit 0: −x side,
    // bit 1: −y side, bit 2: −z side) keeps the three faces on that side.
    static (int[] Tris, (int Start, int Count, int Sub)[] Ranges) CubeOctants(int[] cube)
    {
        var tris = new int[8 * 18];
        var ranges = new (int, int, int)[8];
        for (int k = 0; k < 8; k++)
        {
            int at = k * 18;
            int[] faces = [(k & 1) == 0 ? 0 : 1, (k & 2) == 0 ? 2 : 3, (k & 4) == 0 ? 4 : 5];
            foreach (int f in faces)
            {
                Array.Copy(cube, f * 6, tris, at, 6);
                at += 6;
            }
            ranges[k] = (k * 18, 18, 0);
        }
        return (tris, ranges);
    }

    static bool IsAxisOrderedCube(int[] tris, Vector3[] normals)
    {
        if (tris.Length != 36) return false;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int i = 0; i < 36; i++)
            if ((uint)tris[i] >= (uint)normals.Length || Vector3.Dot(normals[tris[i]], axes[i / 6]) < 0.99f) return false;
        return true;
    }

    static Vector3[] FlatNormals(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = new Vector3[v.Length];
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    void Unload(GpuMesh gm)
    {
        foreach (var vao in gm.Vaos) Rlgl.UnloadVertexArray(vao);
        foreach (var b in gm.Buffers) Rlgl.UnloadVertexBuffer(b);
        foreach (var p in gm.Parts)
        {
            _parts[p.Index] = null;
            _freeParts.Push(p.Index);
        }
        gm.Parts = [];
        gm.Vaos = [];
        gm.Buffers = [];
    }

    void EvictUnused(long olderThan)
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            var gm = _meshes[i];
            if (gm == null || gm.LastUsedFrame >= olderThan) continue;
            Unload(gm);
            _meshes[i] = null;
        }
    }

    static RColor ToRl(EColor c)
    {
        uint v = c.ToRgba();
        return new RColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
            if (_meshes[i] is { } gm) { Unload(gm); _meshes[i] = null; }
        foreach (var (vbo, _) in _instanceBuffers) if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        _instanceBuffers.Clear();
        if (_ok) Raylib.UnloadShader(_shader);
        _sky.Dispose();
    }
}
