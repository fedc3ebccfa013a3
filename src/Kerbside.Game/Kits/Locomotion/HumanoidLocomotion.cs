using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Kits.Locomotion;

/// <summary>
/// Moves and animates a humanoid. <see cref="Move"/> takes a velocity and crouch and jump flags
/// (walkers such as pedestrians); <see cref="Animate"/> only poses the body for a character whose
/// motion is done elsewhere (a character motor). The pose is procedural, on the joints of a
/// <see cref="HumanoidRig"/>: a walk that turns into a run with speed, crouching, an aim pose with
/// both hands forward, a jump tuck and a fall on the back when dead.
/// </summary>
public sealed class HumanoidLocomotion : Component
{
    /// <summary><see cref="Move"/> moves the object (its simulated body, else its transform); clear it when something else moves it.</summary>
    public bool ApplyMovement = true;
    /// <summary>Smoothing rate (per second) of turning toward the movement.</summary>
    public float TurnRate = 10f;
    /// <summary>Metres covered by one full walk cycle at walking pace; longer when running.</summary>
    public float StrideLength = 1.3f;
    /// <summary>Speed (m/s) from which the walk is fully a run.</summary>
    public float RunSpeed = 4f;
    public float JumpSpeed = 4.5f;
    /// <summary>Seconds the fall takes when the character dies.</summary>
    public float DeathFallTime = 0.7f;

    [NoCopy] float _goalSpeed, _speed, _crouch, _aim, _aimPitch, _air, _phase, _dead;
    [NoCopy] bool _goalCrouch, _goalAim, _grounded = true, _isDead;
    [NoCopy] HumanoidRig? _rig;

    public bool IsDead => _isDead;
    /// <summary>Smoothed horizontal speed the pose is animated with.</summary>
    public float AnimatedSpeed => _speed;
    public float CrouchAmount => _crouch;
    public float AimAmount => _aim;
    /// <summary>Position in the walk cycle, 0…1.</summary>
    public float Phase => _phase;
    /// <summary>The rig it animates: the active one when the object carries several models (one shown at a time).</summary>
    public HumanoidRig? Rig =>
        _rig != null && _rig.Exists && _rig.SceneObject.ActiveInHierarchy ? _rig
        : _rig = GetComponentInChildren<HumanoidRig>() ?? (_rig != null && _rig.Exists ? _rig : GetComponentInChildren<HumanoidRig>(true));

    /// <summary>
    /// Walks with <paramref name="velocity"/> (m/s; only its horizontal part moves and turns the
    /// body), crouching or jumping when asked. Call once per frame step.
    /// </summary>
    public void Move(Vector3 velocity, bool crouch, bool jump)
    {
        if (_isDead) return;
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        if (!IsFinite(flat)) flat = Vector3.Zero;
        float speed = flat.Length();
        float dt = Time.Delta;
        var body = GetComponent<Rigidbody>();
        bool simulated = body != null && body.Enabled && !body.isKinematic;
        bool grounded = !simulated || MathF.Abs(body!.velocity.Y) < 0.5f;
        if (ApplyMovement)
        {
            if (simulated)
            {
                var v = body!.velocity;
                float vy = jump && grounded ? JumpSpeed : v.Y;
                body.velocity = new Vector3(flat.X, vy, flat.Z);
            }
            else Transform.Position += flat * dt;
        }
        if (speed > 0.1f) TurnToward(flat, dt);
        Animate(speed, crouch, false, 0f, grounded);
    }

    /// <summary>Sets this frame's pose goals; the pose eases toward them in the late step.</summary>
    public void Animate(float speed, bool crouch, bool aim, float aimPitch, bool grounded)
    {
        _goalSpeed = float.IsFinite(speed) ? MathF.Max(0f, speed) : 0f;
        _goalCrouch = crouch;
        _goalAim = aim;
        _aimPitch = float.IsFinite(aimPitch) ? Math.Clamp(aimPitch, -80f, 80f) : 0f;
        _grounded = grounded;
    }

    /// <summary>Turns the object about the vertical axis toward a horizontal direction (smoothed).</summary>
    public void TurnToward(Vector3 direction, float dt)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-6f) return;
        var goal = MathUtil.LookRotation(direction, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, MathUtil.Clamp01(TurnRate * dt));
    }

    /// <summary>Falls over and stays down until <see cref="Revive"/>.</summary>
    public void Die()
    {
        _isDead = true;
        _goalSpeed = 0f;
        _goalAim = false;
    }

    public void Revive()
    {
        _isDead = false;
        _dead = 0f;
        ApplyPose();
    }

    protected override void OnLateStep()
    {
        float dt = Time.Delta;
        _speed += (_goalSpeed - _speed) * MathUtil.Clamp01(10f * dt);
        _crouch += ((_goalCrouch ? 1f : 0f) - _crouch) * MathUtil.Clamp01(8f * dt);
        _aim += ((_goalAim && !_isDead ? 1f : 0f) - _aim) * MathUtil.Clamp01(12f * dt);
        _air += ((_grounded ? 0f : 1f) - _air) * MathUtil.Clamp01(10f * dt);
        float stride = StrideLength + 0.2f * _speed;
        float before = _phase;
        _phase = (_phase + dt * _speed / MathF.Max(0.1f, stride)) % 1f;
        // A foot lands at each half of the cycle.
        bool landed = (_phase < before) || (before < 0.5f && _phase >= 0.5f);
        if (landed && _grounded && !_isDead && _speed > 0.6f) Footstep();
        if (_isDead && DeathFallTime > 0f) _dead = MathF.Min(1f, _dead + dt / DeathFallTime);
        else if (_isDead) _dead = 1f;
        // The pose keeps whatever the last frame asked; a new frame must ask again.
        _goalSpeed = 0f;
        ApplyPose();
    }

    /// <summary>Footsteps are heard this far from the listener.</summary>
    public const float FootstepRange = 16f;
    static AudioClip? _step;
    static AudioClip StepClip => _step ??= Synth.NoiseBurst(0.09f, 0.5f, 45f, seed: 57, name: "footstep");

    void Footstep()
    {
        var at = Transform.Position;
        AudioListener.GetPose(out var ear, out _);
        if (Vector3.DistanceSquared(ear, at) > FootstepRange * FootstepRange) return;
        AudioSource.PlayClipAtPoint(StepClip, at, 0.12f + 0.1f * MathUtil.Clamp01(_speed / RunSpeed));
    }

    void ApplyPose()
    {
        var rig = Rig;
        if (rig == null) return;
        float run = MathUtil.Clamp01((_speed - 2f) / MathF.Max(0.1f, RunSpeed - 2f));
        float moving = MathUtil.Clamp01(_speed / 0.6f);
        float amp = (28f + 20f * run) * moving * (1f - 0.5f * _crouch);
        float s = MathF.Sin(_phase * MathF.Tau);
        float c = MathF.Cos(_phase * MathF.Tau);
        float knee = (20f + 40f * run) * moving;
        float crouch = _crouch;

        // Legs: a negative pitch swings a leg forward, a positive one bends the knee back.
        float thighL = -amp * s - 80f * crouch - 35f * _air;
        float thighR = amp * s - 80f * crouch - 35f * _air;
        float shinL = knee * MathF.Max(0f, c) + 115f * crouch + 60f * _air;
        float shinR = knee * MathF.Max(0f, -c) + 115f * crouch + 60f * _air;
        SetPitch(rig.ThighL, thighL);
        SetPitch(rig.ThighR, thighR);
        SetPitch(rig.ShinL, shinL);
        SetPitch(rig.ShinR, shinR);
        SetPitch(rig.FootL, -(thighL + shinL) * 0.8f);
        SetPitch(rig.FootR, -(thighR + shinR) * 0.8f);

        float bob = 0.03f * moving * MathF.Abs(c);
        if (rig.Hips != null) rig.Hips.LocalPosition = new Vector3(0f, rig.HipHeight - 0.4f * crouch - bob, -0.08f * crouch);
        SetPitch(rig.Spine, 20f * crouch + 10f * run + 0.3f * _aimPitch * _aim);
        SetPitch(rig.Head, -10f * crouch - 8f * run * (1f - _aim) + 0.5f * _aimPitch * _aim);

        // Arms swing against the legs; aiming brings both hands forward to the gun.
        float swing = 0.8f * amp * s;
        float aimPitch = -90f + _aimPitch;
        SetArm(rig.UpperArmL, Lerp(swing, aimPitch + 10f, _aim), Lerp(0f, 35f, _aim));
        SetArm(rig.UpperArmR, Lerp(-swing, aimPitch, _aim), Lerp(0f, -5f, _aim));
        SetPitch(rig.ForearmL, Lerp(-15f - 45f * run, -35f, _aim));
        SetPitch(rig.ForearmR, Lerp(-15f - 45f * run, -5f, _aim));

        if (rig.Root != null)
        {
            float e = _dead * _dead * (3f - 2f * _dead);
            rig.Root.LocalRotation = MathUtil.Euler(-90f * e, 0f, 0f);
            rig.Root.LocalPosition = new Vector3(0f, 0.13f * e, 0f);
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static void SetPitch(Transform? t, float pitch)
    {
        if (t != null) t.LocalRotation = MathUtil.Euler(pitch, 0f, 0f);
    }

    static void SetArm(Transform? t, float pitch, float yaw)
    {
        if (t != null) t.LocalRotation = MathUtil.Euler(pitch, yaw, 0f);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
