/*
 * Keeps a tree of poses in which the local values are the stored truth and the world values are
 * worked out on demand. Setters change a local value and call Invalidate, which marks the node and
 * its subtree stale; world getters call Refresh, which brings the parent chain up to date first
 * and then combines it with the local values. World setters convert into the parent's space before
 * storing. SetParent also hands over to SceneObject.OnParentChanged, which corrects the scene's
 * root list and active state, while SetParentRaw only relinks.
 */
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// cached and recomputed lazily; a dirty node's descendants are always dirty too.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Valid only while _dirty is false, so read these after Refresh and never straight from the
    /// field.
    /// </summary>
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _worldScale = Vector3.One;
    bool _dirty = true;

    /// <summary>
    /// The two links mirror each other: a node is in its parent's _children exactly when _parent
    /// points there, so change both together.
    /// </summary>
    Transform? _parent;
    readonly List<Transform> _children = [];

    /// <summary>Bumped on every change to this node or an ancestor: physics and drawing use it to skip unchanged objects.</summary>
    public int Version { get; private set; }

    public SceneObject SceneObject { get; }

    /// <summary>
    /// The physics world that keeps static colliders on this node, told of every change so its
    /// step touches only the statics that moved instead of walking them all.
    /// </summary>
    internal Physics.PhysicsWorld? StaticWatcher;
    internal int StaticWatchCount;
    /// <summary>
    /// Set by Invalidate before it tells the watcher, so further changes stay silent until the flag
    /// is cleared.
    /// </summary>
    internal bool StaticQueued;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>
    /// Assigning an equal value still invalidates and bumps Version, since no comparison is made.
    /// </summary>
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Invalidate(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Invalidate(); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            // Inverts the parent's full pose: under an unrotated parent at (10,0,0) with scale 2,
            // world (14,0,0) is stored as local (2,0,0).
            _localPosition = _parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // World rotation is parent * local, so local is inverse(parent) * world; normalizing
            // stops rounding error from building up.
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            Invalidate();
        }
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>World scale, ignoring any skew a rotated parent would add.</summary>
    public Vector3 LossyScale { get { Refresh(); return _worldScale; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        // Scale, then rotate, then move; InverseTransformPoint undoes these in the opposite order.
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        // The conjugate equals the inverse here because Refresh and the setters keep rotations at
        // unit length.
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Conjugate(_worldRotation));
        return new Vector3(SafeDiv(v.X, _worldScale.X), SafeDiv(v.Y, _worldScale.Y), SafeDiv(v.Z, _worldScale.Z));
    }

    /// <summary>
    /// Directions ignore scale and position, so length is kept; TransformVector applies scale as
    /// well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));
    public Vector3 TransformVector(Vector3 local) { Refresh(); return Vector3.Transform(local * _worldScale, _worldRotation); }

    /// <summary>Local-to-world matrix in System.Numerics' row-vector convention.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            // With row vectors the leftmost matrix acts first, which gives the same scale, rotate,
            // move order as TransformPoint.
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles about the local axes (or world axes when <paramref name="worldSpace"/>).</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = MathUtil.Euler(euler);
        // In a quaternion product the right factor acts first: q on the left turns about world
        // axes, q on the right about the node's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        // The axis must not be zero, because normalizing a zero vector yields NaN.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it is.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent; meeting this node, the new parent itself included, would
        // close a loop and make Refresh and Root run without end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // The world pose must be read before relinking, while it still follows from the old
        // parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            if (parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                var pr = parent.Rotation; var psc = parent.LossyScale;
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
                _localPosition = parent.InverseTransformPoint(wp);
                // Divides out the new parent's scale per axis: world scale 3 under a parent of
                // scale 2 becomes local 1.5.
                _localScale = new Vector3(SafeDiv(ws.X, psc.X), SafeDiv(ws.Y, psc.Y), SafeDiv(ws.Z, psc.Z));
            }
        }
        // The fields above were written directly, so the cache is invalidated here, before
        // OnParentChanged runs component hooks that may read the pose.
        Invalidate();
        SceneObject.OnParentChanged(wasRoot);
    }

    /// <summary>Finds a direct child by name, or a descendant by a slash-separated path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with the name is taken at each step, with no return to try a later
            // sibling of the same name.
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree (this node excluded) by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    internal List<Transform> ChildList => _children;

    /// <summary>Re-parents without keeping the world pose and without lifecycle side effects.</summary>
    internal void SetParentRaw(Transform? parent)
    {
        // No loop check and no OnParentChanged call: the caller must keep the scene's root list
        // and active state right, as SceneObject's constructor and DestroyNow do.
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        Invalidate();
    }

    void Invalidate()
    {
        // Counted, and the watcher told, before the early return, so a change to an already dirty
        // node is still noticed.
        Version++;
        if (StaticWatcher != null && !StaticQueued)
        {
            StaticQueued = true;
            StaticWatcher.StaticTransformChanged(this);
        }
        // The subtree is already dirty, so repeated moves without a read between them walk the
        // descendants only once.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate();
    }

    void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            // The parent must be current first; this recursion also ensures that a clean node has
            // only clean ancestors, which Invalidate's early return relies on.
            _parent.Refresh();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
            // A local offset of (3,0,0) under an unrotated parent at (10,0,0) with scale 2 lands
            // at (16,0,0).
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        _dirty = false;
    }

    /// <summary>
    /// Gives 0 for a near-zero divisor, so a flattened axis does not put infinity or NaN into local
    /// values.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
