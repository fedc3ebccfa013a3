using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.CombatAI;

/// <summary>
/// Fights for one armed AI character. Every frame step it picks an enemy, decides whether it is
/// aware of it, chooses a combat state, chooses where to stand (a cover, an approach point or a
/// retreat point) and feeds the character motor with weapon, aim, fire, cover and movement
/// inputs. Expects a <see cref="CharacterMotor"/>, a <see cref="CharacterHealth"/> and a
/// <see cref="NavAgent"/> on its own object.
/// </summary>
/// <remarks>
/// Split by concern: awareness and lifecycle here; sight and geometry queries in
/// <c>AIController.Perception.cs</c>; the frame step, aiming and firing in <c>AIController.Frame.cs</c>;
/// the cover, approach and retreat searches in <c>AIController.Positions.cs</c>; the state choice in
/// <c>AIController.States.cs</c>.
/// </remarks>
public sealed partial class AIController : Component, ICombatAI
{
    // ---- settings (configuration; templates and scenes may change any of them) ----------------

    public AIBehaviourSettings Behaviour = new();
    public AIFightingSettings Fighting = new();
    public AICharacterDistanceSettings CharacterDistances = new();
    public AICoverSettings Cover = new();
    public AIViewSettings View = new();
    public AIBurstSettings WalkingBursts = new();
    public AICoverBurstSettings CoveredApproachBursts = AICoverBurstSettings.ApproachDefaults;
    public AICoverBurstSettings CoveredFightingBursts = AICoverBurstSettings.FightingDefaults;
    /// <summary>Show the shooter kit's sight cone on the ground in front of the character.</summary>
    public bool ShowSightCone = true;

    /// <summary>How far past a tall cover's corner the sight and fire origins are placed.</summary>
    const float _tallCoverAimOffset = 0.25f;

    // ---- run-time state ------------------------------------------------------------------------

    // Awareness.
    [NoCopy] bool _isAware;
    [NoCopy] bool _isGettingAware;
    [NoCopy] float _reaction;

    // Aim.
    [NoCopy] Vector3 _target;
    [NoCopy] Vector3 _currentTarget;
    [NoCopy] float _targetDelay;
    /// <summary>Side of the chosen tall cover: −1 left corner, +1 right corner, 0 none.</summary>
    [NoCopy] int _targetDirection;

    // The fight.
    [NoCopy] SceneObject? _enemy;
    [NoCopy] AIState _state = AIState.none;
    [NoCopy] AISituation _situation;
    [NoCopy] float _stateTime;
    [NoCopy] float _walkingBurstWait;

    // Buffers, made once with the component: the frame step and the searches allocate nothing.
    [NoCopy] readonly RaycastHit[] _hits = new RaycastHit[64];
    // One overlap buffer for every controller on the thread: the searches never nest, and a buffer
    // grown once stays grown for all of them.
    [ThreadStatic] static Collider[]? _overlaps;
    const int OverlapBufferSize = 128;
    [NoCopy] readonly NavMeshPath _coverPath = new(CoverCorners);
    [NoCopy] readonly Vector3[] _coverCorners = new Vector3[CoverCorners];
    [NoCopy] readonly NavMeshPath _approachPath = new(ApproachCorners);
    [NoCopy] readonly Vector3[] _approachCorners = new Vector3[ApproachCorners];
    const int CoverCorners = 32;
    const int ApproachCorners = 16;

    // Peers, found once and checked before use.
    [NoCopy] Transform? m_Transform;
    [NoCopy] CharacterMotor? _motor;
    [NoCopy] CharacterHealth? _health;
    [NoCopy] NavAgent? _agent;
    [NoCopy] CharacterRegistry? _registry;
    [NoCopy] CharacterEntry _self;

    // ---- public surface ------------------------------------------------------------------------

    /// <summary>The character is aware of its enemy (final once set).</summary>
    public bool IsAware => _isAware;
    /// <summary>The reaction delay after the character's own first sighting is running.</summary>
    public bool IsGettingAware => _isGettingAware;
    public AIState State => _state;
    /// <summary>The situation stored when the state was last set, with the destination chosen for it.</summary>
    public AISituation Situation => _situation;
    /// <summary>The enemy being fought; null before one is chosen or once its object is gone.</summary>
    public SceneObject? Enemy => _enemy != null && _enemy.Exists ? _enemy : null;
    /// <summary>Seconds since the state was last entered.</summary>
    public float StateTime => _stateTime;
    public float FieldOfView => View.FieldOfView;

    // Test seams: the stored state, situation and clocks, set directly to build a case.
    internal ref AISituation SituationRef => ref _situation;
    internal AIState StateValue { get => _state; set => _state = value; }
    internal float StateTimeValue { get => _stateTime; set => _stateTime = value; }
    internal float WalkingBurstWait { get => _walkingBurstWait; set => _walkingBurstWait = value; }
    internal int TargetDirection { get => _targetDirection; set => _targetDirection = value; }
    internal Vector3 AimTarget => _target;
    internal Vector3 CurrentAimTarget => _currentTarget;
    internal void SetAim(Vector3 target, Vector3 current)
    {
        _target = target;
        _currentTarget = current;
    }
    internal float Reaction => _reaction;
    /// <summary>Runs one frame step now (benchmarks time it with the component disabled).</summary>
    internal void StepNow() => OnStep();
    internal SceneObject? EnemyValue { get => _enemy; set => _enemy = value; }
    public float SightDistance => View.SightDistance;

    /// <summary>
    /// "OnHit" from a gun: aware at once, and every same-side combat AI in the registry (this one
    /// included) hears of it.
    /// </summary>
    public void OnHit(HitRecord? hit)
    {
        _ = hit;
        _isAware = true;
        var registry = Registry;
        if (registry == null) return;
        var self = registry.GetEntry(SceneObject);
        var entries = registry.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.AI is AIController ai && ai.Exists && CharacterRegistry.IsSameSide(e, self)) ai.OnFriendHit(SceneObject);
        }
    }

    /// <summary>"OnFriendHit": a friend was hit; close by, or in sight, this character becomes aware.</summary>
    public void OnFriendHit(SceneObject? friend)
    {
        if (friend == null || !friend.Exists || !Exists) return;
        noticeFriend(friend);
    }

    /// <summary>
    /// Back to how a new controller starts (unaware, no enemy, state none, clocks at 0), settings
    /// kept: for a pooled character before its next turn, in place of a fresh component.
    /// </summary>
    public void Restart()
    {
        _isAware = _isGettingAware = false;
        _reaction = _targetDelay = _stateTime = _walkingBurstWait = 0f;
        _target = _currentTarget = Vector3.Zero;
        _targetDirection = 0;
        _enemy = null;
        _state = AIState.none;
        _situation = default;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void OnCreated() => FindPeers();

    protected override void OnActivated()
    {
        FindPeers();
        if (_motor != null) CharacterRegistry.Of(SceneObject)?.AddMotor(_motor);
    }

    protected override void OnDeactivated()
    {
        if (_motor != null) CharacterRegistry.Of(SceneObject)?.RemoveMotor(_motor);
    }

    protected override void OnStarted()
    {
        m_Transform = Transform;
        FindPeers();
        if (ShowSightCone && GetComponent<SightCone>() == null) SceneObject.AddComponent<SightCone>();
    }

    void FindPeers()
    {
        if (!Exists) return;
        if (_motor == null || !_motor.Exists) _motor = GetComponent<CharacterMotor>();
        if (_health == null || !_health.Exists) _health = GetComponent<CharacterHealth>();
        if (_agent == null || !_agent.Exists) _agent = GetComponent<NavAgent>();
    }

    CharacterRegistry? Registry => _registry ??= Exists ? CharacterRegistry.Of(SceneObject) : null;

    Vector3 Position => (m_Transform ?? Transform).Position;
    Vector3 Forward => (m_Transform ?? Transform).Forward;

    // ---- awareness -----------------------------------------------------------------------------

    /// <summary>The friend's-hit rule, also used by friend propagation.</summary>
    void noticeFriend(SceneObject friend)
    {
        var p = friend.Transform.Position;
        float d2 = Vector3.DistanceSquared(Position, p);
        if (d2 < Sq(View.CommunicationDistance)) _isAware = true;
        else if (d2 < Sq(View.SightDistance) && !_isAware && isInViewCone(p) && isInSight(friend, View.NoticeDistance))
            _isAware = true;
    }

    /// <summary>Aware friends nearby, or in sight, make this character aware.</summary>
    internal void propagateFromFriends()
    {
        var registry = Registry;
        if (registry == null) return;
        var entries = registry.Entries;
        var own = SceneObject;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Object == own || e.Object == null || !e.Object.Exists) continue;
            if (e.AI is not AIController ai || !CharacterRegistry.IsSameSide(e, _self) || !ai._isAware) continue;
            noticeFriend(e.Object);
        }
    }

    /// <summary>The character's own detection of its enemy: close and standing, or in the view cone and in sight.</summary>
    internal void detectEnemy(SceneObject enemy)
    {
        var p = enemy.Transform.Position;
        float d2 = Vector3.DistanceSquared(p, Position);
        if (d2 < Sq(View.NoticeDistance) && !isCrouching(enemy)) _isAware = true;
        else if (d2 < Sq(View.SightDistance) && !_isAware && isInViewCone(p) && isInSight(enemy, View.SightDistance))
            _isAware = true;
    }

    /// <summary>
    /// Holds the character back after its own first sighting. Returns false when the frame step
    /// ends here (weapon 0 has been selected).
    /// </summary>
    internal bool passReactionGate(bool wasAware, CharacterMotor motor)
    {
        if (_isGettingAware)
        {
            if (_reaction < float.Epsilon)
            {
                _isGettingAware = false;
                _isAware = true;
                return true;
            }
            _reaction -= Time.Delta;
            if (_isAware) return true;
            motor.InputWeapon(0);
            return false;
        }
        if (_isAware && !wasAware)
        {
            _isGettingAware = true;
            _isAware = false;
            _reaction = Fighting.ReactionTime;
            motor.InputWeapon(0);
            return false;
        }
        if (_isAware) return true;
        motor.InputWeapon(0);
        return false;
    }

    /// <summary>Within half the field of view of the forward direction (a point on top of the character counts as 90°).</summary>
    internal bool isInViewCone(Vector3 position)
    {
        var d = position - Position;
        float len = d.Length();
        float dot = len < 0.00001f ? 0f : Vector3.Dot(Forward, d / len);
        return AngleOf(dot) <= View.FieldOfView * 0.5f;
    }

    static float Sq(float x) => x * x;

    /// <summary>Degrees (0 to 180) from the cosine, clamped against rounding.</summary>
    static float AngleOf(float cos) => MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathUtil.Rad2Deg;
}
