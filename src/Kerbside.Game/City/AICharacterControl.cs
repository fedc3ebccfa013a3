using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Locomotion;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Wanted;

namespace Kerbside.Game.City;

/// <summary>
/// A pedestrian's mind: wanders from one random point of the navigation mesh to the next, dies
/// under a fast car or when its health runs out (ragdoll, death cry, a wanted-level rise, a coin,
/// gone ten seconds later) and can be brought back by the police job.
/// </summary>
public class AICharacterControl : Component
{
    /// <summary>Health a pedestrian gets back when resurrected.</summary>
    public const float ResurrectHealth = 40f;
    /// <summary>Seconds a pooled pedestrian's body stays after death.</summary>
    public const float CorpseSeconds = 10f;

    /// <summary>The pedestrian's navigation agent; found when started.</summary>
    public NavAgent? agent { get; private set; }
    /// <summary>Moves and animates the body; found when started.</summary>
    public HumanoidLocomotion? character { get; private set; }
    /// <summary>Root of the ragdoll bones.</summary>
    public SceneObject? playerRoot;
    /// <summary>One is chosen at random on death; must not be empty.</summary>
    public AudioClip[] deathSoundClips = [];
    Vector3 minBoundsPoint = new(float.PositiveInfinity);
    Vector3 maxBoundsPoint = new(float.NegativeInfinity);
    float boundsSize = float.NegativeInfinity;
    /// <summary>When set the pedestrian does nothing in its frame step (passengers).</summary>
    public bool stay;
    /// <summary>Set on pooled pedestrians; cleared on passengers that must survive.</summary>
    public bool destroyOnDead = true;

    /// <summary>Seconds over which a walking pedestrian's progress is judged.</summary>
    const float ProgressCheckSeconds = 3f;
    /// <summary>Share of its walking speed below which a pedestrian counts as held up.</summary>
    const float HeldUpShare = 0.25f;
    [NoCopy] Vector3 _progressFrom;
    [NoCopy] float _progressSeconds;
    [NoCopy] FleeFromGunfire? _flee;

    // OnDead runs once per death: several car colliders can touch in one physics step.
    [NoCopy] bool _dead;
    // Sized for a ragdoll up front: a pooled body's first outing allocates nothing.
    [NoCopy] readonly List<Rigidbody> _bodies = new(16);
    [NoCopy] readonly List<Collider> _colliders = new(32);
    // Recorded on the template and copied with it (the bones re-pointed at the copy's own).
    Transform[] _restBones = [];
    Vector3[] _restPositions = [];
    Quaternion[] _restRotations = [];

    /// <summary>True from death until resurrection.</summary>
    public bool IsDead => _dead;

    protected override void OnStarted()
    {
        agent = GetComponent<NavAgent>() ?? GetComponentInChildren<NavAgent>();
        character = GetComponent<HumanoidLocomotion>();
        _flee = GetComponent<FleeFromGunfire>();
        if (agent != null)
        {
            agent.UpdateRotation = false;
            agent.UpdatePosition = true;
        }
        if (_restBones.Length == 0) RecordRestPose();
        DisableRagdoll(false);
    }

    protected override void OnStep()
    {
        var a = agent;
        if (stay || a == null || !a.Exists || !a.Enabled || a.PathPending) return;
        var flee = _flee;
        if (flee == null || !flee.Exists || !flee.Enabled || !flee.Steer(a)) MuckAbout();
        var c = character;
        if (c == null || !c.Exists) return;
        if (a.RemainingDistance > a.StoppingDistance) c.Move(a.DesiredVelocity * 0.5f, false, false);
        else c.Move(Vector3.Zero, false, false);
    }

    /// <summary>
    /// Picks a new random destination once the agent has come to rest, or when it has been held up
    /// (a knot of people at a corner, someone standing in the way) for a while.
    /// </summary>
    protected virtual void MuckAbout()
    {
        var a = agent;
        if (a == null) return;
        if (a.DesiredVelocity.Length() < 0.1f)
        {
            a.SetDestination(GetRandomTargetPoint());
            RestartProgressCheck();
        }
        else if (HeldUp(a)) a.SetDestination(GetRandomTargetPoint());
    }

    /// <summary>
    /// True once per check when the pedestrian covered less than <see cref="HeldUpShare"/> of what
    /// its speed would take it. Without it, people whose paths all round the same corner push
    /// against each other there for good, and the knots only grow as the game goes on.
    /// </summary>
    bool HeldUp(NavAgent a)
    {
        _progressSeconds += Time.Delta;
        if (_progressSeconds < ProgressCheckSeconds) return false;
        var here = Transform.Position;
        var moved = here - _progressFrom;
        moved.Y = 0f;
        float expected = a.Speed * _progressSeconds;
        RestartProgressCheck();
        return moved.LengthSquared() < HeldUpShare * HeldUpShare * expected * expected;
    }

    void RestartProgressCheck()
    {
        _progressFrom = Transform.Position;
        _progressSeconds = 0f;
    }

    /// <summary>A random point of the scene's whole navigation mesh (or near it, when the sample misses).</summary>
    Vector3 GetRandomTargetPoint()
    {
        var mesh = agent?.Mesh ?? NavMesh.Active;
        if (mesh == null) return Transform.Position;
        if (boundsSize < 0f)
        {
            var box = MeshBox.Of(mesh);
            minBoundsPoint = box.Min;
            maxBoundsPoint = box.Max;
            boundsSize = Vector3.Distance(minBoundsPoint, maxBoundsPoint);
        }
        var p = new Vector3(
            GameRandom.Range(minBoundsPoint.X, maxBoundsPoint.X),
            GameRandom.Range(minBoundsPoint.Y, maxBoundsPoint.Y),
            GameRandom.Range(minBoundsPoint.Z, maxBoundsPoint.Z));
        mesh.SamplePosition(p, out var hit, boundsSize / 100f, 1);
        return hit.Position;
    }

    /// <summary><paramref name="active"/> true turns the ragdoll on (simulated bones, colliders on); false turns it off.</summary>
    void DisableRagdoll(bool active)
    {
        if (playerRoot == null || !playerRoot.Exists) return;
        _bodies.Clear();
        playerRoot.GetComponentsInChildren(_bodies);
        foreach (var rb in _bodies)
        {
            rb.isKinematic = !active;
            // PERF: a switched-off bone touches nothing, so it waits outside the physics world
            // instead of being moved there every step to follow the walk.
            rb.Enabled = active;
        }
        _colliders.Clear();
        playerRoot.GetComponentsInChildren(_colliders);
        foreach (var col in _colliders) col.Enabled = active;
    }

    /// <summary>The living body's collider touched another: a car faster than 3 m/s kills.</summary>
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.thisCollider.SceneObject != SceneObject) return;
        if (Ragdoll.IsFastCar(contact)) OnDead();
    }

    /// <summary>Death; also the "OnDead" message the character health sends at 0.</summary>
    void OnDead()
    {
        if (_dead) return;
        _dead = true;
        var health = GetComponent<CharacterHealth>();
        if (health != null) health.Health = 0f;

        var a = agent;
        if (destroyOnDead)
        {
            SceneObject.Destroy(this);
            if (a != null) SceneObject.Destroy(a);
        }
        else
        {
            Enabled = false;
            if (a != null && a.Exists) a.Enabled = false;
        }

        var body = GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        var living = GetComponent<Collider>();
        if (living != null) living.isTrigger = true;
        if (character != null && character.Exists) character.Enabled = false;

        DisableRagdoll(true);

        var source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        if (deathSoundClips.Length > 0)
        {
            source.clip = deathSoundClips[GameRandom.Range(0, deathSoundClips.Length)];
            source.Play();
        }
        else Log.Warning($"AICharacterControl on '{SceneObject.Name}': no death sounds");

        if (!destroyOnDead) return;
        var offence = Offence.Instance;
        if (offence != null && offence.Exists) offence.PedastrianKilled();
        SceneObject.Destroy(SceneObject, CorpseSeconds);
        SceneObject.FindFirst<GameController>()?.SpawnCoin(Transform.Position, Transform.Rotation);
    }

    /// <summary>Brings a dead pedestrian back with 40 health, walking again.</summary>
    public void OnResurect()
    {
        var health = GetComponent<CharacterHealth>();
        if (health != null) health.Health = ResurrectHealth;
        Enabled = true;

        var body = GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
        var living = GetComponent<Collider>();
        if (living != null) living.isTrigger = false;

        if (agent == null || !agent.Exists) agent = SceneObject.AddComponent<NavAgent>();
        agent.Enabled = true;
        agent.UpdateRotation = false;
        agent.UpdatePosition = true;

        if (character != null && character.Exists)
        {
            character.Enabled = true;
            character.Revive();
        }
        DisableRagdoll(false);
        RestorePose();
        _dead = false;
    }

    /// <summary>
    /// The ragdoll leaves the bones wherever they fell; a resurrected body stands on the pose recorded
    /// here again. Templates record it once; a body built directly records it when it starts.
    /// </summary>
    public void RecordRestPose()
    {
        if (playerRoot == null || !playerRoot.Exists) return;
        var bones = new List<Transform>();
        Collect(playerRoot.Transform, bones);
        _restBones = [.. bones];
        _restPositions = new Vector3[bones.Count];
        _restRotations = new Quaternion[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            _restPositions[i] = bones[i].LocalPosition;
            _restRotations[i] = bones[i].LocalRotation;
        }

        static void Collect(Transform t, List<Transform> into)
        {
            into.Add(t);
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
        }
    }

    void RestorePose()
    {
        int n = Math.Min(_restBones.Length, Math.Min(_restPositions.Length, _restRotations.Length));
        for (int i = 0; i < n; i++)
        {
            var bone = _restBones[i];
            if (bone == null || !bone.SceneObject.Exists) continue;
            bone.LocalPosition = _restPositions[i];
            bone.LocalRotation = _restRotations[i];
        }
    }

    /// <summary>The bounding box of a navigation mesh, worked out once per mesh and shared by its pedestrians.</summary>
    sealed class MeshBox
    {
        public Vector3 Min = new(float.PositiveInfinity), Max = new(float.NegativeInfinity);

        static readonly ConditionalWeakTable<NavMesh, MeshBox> Boxes = [];

        public static MeshBox Of(NavMesh mesh) => Boxes.GetValue(mesh, static m =>
        {
            var box = new MeshBox();
            foreach (var v in m.CalculateTriangulation().Vertices)
            {
                box.Min = Vector3.Min(box.Min, v);
                box.Max = Vector3.Max(box.Max, v);
            }
            return box;
        });
    }
}
