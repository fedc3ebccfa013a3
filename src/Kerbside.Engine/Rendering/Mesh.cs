using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Rendering;

/// <summary>Built-in shapes, sized like the usual engine primitives.</summary>
public enum PrimitiveType
{
    /// <summary>1 m cube about the origin.</summary>
    Cube,
    /// <summary>1 m diameter.</summary>
    Sphere,
    /// <summary>1 m diameter, 2 m tall, about the origin.</summary>
    Cylinder,
    /// <summary>1 m diameter, 2 m tall, about the origin.</summary>
    Capsule,
    /// <summary>10 m × 10 m in x and z, facing up.</summary>
    Plane,
    /// <summary>1 m × 1 m in x and y, facing −z (towards a camera that looks along +z).</summary>
    Quad,
}

/// <summary>A range of <see cref="Mesh.triangles"/> drawn with one material slot.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles in model space. A triangle's front is the side from which its corners run clockwise,
/// so cross(b − a, c − a) points out of the front (the left-handed convention). Vertex colours,
/// when present, multiply the material colour. The back-end re-uploads a mesh whose
/// <see cref="Version"/> changed.
/// </summary>
public sealed class Mesh
{
    static int _nextId;
    static readonly Mesh?[] Primitives = new Mesh?[6];

    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Color[]? _colors;
    int[] _triangles = [];
    SubMesh[] _subMeshes = [new SubMesh(0, 0)];

    /// <summary>Dense, process-wide; the back-end indexes its GPU copies by it.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string name;
    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }
    /// <summary>Model-space box around the vertices (kept up to date when vertices are set).</summary>
    public Bounds bounds;
    /// <summary>
    /// A cheaper stand-in the back-end draws instead when the renderer's bounds are farther than
    /// <see cref="lodDistance"/> from a perspective camera; the stand-in may have its own, farther one
    /// (see <see cref="ForDistanceSquared"/>).
    /// </summary>
    public Mesh? lod;
    public float lodDistance = float.PositiveInfinity;

    /// <summary>How many stand-ins deep a chain is followed (a chain that loops back stops there).</summary>
    public const int MaxLodLevels = 4;

    /// <summary>The look to draw at this squared distance: this mesh or the last stand-in whose switch distance is passed.</summary>
    public Mesh ForDistanceSquared(float distanceSquared)
    {
        var m = this;
        for (int i = 0; i < MaxLodLevels && m.lod != null && m.lod != this && distanceSquared > m.lodDistance * m.lodDistance; i++) m = m.lod;
        return m;
    }

    public Mesh(string name = "Mesh") => this.name = name;

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; RecalculateBounds(); Changed(); }
    }

    /// <summary>Per-vertex normals; missing or short arrays are recomputed at upload.</summary>
    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? []; Changed(); }
    }

    public Color[]? colors
    {
        get => _colors;
        set { _colors = value; Changed(); }
    }

    /// <summary>All indices, three per triangle; setting it makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            _subMeshes = [new SubMesh(0, _triangles.Length)];
            Changed();
        }
    }

    public int vertexCount => _vertices.Length;
    public int subMeshCount => _subMeshes.Length;
    public SubMesh GetSubMesh(int index) => _subMeshes[index];

    /// <summary>Sets the triangles of sub-meshes in one go: material slot i draws list i.</summary>
    public void SetSubMeshes(IReadOnlyList<int[]> lists)
    {
        int total = 0;
        foreach (var l in lists) total += l.Length;
        var all = new int[total];
        var subs = new SubMesh[Math.Max(1, lists.Count)];
        int at = 0;
        for (int i = 0; i < lists.Count; i++)
        {
            lists[i].CopyTo(all, at);
            subs[i] = new SubMesh(at, lists[i].Length);
            at += lists[i].Length;
        }
        if (lists.Count == 0) subs[0] = new SubMesh(0, 0);
        _triangles = all;
        _subMeshes = subs;
        Changed();
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Changed();
    }

    void Changed() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        var lo = _vertices[0];
        var hi = lo;
        foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (shared vertices are averaged).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    /// <summary>The shared mesh of a primitive (do not edit it; copy it with <see cref="MeshBuilder"/>).</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        int i = (int)type;
        if ((uint)i >= Primitives.Length) throw new ArgumentOutOfRangeException(nameof(type));
        var m = Volatile.Read(ref Primitives[i]);
        if (m != null) return m;
        m = BuildPrimitive(type);
        return Interlocked.CompareExchange(ref Primitives[i], m, null) ?? m;
    }

    public static Mesh Cube => Primitive(PrimitiveType.Cube);
    public static Mesh Sphere => Primitive(PrimitiveType.Sphere);
    public static Mesh Cylinder => Primitive(PrimitiveType.Cylinder);
    public static Mesh Capsule => Primitive(PrimitiveType.Capsule);
    public static Mesh Plane => Primitive(PrimitiveType.Plane);
    public static Mesh Quad => Primitive(PrimitiveType.Quad);

    static Mesh BuildPrimitive(PrimitiveType type)
    {
        var b = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Cube: b.AddBox(Vector3.Zero, Vector3.One); break;
            case PrimitiveType.Sphere: b.AddSphere(Vector3.Zero, 0.5f); break;
            case PrimitiveType.Cylinder: b.AddCylinder(Vector3.Zero, 0.5f, 2f); break;
            case PrimitiveType.Capsule: b.AddCapsule(Vector3.Zero, 0.5f, 2f); break;
            case PrimitiveType.Plane: b.AddQuad(Vector3.Zero, new Vector3(5, 0, 0), new Vector3(0, 0, 5), Vector3.UnitY); break;
            case PrimitiveType.Quad: b.AddQuad(Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), -Vector3.UnitZ); break;
        }
        var mesh = b.ToMesh(type.ToString());
        // Round primitives are mostly small body parts and props: a coarse copy does past a few metres.
        var far = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Sphere: far.AddSphere(Vector3.Zero, 0.5f, 10, 7); break;
            case PrimitiveType.Cylinder: far.AddCylinder(Vector3.Zero, 0.5f, 2f, 8); break;
            case PrimitiveType.Capsule: far.AddCapsule(Vector3.Zero, 0.5f, 2f, 10, 6); break;
            default: return mesh;
        }
        mesh.lod = far.ToMesh(type + " (far)");
        mesh.lodDistance = PrimitiveLodDistance;
        // Past this, a body part is a few pixels across: six sides round it as well as ten. Most of
        // a busy street's triangles were crowds' limbs and heads in the distance.
        var distant = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Sphere: distant.AddSphere(Vector3.Zero, 0.5f, 6, 4); break;
            case PrimitiveType.Capsule: distant.AddCapsule(Vector3.Zero, 0.5f, 2f, 6, 2); break;
            default: return mesh;
        }
        mesh.lod.lod = distant.ToMesh(type + " (distant)");
        mesh.lod.lodDistance = PrimitiveDistantDistance;
        return mesh;
    }

    /// <summary>How far from the camera the round primitives switch to their coarse copies.</summary>
    public const float PrimitiveLodDistance = 14f;
    /// <summary>How far from the camera the sphere and capsule switch again, to their coarsest copies.</summary>
    public const float PrimitiveDistantDistance = 30f;
}

/// <summary>
/// Builds meshes: boxes, quads, spheres, cylinders, capsules and copies of other meshes, each
/// placed by a matrix and coloured. Merging many static pieces into one mesh is how a city keeps
/// its draw calls down. Triangles are oriented outward from their normals automatically.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = [];
    readonly List<Vector3> _n = [];
    readonly List<Color> _c = [];
    readonly List<List<int>> _subs = [[]];
    bool _anyColor;

    public int VertexCount => _v.Count;
    /// <summary>The sub-mesh (material slot) that new triangles go into.</summary>
    public int CurrentSubMesh { get; private set; }

    public MeshBuilder UseSubMesh(int index)
    {
        if (index < 0) index = 0;
        while (_subs.Count <= index) _subs.Add([]);
        CurrentSubMesh = index;
        return this;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Color? color = null)
    {
        _v.Add(position);
        _n.Add(normal);
        if (color.HasValue) _anyColor = true;
        _c.Add(color ?? Color.white);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle, turning it so that its front faces the way its vertex normals point.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (f.LengthSquared() < 1e-24f) return;
        var list = _subs[CurrentSubMesh];
        if (Vector3.Dot(f, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
        list.Add(a); list.Add(b); list.Add(c);
    }

    /// <summary>A flat quad centred at <paramref name="center"/> spanning ±u and ±v, facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 center, Vector3 u, Vector3 v, Vector3 normal, Color? color = null)
    {
        normal = Vector3.Normalize(normal);
        int a = AddVertex(center - u - v, normal, color);
        int b = AddVertex(center + u - v, normal, color);
        int c = AddVertex(center + u + v, normal, color);
        int d = AddVertex(center - u + v, normal, color);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public void AddBox(Vector3 center, Vector3 size, Color? color = null) =>
        AddBox(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>A unit cube about the origin, put in place by <paramref name="m"/> (row-vector convention).</summary>
    public void AddBox(Matrix4x4 m, Color? color = null)
    {
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var nm = NormalMatrix(m);
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = Vector3.Transform(n * 0.5f, m);
            AddQuad(c, Vector3.TransformNormal(u * 0.5f, m), Vector3.TransformNormal(v * 0.5f, m), Vector3.TransformNormal(n, nm), color);
        }
    }

    public void AddSphere(Vector3 center, float radius, int segments = 24, int rings = 14, Color? color = null)
    {
        int start = _v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(center + n * radius, n, color);
            }
        }
        Grid(start, rings, segments);
    }

    public void AddCylinder(Vector3 center, float radius, float height, int segments = 24, Color? color = null)
    {
        float h = height * 0.5f;
        int start = _v.Count;
        for (int r = 0; r <= 1; r++)
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                AddVertex(center + n * radius + new Vector3(0, r == 0 ? h : -h, 0), n, color);
            }
        Grid(start, 1, segments);
        AddDisc(center + new Vector3(0, h, 0), radius, Vector3.UnitY, segments, color);
        AddDisc(center - new Vector3(0, h, 0), radius, -Vector3.UnitY, segments, color);
    }

    public void AddCapsule(Vector3 center, float radius, float height, int segments = 24, int rings = 16, Color? color = null)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        int start = _v.Count;
        int hr = rings / 2;
        // Top cap rings, then bottom cap rings: the band between them is the side wall.
        for (int r = 0; r <= rings + 1; r++)
        {
            bool top = r <= hr;
            float phi = MathF.PI * (top ? r : r - 1) / rings;
            float yOff = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(center + n * radius + new Vector3(0, yOff, 0), n, color);
            }
        }
        Grid(start, rings + 1, segments);
    }

    public void AddDisc(Vector3 center, float radius, Vector3 normal, int segments = 24, Color? color = null)
    {
        normal = Vector3.Normalize(normal);
        var u = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var v = Vector3.Cross(normal, u);
        int c = AddVertex(center, normal, color);
        int first = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2f * MathF.PI * s / segments;
            AddVertex(center + (u * MathF.Cos(th) + v * MathF.Sin(th)) * radius, normal, color);
        }
        for (int s = 0; s < segments; s++) AddTriangle(c, first + s, first + s + 1);
    }

    /// <summary>Appends a copy of another mesh (all its sub-meshes into the current one), placed by <paramref name="m"/>.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 m, Color? color = null)
    {
        var nm = NormalMatrix(m);
        int baseIndex = _v.Count;
        var verts = mesh.vertices;
        var norms = mesh.normals;
        var cols = mesh.colors;
        for (int i = 0; i < verts.Length; i++)
        {
            var n = i < norms.Length ? Vector3.TransformNormal(norms[i], nm) : Vector3.UnitY;
            if (n.LengthSquared() > 1e-20f) n = Vector3.Normalize(n);
            Color? c = cols != null && i < cols.Length ? (color ?? Color.white) * cols[i] : color;
            AddVertex(Vector3.Transform(verts[i], m), n, c);
        }
        var list = _subs[CurrentSubMesh];
        var t = mesh.triangles;
        bool flip = m.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            list.Add(baseIndex + t[i]);
            list.Add(baseIndex + (flip ? t[i + 2] : t[i + 1]));
            list.Add(baseIndex + (flip ? t[i + 1] : t[i + 2]));
        }
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            vertices = [.. _v],
            normals = [.. _n],
            colors = _anyColor ? [.. _c] : null,
        };
        var lists = new List<int[]>(_subs.Count);
        foreach (var s in _subs) lists.Add([.. s]);
        mesh.SetSubMeshes(lists);
        return mesh;
    }

    void Grid(int start, int rows, int segments)
    {
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                AddTriangle(a, b, d);
                AddTriangle(a, d, c);
            }
    }

    /// <summary>Inverse transpose of the upper 3×3, so normals stay perpendicular under non-uniform scale.</summary>
    internal static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0f;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }
}
