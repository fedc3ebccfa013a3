using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Shooter;
using RenderCamera = Kerbside.Engine.Rendering.Camera;

namespace Kerbside.Game.Cameras;

// Auto-targeting, the straight-ahead fire assist and the centre crosshair.
public sealed partial class ThirdPersonCamera
{
    public const string EnemyTag = "Enemy";
    /// <summary>How far short of a wall the fire origin stays when the gun position lies past it (m).</summary>
    public const float GunWallGap = 0.05f;
    /// <summary>A gun position farther than this from the character's axis is not held by it (one on the camera, say) and is left alone (m).</summary>
    public const float GunReach = 1f;

    // The short ray from the character's axis to its gun position; a handful of hits is plenty.
    [NoCopy] readonly RaycastHit[] _gunHits = new RaycastHit[8];
    [NoCopy] Vector3 _gunOrigin;

    /// <summary>
    /// Picks the on-screen enemy closest in direction to the view, inside the aim cone and range
    /// and with a clear line from the gun; the character looks and fires at it and the target
    /// cross marks it. With none, falls back to <see cref="LookAndFireForward"/>.
    /// </summary>
    internal void findTarget(Vector3 _cameraPosition)
    {
        var motor = Target;
        if (motor == null || !motor.Exists) return;
        var p = (m_Transform ?? Transform).Position;
        var main = RenderCamera.main;
        var f = main != null ? main.Transform.Forward : (m_Transform ?? Transform).Forward;
        float coneLimit = MathF.Cos(AutoAimPrecision * MathUtil.Deg2Rad);
        float best = -1f;
        bool found = false;
        var aimPoint = Vector3.Zero;
        _gunOrigin = GunOrigin();

        var registry = CharacterRegistry.Active;
        if (registry != null)
        {
            var entries = registry.Entries;
            var self = motor.SceneObject;
            for (int i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                var obj = entry.Object;
                // Cheap tests first: the line-of-fire test casts a ray.
                if (obj == null || !obj.Exists || obj == self) continue;
                // Listed until the registry's next rebuild; firing on at a body wastes the clip.
                if (entry.IsDead) continue;
                if (!entry.IsInSight(0.01f)) continue;
                var pos = obj.Transform.Position;
                if (!CheckWall(pos)) continue;
                var flat = new Vector3(pos.X - p.X, 0f, pos.Z - p.Z);
                float l = flat.Length();
                if (!(l > 0f && l < AutoAimDistance)) continue;
                float score = Vector3.Dot(f, flat / l);
                if (score <= coneLimit || score <= best) continue;
                best = score;
                found = true;
                float height = entry.Motor is { } m && m.Exists ? m.CurrentHeight : 0f;
                aimPoint = pos + Vector3.UnitY * (height * 0.8f);
            }
        }

        if (found)
        {
            SetFireOrigin(motor, p, _gunOrigin);
            EDM?.TargetCrossON(aimPoint);
            motor.SetLookTarget(aimPoint);
            motor.FireTarget = aimPoint;
            return;
        }
        EDM?.TargetCrossOFF();
        LookAndFireForward(_cameraPosition);
    }

    /// <summary>Line of fire from the gun to a point 1.5 m above <paramref name="obj"/>: true only when the first thing hit is an enemy.</summary>
    bool CheckWall(Vector3 obj)
    {
        var g = _gunOrigin;
        var dir = obj + new Vector3(0f, 1.5f, 0f) - g;
        if (!Physics.Raycast(g, dir, out var hit)) return false;
        var col = hit.collider;
        if (col == null) return false;
        var body = col.attachedRigidbody;
        var owner = body != null ? body.SceneObject : col.SceneObject;
        return owner.CompareTag(EnemyTag);
    }

    /// <summary>
    /// The character looks 1000 m along the view and fires at the nearest surface the view's
    /// centre ray hits beyond the character's top (one metre past it when aiming precisely).
    /// </summary>
    internal void LookAndFireForward(Vector3 _cameraPosition)
    {
        var motor = Target;
        if (motor == null || !motor.Exists) return;
        var own = m_Transform ?? Transform;
        var p = own.Position;
        var f = own.Forward;
        var lookPoint = p + f * 1000f;
        motor.SetLookTarget(lookPoint);

        float near = Vector3.Distance(_cameraPosition, motor.Top);
        float far = Vector3.Distance(_cameraPosition, lookPoint);
        var firePoint = lookPoint;
        var self = motor.SceneObject;
        int n = Physics.RaycastNonAlloc(p, f, _hits);
        for (int i = 0; i < n; i++)
        {
            ref readonly var hit = ref _hits[i];
            var col = hit.collider;
            if (col == null || col.SceneObject == self || col.isTrigger) continue;
            float a = Vector3.Distance(_cameraPosition, hit.point);
            if (!(near < a && a < far)) continue;
            firePoint = motor.IsAimingPrecisely ? hit.point + f : hit.point;
            far = a;
        }
        _lastTargetDistance = Vector3.Distance(p, firePoint);
        motor.FireTarget = firePoint;
        SetFireOrigin(motor, p, GunOrigin());
    }

    /// <summary>Toggles automatic targeting; the target cross goes at once and comes back with the next target found.</summary>
    public void EnableAutoCross()
    {
        autoCross = !autoCross;
        EDM?.TargetCrossOFF();
    }

    void SetFireOrigin(CharacterMotor motor, Vector3 cameraPosition, Vector3 gunOrigin) =>
        motor.Gun?.SetFireOrigin(useGunPosition && GunPosition != null ? gunOrigin : cameraPosition);

    /// <summary>
    /// Where shots and line-of-fire tests start: <see cref="GunPosition"/>, unless a wall stands
    /// between the character's axis and the gun it holds. A character pressed against a wall holds
    /// its gun position a few centimetres past the wall's face, and from there it would pick and hit
    /// enemies behind the wall; the origin then stays just short of the wall.
    /// </summary>
    Vector3 GunOrigin()
    {
        if (GunPosition == null) return (m_Transform ?? Transform).Position;
        var g = GunPosition.Position;
        var motor = Target;
        if (motor == null || !motor.Exists) return g;
        var self = motor.Transform;
        var axis = new Vector3(self.Position.X, g.Y, self.Position.Z);
        var d = g - axis;
        float len = d.Length();
        if (!(len > 1e-4f) || len > GunReach) return g;
        d /= len;
        int n = Physics.RaycastNonAlloc(axis, d, _gunHits, len, new QueryFilter(includeTriggers: false));
        float nearest = len;
        for (int i = 0; i < n; i++)
        {
            var hit = _gunHits[i];
            _gunHits[i] = default;
            var c = hit.collider;
            if (c == null || c.Transform.IsChildOf(self)) continue;
            nearest = MathF.Min(nearest, hit.distance);
        }
        return nearest < len ? axis + d * MathF.Max(0f, nearest - GunWallGap) : g;
    }

    protected override void OnGui()
    {
        if (Crosshair == null || !IsCrosshairEnabled) return;
        float w = Screen.width, h = Screen.height;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        var gun = Target != null && Target.Exists ? Target.Gun : null;
        var cam = GetComponent<RenderCamera>();
        if (gun != null && cam != null)
        {
            // Follow the muzzle as recoil throws it off the target line.
            float d = _lastTargetDistance;
            var origin = gun.Origin;
            var a = cam.WorldToScreenPoint(origin + gun.TargetDirection * d);
            var b = cam.WorldToScreenPoint(origin + gun.Direction * d);
            float recoil = gun.RecoilIntensity;
            // Screen points count y upward, the GUI downward.
            centre.X += (b.X - a.X) * recoil;
            centre.Y -= (b.Y - a.Y) * recoil;
        }
        float size = CrosshairSize * h;
        var previous = Gui.color;
        Gui.color = new Color(1f, 1f, 1f, _crosshairAlpha);
        Gui.DrawTexture(new Rect(centre.X - size * 0.5f, centre.Y - size * 0.5f, size, size), Crosshair);
        Gui.color = previous;
    }
}
