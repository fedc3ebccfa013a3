using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>
/// The view cone of an armed AI character drawn flat on the ground in front of it: faint while
/// the character is unaware, red once it is aware. Reads the field of view and sight distance of
/// the <see cref="ICombatAI"/> on the same object.
/// </summary>
public sealed class SightCone : Component
{
    /// <summary>Off hides every cone (a display setting).</summary>
    public static bool Visible = true;
    /// <summary>Slices of the fan; the cone is one small mesh shared by every character with the same view.</summary>
    public int Segments = 18;
    /// <summary>Height above the character's feet, clear of the floor.</summary>
    public float Lift = 0.04f;

    static readonly Material Unaware = new("Sight cone", new Color(1f, 0.92f, 0.45f, 0.2f)) { unlit = true };
    static readonly Material Aware = new("Sight cone aware", new Color(1f, 0.12f, 0.08f, 0.3f)) { unlit = true };
    /// <summary>How much of the colour is left at the far rim: the cone fades out toward the sight distance.</summary>
    const float RimAlpha = 0.08f;
    static readonly Dictionary<(float fov, float distance, int segments), Mesh> Meshes = [];

    [NoCopy] SceneObject? _cone;
    [NoCopy] MeshRenderer? _renderer;
    [NoCopy] ICombatAI? _ai;
    [NoCopy] CharacterMotor? _motor;
    [NoCopy] float _builtFov = float.NaN, _builtDistance = float.NaN;

    /// <summary>The drawn cone (for tests); null until started.</summary>
    public MeshRenderer? Renderer => _renderer;

    protected override void OnStarted()
    {
        _ai = GetComponent<ICombatAI>();
        _motor = GetComponent<CharacterMotor>();
        _cone = new SceneObject("Sight Cone", Transform);
        _cone.Transform.LocalPosition = new Vector3(0f, Lift, 0f);
        _renderer = _cone.AddComponent<MeshRenderer>();
        _renderer.sharedMaterial = Unaware;
        _cone.SetActive(false);
    }

    protected override void OnLateStep()
    {
        if (_cone == null || !_cone.Exists || _renderer == null) return;
        if (_ai == null || (_ai is Component c && !c.Exists)) _ai = GetComponent<ICombatAI>();
        if (_motor == null || !_motor.Exists) _motor = GetComponent<CharacterMotor>();
        bool show = Visible && _ai != null && (_ai is not Component ac || ac.IsActiveAndEnabled)
            && _motor != null && _motor.IsAlive && _motor.Weapons.Length > 0
            && _ai.FieldOfView > 0f && _ai.SightDistance > 0f;
        if (_cone.ActiveSelf != show) _cone.SetActive(show);
        if (!show) return;

        float fov = MathF.Min(_ai!.FieldOfView, 360f), distance = _ai.SightDistance;
        if (fov != _builtFov || distance != _builtDistance)
        {
            _builtFov = fov;
            _builtDistance = distance;
            _renderer.mesh = MeshFor(fov, distance, Math.Max(2, Segments));
        }
        var material = _ai.IsAware ? Aware : Unaware;
        if (_renderer.sharedMaterial != material) _renderer.sharedMaterial = material;
    }

    protected override void OnDeactivated()
    {
        if (_cone != null && _cone.Exists) _cone.SetActive(false);
    }

    /// <summary>A flat fan about +z in the character's own space, one per view.</summary>
    public static Mesh MeshFor(float fov, float distance, int segments)
    {
        if (Meshes.TryGetValue((fov, distance, segments), out var mesh)) return mesh;
        var b = new MeshBuilder();
        int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, Color.white);
        var rim = new Color(1f, 1f, 1f, RimAlpha);
        float half = fov * 0.5f * MathUtil.Deg2Rad;
        int previous = -1;
        for (int i = 0; i <= segments; i++)
        {
            float a = -half + 2f * half * i / segments;
            int v = b.AddVertex(new Vector3(MathF.Sin(a) * distance, 0f, MathF.Cos(a) * distance), Vector3.UnitY, rim);
            if (previous >= 0) b.AddTriangle(centre, previous, v);
            previous = v;
        }
        mesh = b.ToMesh($"Sight cone {fov:0}° {distance:0} m");
        Meshes[(fov, distance, segments)] = mesh;
        return mesh;
    }
}
