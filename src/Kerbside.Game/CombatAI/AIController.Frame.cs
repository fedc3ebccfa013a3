using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.CombatAI;

// The frame step: awareness, enemy choice, aiming, firing, the state choice and steering.
public sealed partial class AIController
{
    // Aim: the part of the enemy aimed at, as fractions of its height.
    const float AimHigh = 0.8f, AimLow = 0.3f;
    /// <summary>Below this dot product the enemy hides behind its cover as seen from here.</summary>
    const float CoverFacing = -0.1f;
    const float AimHeightFactor = 0.8f;
    /// <summary>Per second, the rate at which the smoothed aim follows the sampled one.</summary>
    const float AimSmoothing = 10f;
    /// <summary>Closer than this (horizontally) the look target is pushed out, so the character does not look at its feet.</summary>
    const float CloseLookSq = 4f;
    const float CloseLookPush = 2f;
    /// <summary>The aim has settled when the smoothed aim is this close (squared) to the sample.</summary>
    const float AimSettledSq = 0.25f;
    const float SightReach = 9999f;
    /// <summary>A character whose head (this high) is on screen counts as seen.</summary>
    const float CameraCheckHeight = 2f;

    // Steering.
    const float ArrivalSq = 1f;
    const float SnapSq = 0.0025f;
    /// <summary>How far the agent may run ahead of the character.</summary>
    const float AgentLead = 1.5f;
    /// <summary>An agent this far from the character has lost it and is restarted.</summary>
    const float AgentDrift = 4f;
    const float StalledSpeedSq = 0.01f;
    const float AgentSpeedOutOfCover = 3.5f, AgentSpeedInCover = 1.8f;
    const float RunMagnitude = 1f, WalkMagnitude = 0.5f;

    protected override void OnStep()
    {
        float dt = Time.Delta;
        var registry = Registry;
        registry?.RefreshIfDue();
        _self = registry?.GetEntry(SceneObject) ?? default;
        _stateTime += dt;

        if (!_isAware) propagateFromFriends();
        bool wasAware = _isAware;

        FindPeersIfLost();
        var agent = _agent;
        if (agent != null)
        {
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
            agent.UpdateUpAxis = false;
            agent.AutoRepath = true;
            agent.AutoBraking = false;
            // Fights cross roads and yards alike.
            agent.AreaMask = NavAreas.AllAreas;
        }

        var motor = _motor;
        if (motor == null || !motor.IsAlive)
        {
            _state = AIState.none;
            if (agent != null) agent.Enabled = false;
            return;
        }
        if (agent != null) agent.Enabled = true;

        var enemy = chooseEnemy(registry);
        if (enemy == null) return;
        var enemyMotor = enemy.GetComponent<CharacterMotor>();
        if (enemyMotor != null && !enemyMotor.IsAlive) return;

        detectEnemy(enemy);
        if (!passReactionGate(wasAware, motor)) return;

        var position = Position;
        var enemyPosition = enemy.Transform.Position;
        var aim = aimPoint(enemy, enemyMotor, position, enemyPosition);

        if (!wasAware)
        {
            _currentTarget = _target;
            sampleAim(aim);
        }
        else if (_targetDelay < float.Epsilon) sampleAim(aim);
        else _targetDelay -= dt;
        _currentTarget += (_target - _currentTarget) * MathUtil.Clamp01(dt * AimSmoothing);

        int weapon = Fighting.WeaponToUse < 1 ? 0 : Math.Min(Fighting.WeaponToUse, motor.Weapons.Length);
        motor.InputWeapon(weapon);

        motor.SetLookTarget(lookTarget(position, aim));
        float radius = Fighting.TargetRadius.At(Vector3.Distance(position, enemyPosition));
        motor.FireTarget = _currentTarget + radius * new Vector3(GameRandom.Range(-1, 1), GameRandom.Range(-1, 1), GameRandom.Range(-1, 1));

        if (motor.IsInTallCover)
        {
            if (_targetDirection < 0) motor.InputStandLeft();
            else if (_targetDirection > 0) motor.InputStandRight();
        }
        if (_situation.IsTargetCoverGood && _state is AIState.fireInCover or AIState.hideInCover) motor.InputMaintainCover();

        fire(motor, enemy, position);

        _walkingBurstWait += dt;
        if (_walkingBurstWait > WalkingBursts.Wait + WalkingBursts.Duration) _walkingBurstWait = 0f;

        var next = updateSituation(_situation);
        if (!isStateStillValid(_state, _stateTime, _situation, next))
        {
            setState(calcState(next, _state, _stateTime), next);
            switch (_state)
            {
                case AIState.takeCover:
                    updateCover(ref _situation, motor, false);
                    break;
                case AIState.approach:
                    if (_situation.IsEnemyInCover && enemyMotor != null) updateApproachCovered(ref _situation, enemyMotor);
                    else if (agent != null) updateApproachFree(ref _situation, agent);
                    break;
                case AIState.retreat:
                    if (agent != null) updateRetreat(ref _situation, agent);
                    break;
            }
            if (agent != null) updateAgent(agent, _situation.TargetPosition);
        }

        // Asked again while it lasts: a reload asked for during a weapon change would be lost.
        if (_state == AIState.reloadInCover) motor.InputReload();
        if (_state is AIState.takeCover or AIState.approach or AIState.retreat) steer(motor, agent);
    }

    void FindPeersIfLost()
    {
        if (_motor == null || !_motor.Exists || _agent != null && !_agent.Exists || _health != null && !_health.Exists) FindPeers();
    }

    /// <summary>The first registry entry on another side; kept while its object exists.</summary>
    SceneObject? chooseEnemy(CharacterRegistry? registry)
    {
        if (_enemy != null && _enemy.Exists) return _enemy;
        _enemy = null;
        if (registry == null) return null;
        var entries = registry.Entries;
        var own = SceneObject;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Object == null || e.Object == own || !e.Object.Exists) continue;
            if (CharacterRegistry.IsSameSide(e, _self)) continue;
            _enemy = e.Object;
            return _enemy;
        }
        return null;
    }

    /// <summary>High on a standing enemy or one hiding behind its cover; low on one crouching or peeking over it.</summary>
    static Vector3 aimPoint(SceneObject enemy, CharacterMotor? enemyMotor, Vector3 position, Vector3 enemyPosition)
    {
        float fraction;
        if (enemyMotor != null && enemyMotor.IsInCover && enemyMotor.Cover is { } cover)
        {
            var d = enemyPosition - position;
            float len = d.Length();
            var dir = len < 0.00001f ? Vector3.Zero : d / len;
            fraction = Vector3.Dot(cover.Forward, dir) < CoverFacing ? AimHigh : AimLow;
        }
        else fraction = enemyMotor != null && enemyMotor.IsCrouching ? AimLow : AimHigh;
        float height = enemyMotor != null ? enemyMotor.StandingHeight : DefaultCharacterHeight;
        _ = enemy;
        return enemyPosition + Vector3.UnitY * (fraction * height * AimHeightFactor);
    }

    void sampleAim(Vector3 aim)
    {
        _target = aim;
        _targetDelay = Fighting.ReactionTime;
    }

    static Vector3 lookTarget(Vector3 position, Vector3 aim)
    {
        var flat = new Vector3(aim.X - position.X, 0f, aim.Z - position.Z);
        return flat.LengthSquared() < CloseLookSq ? aim + flat * CloseLookPush : aim;
    }

    bool isWalkingState => _state is AIState.takeCover or AIState.approach or AIState.retreat;

    internal void fire(CharacterMotor motor, SceneObject enemy, Vector3 position)
    {
        if (Behaviour.OnlyFireWhenSeen && !isOnScreen(position)) return;
        if (!Behaviour.CanFire) return;
        if (isPossibleFriendlyFire()) return;
        if (!isWalkingState && _walkingBurstWait >= WalkingBursts.Duration) return;
        if (_situation.IsTargetCoverGood)
        {
            if (Vector3.DistanceSquared(_target, _currentTarget) >= AimSettledSq) return;
            if (_state == AIState.hideInCover) return;
            if (_state == AIState.takeCover && motor.Cover != null) return;
        }
        var origin = position;
        bool tallCover = motor.IsInTallCover;
        if (tallCover && _situation.IsTargetCoverGood && motor.Cover is { } cover)
            origin = _targetDirection < 0 ? cover.LeftCorner(position.Y, _tallCoverAimOffset) : cover.RightCorner(position.Y, _tallCoverAimOffset);
        if (!isInSight(origin, enemy, SightReach)) return;

        if (tallCover && (motor.IsNearLeftCorner || motor.IsNearRightCorner)) motor.InputCornerAim();
        motor.InputZoom();
        if (isBurstWindowOpen) motor.InputFire();
    }

    /// <summary>In a peek the intro aims without firing and the outro holds the aim; elsewhere the window is open.</summary>
    bool isBurstWindowOpen
    {
        get
        {
            if (_state != AIState.fireInCover) return true;
            ref readonly var b = ref Bursts;
            return _stateTime > b.IntroDuration && _stateTime < b.IntroDuration + b.Duration;
        }
    }

    /// <summary>The character's feet, or its head, are on the main camera's screen.</summary>
    static bool isOnScreen(Vector3 position)
    {
        var cam = Camera.main;
        // Without a camera nobody sees the character, so it holds its fire.
        if (cam == null) return false;
        return inViewport(cam.WorldToViewportPoint(position)) || inViewport(cam.WorldToViewportPoint(position + Vector3.UnitY * CameraCheckHeight));
    }

    static bool inViewport(Vector3 v) => v.Z >= 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;

    /// <summary>Drives the character along the agent's path, the agent never more than a short lead ahead.</summary>
    internal void steer(CharacterMotor motor, NavAgent? agent)
    {
        // On the way somewhere else the old cover is left at once: sliding along it would pin the
        // character at its end.
        var held = motor.Cover;
        var target = _situation.TargetCover;
        if (held != null && held != target && (target == null || (held != target.LeftAdjacent && held != target.RightAdjacent)))
            motor.InputLeaveCover();

        var d = _situation.TargetPosition;
        var p = Position;
        var toTarget = d - p;
        float dist2 = toTarget.LengthSquared();
        if (dist2 > ArrivalSq)
        {
            if (agent == null || !agent.IsActiveAndEnabled || !agent.HasPath)
            {
                // No path to follow (no agent, or none off the mesh): head straight for it.
                motor.InputMovement(toTarget / MathF.Sqrt(dist2), RunMagnitude);
                return;
            }
            var v = agent.NextPosition - p;
            float len = v.Length();
            var direction = len > float.Epsilon ? v / len : v;
            if (len > AgentDrift) updateAgent(agent, d);
            else if (len > AgentLead && agent.Velocity.LengthSquared() < StalledSpeedSq) updateAgent(agent, d);
            agent.Speed = len < AgentLead ? (motor.Cover == null ? AgentSpeedOutOfCover : AgentSpeedInCover) : 0f;
            motor.InputMovement(direction, RunMagnitude);
            // A run is quicker than the agent: caught up, the character keeps to the agent's point
            // instead of passing it and turning back every frame.
            if (Time.Delta > 0f) motor.InputMaxSpeed(len / Time.Delta);
        }
        else if (dist2 > SnapSq)
        {
            motor.InputMovement(toTarget / MathF.Sqrt(dist2), WalkMagnitude);
            askForTargetCover(motor);
        }
        else
        {
            (m_Transform ?? Transform).Position = d;
            askForTargetCover(motor);
        }
    }

    /// <summary>
    /// Arrived at the target cover: ask the motor to take it, so the cycle works also for a motor
    /// that takes no cover by itself.
    /// </summary>
    void askForTargetCover(CharacterMotor motor)
    {
        if (_state == AIState.takeCover && _situation.TargetCover != null && motor.Cover == null) motor.InputTakeCover();
    }

    /// <summary>Restarts the agent from the character's position toward <paramref name="value"/>.</summary>
    internal void updateAgent(NavAgent agent, Vector3 value)
    {
        if (!agent.IsActiveAndEnabled) return;
        agent.Warp(Position);
        agent.ResetPath();
        agent.Destination = value;
    }
}
