using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>
/// A hitscan gun held by a character. Shots start at the fire origin (the muzzle, unless someone
/// named another point for this frame, such as a camera's gun position) and fly toward the
/// target; the first solid collider that is not the shooter's own takes an "OnHit" with a
/// <see cref="HitRecord"/>. Recoil kicks the barrel up and settles again.
/// </summary>
public sealed class Gun : Component
{
    public int ClipSize = 30;
    /// <summary>Rounds in the clip.</summary>
    public int LoadedBullets = 30;
    /// <summary>Rounds carried besides the clip, spent by reloads; negative: never runs out.</summary>
    public int ReserveBullets = -1;
    public float Damage = 20f;
    /// <summary>Shots per second.</summary>
    public float Rate = 8f;
    /// <summary>Range of a shot in metres.</summary>
    public float Distance = 80f;
    /// <summary>Seconds a reload takes.</summary>
    public float ReloadDuration = 1.6f;
    /// <summary>Recoil added by each shot, 0…1.</summary>
    public float RecoilPerShot = 0.25f;
    /// <summary>Rate (per second) at which recoil settles back to 0.</summary>
    public float RecoilRecovery = 6f;
    /// <summary>Barrel kick in degrees at full recoil.</summary>
    public float RecoilAngle = 4f;
    /// <summary>Random spread of a shot in degrees at full recoil.</summary>
    public float RecoilSpread = 1.5f;
    /// <summary>Push given to a simulated body that a shot hits (newton-seconds).</summary>
    public float HitImpulse = 1.5f;
    public int LayerMask = Layers.DefaultQueryMask;

    /// <summary>The muzzle; the gun's own transform when unset.</summary>
    public Transform? Muzzle;
    /// <summary>Shown for <see cref="FlashDuration"/> after each shot.</summary>
    public SceneObject? Flash;
    public float FlashDuration = 0.05f;
    /// <summary>A thin box stretched from the muzzle to where each shot ends, shown with the flash.</summary>
    public SceneObject? Tracer;
    /// <summary>Played at the muzzle for each shot; a short made-up bang when unset.</summary>
    public AudioClip? ShotSound;
    public float ShotVolume = 0.55f;
    public bool PlaySound = true;

    static AudioClip? _defaultShot;
    static AudioClip DefaultShot => _defaultShot ??= Synth.NoiseBurst(0.16f, 0.7f, 28f, seed: 7, name: "gunshot");

    /// <summary>Where the gun points: written every frame by its character.</summary>
    public Vector3 Target;

    [NoCopy] float _cooldown, _reloadLeft, _flashLeft, _recoil;
    [NoCopy] Vector3 _fireOrigin;
    [NoCopy] long _fireOriginFrame = -1;
    [NoCopy] CharacterMotor? _owner;
    [NoCopy] readonly RaycastHit[] _hits = new RaycastHit[32];
    // One record per gun, refilled for every hit: a burst allocates nothing. Receivers that
    // keep a hit past its message copy it.
    [NoCopy] readonly HitRecord _record = new();

    /// <summary>Fired each time a shot leaves the gun (sound, effects); the hit is null for a miss.</summary>
    public event Action<Gun, HitRecord?>? Fired;

    public CharacterMotor? Character
    {
        get => _owner != null && _owner.Exists ? _owner : _owner = GetComponentInParent<CharacterMotor>(true);
        set => _owner = value;
    }

    public bool IsReloading => _reloadLeft > 0f;
    public bool IsEmpty => LoadedBullets <= 0;
    public bool IsFull => LoadedBullets >= ClipSize;
    /// <summary>0 when settled, up to 1 right after a burst.</summary>
    public float RecoilIntensity => _recoil;
    public bool CanFireNow => !IsReloading && LoadedBullets > 0 && _cooldown <= 0f;

    /// <summary>The muzzle's world position.</summary>
    public Vector3 Origin => (Muzzle ?? Transform).Position;

    /// <summary>
    /// Names the world point shots start from (a camera's gun position). A camera names it in its
    /// late step and the motor fires in the next frame's step, so it holds through the next frame,
    /// then reverts to the muzzle.
    /// </summary>
    public void SetFireOrigin(Vector3 point)
    {
        _fireOrigin = point;
        _fireOriginFrame = Runtime.Current?.Clock.FrameCount ?? -1;
    }

    /// <summary>Where shots start: the point named this frame or the last, else the muzzle.</summary>
    public Vector3 FireOrigin =>
        _fireOriginFrame >= 0 && (Runtime.Current?.Clock.FrameCount ?? long.MaxValue) - _fireOriginFrame <= 1 ? _fireOrigin : Origin;

    /// <summary>Unit direction from the muzzle toward the target.</summary>
    public Vector3 TargetDirection => SafeDirection(Target - Origin, (Muzzle ?? Transform).Forward);

    /// <summary>Where the barrel actually points: the target direction kicked up by the recoil.</summary>
    public Vector3 Direction => Kick(TargetDirection, _recoil * RecoilAngle);

    /// <summary>
    /// The gun's ray along its line of fire, from the fire origin toward the target up to its
    /// range, past the shooter's own colliders and trigger volumes. False (and no collider) for a miss.
    /// </summary>
    public bool Raycast(out RaycastHit hit)
    {
        var from = FireOrigin;
        return Cast(from, SafeDirection(Target - from, TargetDirection), out hit);
    }

    bool Cast(Vector3 from, Vector3 dir, out RaycastHit hit)
    {
        hit = default;
        int n = Physics.RaycastNonAlloc(from, dir, _hits, Distance, new QueryFilter(LayerMask, includeTriggers: false));
        var owner = Character?.Transform;
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].collider;
            if (c == null || (owner != null && c.Transform.IsChildOf(owner))) continue;
            hit = _hits[i];
            return true;
        }
        return false;
    }

    /// <summary>The scene's impact effects (a puff where a shot lands); none when null.</summary>
    public static IShotImpacts? Impacts;

    /// <summary>Fires one shot when the gun can (loaded, not reloading, rate allows). Returns whether it fired.</summary>
    public bool TryFire()
    {
        if (!CanFireNow) return false;
        LoadedBullets--;
        _cooldown = Rate > 0f ? 1f / Rate : 0f;

        var from = FireOrigin;
        var dir = SafeDirection(Target - from, TargetDirection);
        if (_recoil > 0f && RecoilSpread > 0f)
        {
            var wobble = GameRandom.InsideUnitSphere * (MathF.Tan(_recoil * RecoilSpread * MathUtil.Deg2Rad));
            dir = SafeDirection(dir + wobble, dir);
        }
        _recoil = MathF.Min(1f, _recoil + RecoilPerShot);

        HitRecord? record = null;
        Vector3 end;
        if (Cast(from, dir, out var hit))
        {
            end = hit.point;
            Impacts?.ShotLanded(hit.point, hit.normal, hit.collider);
            record = _record;
            record.Damage = Damage;
            record.Point = hit.point;
            record.Normal = hit.normal;
            record.Shooter = Character?.SceneObject;
            var body = hit.collider.attachedRigidbody;
            if (body != null && !body.isKinematic && HitImpulse > 0f)
                body.AddForceAtPosition(dir * HitImpulse, hit.point, ForceMode.Impulse);
            hit.collider.SceneObject.SendMessage(ShooterMessages.OnHit, record);
        }
        else end = from + dir * Distance;

        ShowEffects(end);
        Gunfire.Report(from, end);
        if (PlaySound) AudioSource.PlayClipAtPoint(ShotSound ?? DefaultShot, Origin, ShotVolume);
        try { Fired?.Invoke(this, record); }
        catch (Exception e) { Log.Exception(e, $"Gun '{SceneObject.Name}' fired handler"); }
        return true;
    }

    /// <summary>Starts a reload unless the clip is full or one is running.</summary>
    public bool Reload()
    {
        if (IsReloading || IsFull || ReloadDuration < 0f || ReserveBullets == 0) return false;
        _reloadLeft = MathF.Max(ReloadDuration, 1e-4f);
        return true;
    }

    public void CancelReload() => _reloadLeft = 0f;

    protected override void OnStep()
    {
        float dt = Time.Delta;
        if (_cooldown > 0f) _cooldown -= dt;
        if (_reloadLeft > 0f)
        {
            _reloadLeft -= dt;
            if (_reloadLeft <= 0f)
            {
                _reloadLeft = 0f;
                int want = Math.Max(ClipSize, 0) - Math.Max(LoadedBullets, 0);
                if (ReserveBullets >= 0)
                {
                    want = Math.Min(want, ReserveBullets);
                    ReserveBullets -= want;
                }
                LoadedBullets = Math.Max(LoadedBullets, 0) + want;
            }
        }
        _recoil += (0f - _recoil) * MathUtil.Clamp01(RecoilRecovery * dt);
        if (_recoil < 1e-4f) _recoil = 0f;
        if (_flashLeft > 0f)
        {
            _flashLeft -= dt;
            if (_flashLeft <= 0f) HideEffects();
        }
    }

    protected override void OnDeactivated()
    {
        HideEffects();
        CancelReload();
    }

    void ShowEffects(Vector3 end)
    {
        _flashLeft = FlashDuration;
        if (Flash != null && Flash.Exists)
        {
            Flash.SetActive(true);
            Flash.Transform.LocalRotation *= MathUtil.Euler(0f, 0f, GameRandom.Range(0f, 360f));
        }
        if (Tracer != null && Tracer.Exists)
        {
            var start = Origin;
            var d = end - start;
            float len = d.Length();
            if (len > 0.05f)
            {
                var t = Tracer.Transform;
                t.Position = start + d * 0.5f;
                t.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
                var s = t.LocalScale;
                t.LocalScale = new Vector3(s.X, s.Y, len);
                Tracer.SetActive(true);
            }
        }
    }

    void HideEffects()
    {
        _flashLeft = 0f;
        if (Flash != null && Flash.Exists) Flash.SetActive(false);
        if (Tracer != null && Tracer.Exists) Tracer.SetActive(false);
    }

    static Vector3 SafeDirection(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        if (l > 1e-5f && float.IsFinite(l)) return v / l;
        float f = fallback.Length();
        return f > 1e-5f ? fallback / f : Vector3.UnitZ;
    }

    /// <summary>Turns a direction up by <paramref name="degrees"/> about its own horizontal side axis.</summary>
    static Vector3 Kick(Vector3 dir, float degrees)
    {
        if (degrees == 0f) return dir;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        if (side.LengthSquared() < 1e-8f) return dir;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(side), -degrees * MathUtil.Deg2Rad);
        return Vector3.Normalize(Vector3.Transform(dir, q));
    }
}
