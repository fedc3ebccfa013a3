using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Common;

/// <summary>
/// A soft dark blob on the ground under something that moves (a car, a character), so it stands
/// on the street instead of floating. It lies flat on the nearest static surface below, turns
/// with its owner's heading, leans a little away from the sun and fades as the owner rises.
/// Only how things look: it has no collider and changes nothing in the game.
/// </summary>
public sealed class ContactShadow : Component
{
    // Configuration.
    /// <summary>Half the blob's width (x) and length (z) in metres, at the ground.</summary>
    public Vector2 halfSize = new(0.45f, 0.45f);
    /// <summary>The blob fades out as the owner's origin rises this far above the ground.</summary>
    public float fadeHeight = 3f;
    /// <summary>The blob's own renderer, a child of this object.</summary>
    public MeshRenderer? blob;

    // Run-time state.
    [NoCopy] readonly RaycastHit[] _hits = new RaycastHit[8];
    [NoCopy] Vector3 _probedAt = new(float.NaN);
    [NoCopy] float _groundY;
    [NoCopy] bool _ground;
    [NoCopy] RenderRegistry? _registry;

    const float ProbeUp = 1.5f, ProbeDown = 12f, GroundLift = 0.05f;
    // Re-probe the ground only after this much travel: the city's ground changes at kerbs only.
    const float ReprobeDistanceSq = 0.3f * 0.3f;

    static Mesh? _mesh;
    // Just under 1, so it draws blended and the vertex alpha makes the soft rim.
    static readonly Material Dark = new("Contact shadow", new Color(0.02f, 0.02f, 0.03f, 0.99f)) { unlit = true };

    /// <summary>A blob of that half size under <paramref name="owner"/>.</summary>
    public static ContactShadow Attach(SceneObject owner, float halfWidth, float halfLength)
    {
        var o = new SceneObject("Contact shadow", owner.Transform) { Layer = Layers.IgnoreRaycast };
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = BlobMesh();
        r.sharedMaterials = [Dark];
        var s = owner.AddComponent<ContactShadow>();
        s.halfSize = new Vector2(halfWidth, halfLength);
        s.blob = r;
        return s;
    }

    /// <summary>A unit disc, dark in the middle and clear at the rim (vertex alpha), seen from above.</summary>
    static Mesh BlobMesh()
    {
        if (_mesh != null) return _mesh;
        const int n = 20;
        // The builder turns every triangle to face its normal, so the disc faces up whatever the order.
        var mb = new MeshBuilder();
        var up = Vector3.UnitY;
        int centre = mb.AddVertex(Vector3.Zero, up, new Color(1f, 1f, 1f, 0.55f));
        var inner = new int[n];
        var outer = new int[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            inner[i] = mb.AddVertex(dir * 0.6f, up, new Color(1f, 1f, 1f, 0.38f));
            outer[i] = mb.AddVertex(dir, up, new Color(1f, 1f, 1f, 0f));
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            mb.AddTriangle(centre, inner[i], inner[j]);
            mb.AddTriangle(inner[i], outer[i], outer[j]);
            mb.AddTriangle(inner[i], outer[j], inner[j]);
        }
        _mesh = mb.ToMesh("Contact shadow");
        return _mesh;
    }

    protected override void OnLateStep()
    {
        if (blob == null) return;
        var p = Transform.Position;
        if (!(Vector3.DistanceSquared(p, _probedAt) < ReprobeDistanceSq)) Probe(p);
        var t = blob.Transform;
        float height = p.Y - _groundY;
        float fade = _ground ? Math.Clamp(1f - height / MathF.Max(0.1f, fadeHeight), 0f, 1f) : 0f;
        if (fade <= 0.01f)
        {
            t.LocalScale = Vector3.Zero;
            return;
        }
        // A low sun stretches the blob away from it a little; contact shadows stay mostly under.
        var reg = _registry ??= SceneObject.Scene?.FindSystem<RenderRegistry>();
        var sunDir = (reg != null ? reg.Settings.ResolveSun(reg, null)?.direction : null) ?? new Vector3(0f, -1f, 0f);
        var lean = new Vector3(sunDir.X, 0f, sunDir.Z) * (0.25f + MathF.Max(0f, height) * 0.3f);
        float yaw = MathUtil.ToEuler(Transform.Rotation).Y;
        // The city draws pavements and lots a few centimetres above their colliders.
        t.Position = new Vector3(p.X, _groundY + GroundLift, p.Z) + lean;
        t.Rotation = MathUtil.Euler(0f, yaw, 0f);
        float grow = 1f + MathF.Max(0f, height) * 0.15f;
        t.LocalScale = WorldToLocalScale(new Vector3(halfSize.X * grow, 1f, halfSize.Y * grow) * (0.6f + 0.4f * fade));
    }

    Vector3 WorldToLocalScale(Vector3 world)
    {
        var s = Transform.LossyScale;
        return new Vector3(world.X / Nz(s.X), world.Y / Nz(s.Y), world.Z / Nz(s.Z));
    }

    static float Nz(float v) => MathF.Abs(v) < 1e-4f ? 1f : v;

    void Probe(Vector3 p)
    {
        _probedAt = p;
        _ground = false;
        int n = Physics.RaycastNonAlloc(p + new Vector3(0f, ProbeUp, 0f), -Vector3.UnitY, _hits, ProbeUp + ProbeDown, new QueryFilter(Layers.DefaultQueryMask, includeTriggers: false));
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            ref readonly var h = ref _hits[i];
            // The ground is what does not move: the owner's own body and other movers are skipped.
            if (h.rigidbody != null) continue;
            if (h.distance < best) { best = h.distance; _groundY = h.point.Y; _ground = true; }
        }
    }
}
