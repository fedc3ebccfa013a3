using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Vehicles;

/// <summary>
/// A blast applied once, when its object (a wreck, usually) first starts: pushes every rigid
/// body within <see cref="explosionRadius"/> away from <see cref="explosionPoint"/> and hurts
/// the player. Pedestrians, officers and cars are only pushed.
/// </summary>
public sealed class Explosion : Component
{
    public const float PlayerDamage = 110f;
    public const float UpwardsModifier = 3f;
    const int AllLayers = ~0;

    public float explosionForce;
    /// <summary>Metres.</summary>
    public float explosionRadius;
    /// <summary>The blast centre; the object itself when unset.</summary>
    public Transform? explosionPoint;
    public SceneObject? damageFireTemplate;
    [NoCopy] Rigidbody? rb;

    // Main thread only; grown when a blast catches more colliders than it holds.
    static Collider[] _hits = new Collider[128];

    protected override void OnStarted()
    {
        rb = GetComponent<Rigidbody>();
        var point = explosionPoint;
        if (point == null || !point.SceneObject.Exists)
        {
            Log.Warning($"Explosion on '{SceneObject.Name}': no explosion point; the blast starts at the object");
            point = Transform;
        }
        var at = point.Position;
        Look.CameraShake.Kick(1f, at);
        if (!float.IsFinite(explosionRadius) || explosionRadius < 0f)
        {
            Log.Warning($"Explosion on '{SceneObject.Name}': radius {explosionRadius} is not usable; no blast");
            return;
        }
        int n;
        while ((n = Physics.OverlapSphereNonAlloc(at, explosionRadius, _hits, AllLayers)) == _hits.Length)
            _hits = new Collider[_hits.Length * 2];
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i];
            _hits[i] = null!;
            if (c == null || !c.Exists) continue;
            var obj = c.SceneObject;
            var body = obj.GetComponent<Rigidbody>();
            body?.AddExplosionForce(explosionForce, at, explosionRadius, UpwardsModifier);
            if (obj.GetComponent<ThirdPersonPlayerController>() != null)
                obj.GetComponent<CharacterHealth>()?.Deal(PlayerDamage);
        }
    }
}
