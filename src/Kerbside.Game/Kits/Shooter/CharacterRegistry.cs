using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>What the registry asks of a combat AI: the component implementing it is found on the character.</summary>
public interface ICombatAI
{
    bool IsAware { get; }
    /// <summary>Full opening angle of the view cone in degrees.</summary>
    float FieldOfView => 0f;
    /// <summary>How far the character sees, in metres.</summary>
    float SightDistance => 0f;
}

/// <summary>
/// One character known to the registry. An entry made for an object that is not a character
/// has no motor, no combat AI and no side.
/// </summary>
public readonly struct CharacterEntry
{
    public readonly SceneObject? Object;
    public readonly CharacterMotor? Motor;
    /// <summary>The character's combat AI; null for the player and for characters without one.</summary>
    public readonly ICombatAI? AI;
    public readonly int Side;
    public readonly bool HasSide;

    public CharacterEntry(SceneObject? obj)
    {
        Object = obj;
        Motor = obj?.GetComponent<CharacterMotor>();
        AI = obj?.GetComponent<ICombatAI>();
        HasSide = Motor != null;
        Side = Motor?.Side ?? 0;
    }

    public bool IsValid => Object != null && Object.Exists;

    /// <summary>Its motor reports it dead; the registry still lists it until its next rebuild.</summary>
    public bool IsDead => Motor is { } m && m.Exists && !m.IsAlive;

    /// <summary>The main camera's viewport point of the character's origin; (0, 0, 0) without an object or a main camera.</summary>
    public Vector3 ViewportPoint
    {
        get
        {
            var cam = Camera.main;
            if (Object == null || !Object.Exists || cam == null) return Vector3.Zero;
            return cam.WorldToViewportPoint(Object.Transform.Position);
        }
    }

    /// <summary>
    /// On screen with a margin <paramref name="margin"/> (in screen heights; negative insets):
    /// in front of the main camera, y within [−m, 1 + m] and x within [−m·H/W, 1 + m·H/W].
    /// </summary>
    public bool IsInSight(float margin)
    {
        if (Object == null || !Object.Exists || Camera.main == null) return false;
        var v = ViewportPoint;
        float mx = margin * Screen.height / Screen.width;
        return v.Z > 0f && v.Y >= -margin && v.Y <= 1f + margin && v.X >= -mx && v.X <= 1f + mx;
    }

    public override string ToString() => $"{Object?.Name ?? "none"} (side {(HasSide ? Side.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}{(AI != null ? ", AI" : "")})";
}

/// <summary>
/// The living characters of a scene, rebuilt at most once per second from the list of character
/// motors. Motors add themselves when activated; a combat AI may add its motor too (adding twice
/// is harmless).
/// </summary>
public sealed class CharacterRegistry
{
    /// <summary>Seconds of game time between two rebuilds.</summary>
    public float RebuildInterval = 1f;

    readonly List<CharacterMotor> _motors = [];
    readonly List<CharacterEntry> _entries = [];
    readonly Dictionary<SceneObject, int> _index = [];
    double _builtAt = double.NegativeInfinity;

    /// <summary>The registry of the active scene; null with no engine or no scene.</summary>
    public static CharacterRegistry? Active => Runtime.Current?.Scenes.Active?.GetSystem<CharacterRegistry>();

    public static CharacterRegistry? Of(SceneObject obj) => obj.Scene?.GetSystem<CharacterRegistry>();

    public IReadOnlyList<CharacterMotor> Motors => _motors;

    public void AddMotor(CharacterMotor motor)
    {
        if (motor != null && !_motors.Contains(motor)) _motors.Add(motor);
    }

    public void RemoveMotor(CharacterMotor motor) => _motors.Remove(motor);

    /// <summary>The entries in order, after a rebuild if one is due.</summary>
    public IReadOnlyList<CharacterEntry> Entries
    {
        get
        {
            RefreshIfDue();
            return _entries;
        }
    }

    /// <summary>Rebuilds when never built or when <see cref="RebuildInterval"/> has passed since the last build.</summary>
    public bool RefreshIfDue()
    {
        double now = Runtime.Current?.Clock.GameTime ?? 0.0;
        if (now - _builtAt < RebuildInterval) return false;
        Rebuild(now);
        return true;
    }

    void Rebuild(double now)
    {
        _builtAt = now;
        _entries.Clear();
        _index.Clear();
        for (int i = 0; i < _motors.Count; i++)
        {
            var m = _motors[i];
            if (!m.Exists || !m.IsAlive || !m.SceneObject.ActiveInHierarchy) continue;
            var obj = m.SceneObject;
            if (_index.ContainsKey(obj)) continue;
            _index[obj] = _entries.Count;
            _entries.Add(new CharacterEntry(obj));
        }
    }

    /// <summary>The entry of <paramref name="obj"/>: the listed one, else one made for it now (no AI and no side unless it is a character).</summary>
    public CharacterEntry GetEntry(SceneObject? obj)
    {
        if (obj == null) return default;
        RefreshIfDue();
        return _index.TryGetValue(obj, out int i) ? _entries[i] : new CharacterEntry(obj);
    }

    /// <summary>Both entries have a side and it is the same one.</summary>
    public static bool IsSameSide(in CharacterEntry a, in CharacterEntry b) => a.HasSide && b.HasSide && a.Side == b.Side;
}
