/*
 * Shows a brief sphere wherever a shot lands. While active, the component holds the Gun.Impacts
 * slot, and each ShotLanded call takes the next puff in the ring, sets its colour, resets its age
 * and draws it. OnLateStep then ages the running puffs, redraws them through Show and hides those
 * whose time is up. The arrays run in parallel, one index per puff, and stay empty until OnCreated
 * fills them.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Look;

/// <summary>
/// A small puff where each shot lands: grey dust off walls and the ground, bright sparks off cars
/// and other bodies. A fixed ring of puffs is reused, so a long gunfight makes nothing new.
/// </summary>
public sealed class ImpactPuffs : Component, IShotImpacts
{
    // Configuration.
    public int count = 24;
    public float seconds = 0.35f;
    public float size = 0.35f;
    public Color dust = new(0.72f, 0.68f, 0.62f, 0.8f);
    public Color sparks = new(1f, 0.78f, 0.35f, 0.9f);

    // Run-time state.
    [NoCopy] SceneObject[] _puffs = [];
    [NoCopy] Material[] _mats = [];
    /// <summary>
    /// Seconds since the puff's shot landed. Infinity marks a puff that has not been used yet, so
    /// the age test in OnLateStep skips it.
    /// </summary>
    [NoCopy] float[] _age = [];
    [NoCopy] Color[] _colour = [];
    [NoCopy] int _next;

    public int Live { get; private set; }

    protected override void OnCreated()
    {
        _puffs = new SceneObject[count];
        _mats = new Material[count];
        _age = new float[count];
        _colour = new Color[count];
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Impact puff", Transform) { Layer = Layers.IgnoreRaycast };
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(PrimitiveType.Sphere).lod ?? Mesh.Primitive(PrimitiveType.Sphere);
            // One material per puff, because Show writes a different colour and alpha to each.
            _mats[i] = new Material("Impact puff", dust) { unlit = true };
            r.sharedMaterials = [_mats[i]];
            o.SetActive(false);
            _puffs[i] = o;
            _age[i] = float.PositiveInfinity;
        }
    }

    protected override void OnActivated() => Gun.Impacts = this;

    protected override void OnDeactivated()
    {
        // Another instance may have registered since, so only its own registration is cleared.
        if (Gun.Impacts == this) Gun.Impacts = null;
    }

    public void ShotLanded(Vector3 point, Vector3 normal, Collider collider)
    {
        if (_puffs.Length == 0 || !Exists) return;
        int i = _next;
        // The ring wraps without checking whether the slot is free: with 24 puffs, a 25th shot
        // within 0.35 s restarts the first one.
        _next = (_next + 1) % _puffs.Length;
        bool hard = collider != null && collider.attachedRigidbody != null;
        _colour[i] = hard ? sparks : dust;
        _age[i] = 0f;
        var o = _puffs[i];
        // A missing or near-zero normal falls back to straight up. The 0.06 offset lifts the
        // centre off the surface.
        o.Transform.Position = point + (normal.LengthSquared() > 0.5f ? normal : Vector3.UnitY) * 0.06f;
        o.SetActive(true);
        Show(i);
    }

    protected override void OnLateStep()
    {
        float dt = Time.Delta;
        int live = 0;
        for (int i = 0; i < _puffs.Length; i++)
        {
            if (!(_age[i] < seconds)) continue;
            _age[i] += dt;
            if (_age[i] >= seconds) { _puffs[i].SetActive(false); continue; }
            live++;
            Show(i);
        }
        Live = live;
    }

    void Show(int i)
    {
        // With the default size, the scale runs from 0.14 at t = 0 to 0.56 at t = 1. At t = 0.5
        // the alpha is still 75% of the colour's own.
        float t = Math.Clamp(_age[i] / seconds, 0f, 1f);
        // Grows fast, then fades as it spreads.
        float s = size * (0.4f + 1.2f * MathF.Sqrt(t));
        _puffs[i].Transform.LocalScale = new Vector3(s);
        var c = _colour[i];
        c.a *= 1f - t * t;
        _mats[i].color = c;
    }
}
