using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicles;

/// <summary>
/// Burning wrecks that exploded cars leave behind: a charred shell in the car's size, flames
/// flickering on it, dark smoke rising, a flash and a bang; the blast itself is their
/// <see cref="Explosion"/>. One template per car kind (<see cref="Build"/>) so a van leaves a
/// van-sized wreck.
/// </summary>
public static class WreckTemplates
{
    public const float BlastForce = 60000f;
    public const float BlastRadius = 9f;
    /// <summary>A wreck burns this long, then clears away.</summary>
    public const float Lifetime = 90f;

    static readonly Material Charred = new("Charred", new Color(0.07f, 0.065f, 0.06f));
    static readonly Material Rust = new("Burnt rust", new Color(0.22f, 0.11f, 0.06f));
    static readonly Material Flame = new("Flame", new Color(0.95f, 0.32f, 0.04f)) { emissionColor = new Color(0.9f, 0.25f, 0.02f), unlit = true };
    static readonly Material FlameCore = new("Flame core", new Color(1f, 0.62f, 0.12f)) { emissionColor = new Color(1f, 0.55f, 0.1f), unlit = true };
    static readonly Material Smoke = new("Smoke", new Color(0.12f, 0.12f, 0.13f, 0.65f));
    // Flames, smoke and the flash are soft blobs: the coarse sphere does, near or far, and a burning
    // wreck in front of the camera then costs a few hundred triangles, not ten thousand.
    static Mesh Blob => Mesh.Sphere.lod ?? Mesh.Sphere;
    static readonly Material Flash = new("Blast flash", new Color(1f, 0.75f, 0.3f, 0.85f)) { emissionColor = new Color(1f, 0.6f, 0.2f), unlit = true };

    static AudioClip? _bang;
    static AudioClip Bang => _bang ??= Synth.NoiseBurst(1.4f, 0.9f, 3.5f, seed: 23, name: "explosion");

    /// <summary>Makes a car (or car template) damageable, leaving a wreck of its kind when it explodes.</summary>
    public static CarDamage AddCarDamage(SceneObject car, CarKind kind)
    {
        var damage = car.GetComponent<CarDamage>() ?? car.AddComponent<CarDamage>();
        damage.explodedCarTemplate ??= Build(kind);
        return damage;
    }

    /// <summary>The wreck for each car kind, indexed by <see cref="CarKind"/>.</summary>
    public static SceneObject[] BuildAll()
    {
        var kinds = Enum.GetValues<CarKind>();
        var t = new SceneObject[kinds.Length];
        foreach (var k in kinds) t[(int)k] = Build(k);
        return t;
    }

    public static SceneObject Build(CarKind kind)
    {
        var (body, bodyY, cabin, cabinY, cabinZ) = Size(kind);
        var w = SceneObject.CreateTemplate($"Wreck {kind}");

        var shell = new SceneObject("Shell", w.Transform);
        Part(shell.Transform, "Body", Charred, new Vector3(0, bodyY - 0.15f, 0), new Vector3(body.X, body.Y * 0.8f, body.Z));
        Part(shell.Transform, "Cabin", Charred, new Vector3(0, cabinY - 0.25f, cabinZ), new Vector3(cabin.X * 0.95f, cabin.Y * 0.7f, cabin.Z));
        Part(shell.Transform, "Rust", Rust, new Vector3(0.2f, bodyY + body.Y * 0.25f, -body.Z * 0.2f), new Vector3(body.X * 0.7f, 0.04f, body.Z * 0.4f));
        // Wheels burnt off: the shell sits on its rims.
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * (body.X * 0.5f - 0.1f), z = (i < 2 ? 1 : -1) * (body.Z * 0.5f - 0.8f);
            var rim = Primitives.Create(PrimitiveType.Cylinder, "Rim", Rust, shell.Transform);
            rim.Transform.LocalPosition = new Vector3(x, 0.22f, z);
            rim.Transform.LocalRotation = MathUtil.Euler(0, 0, 90f);
            rim.Transform.LocalScale = new Vector3(0.45f, 0.08f, 0.45f);
        }
        var col = shell.AddComponent<BoxCollider>();
        col.center = new Vector3(0, bodyY - 0.1f, 0);
        col.size = new Vector3(body.X, body.Y, body.Z);

        var fire = new SceneObject("Fire", w.Transform);
        var flames = new List<Transform>();
        var rng = new Random((int)kind * 31 + 7);
        int count = 5 + (int)(body.Z / 2f);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(((float)rng.NextDouble() - 0.5f) * body.X * 0.8f, bodyY + body.Y * 0.45f, ((float)rng.NextDouble() - 0.5f) * body.Z * 0.8f);
            var f = Primitives.Create(PrimitiveType.Sphere, "Flame", i % 3 == 0 ? FlameCore : Flame, fire.Transform);
            f.mesh = Blob;
            f.Transform.LocalPosition = at;
            float s = 0.5f + (float)rng.NextDouble() * 0.5f;
            f.Transform.LocalScale = new Vector3(s, s * 1.8f, s);
            flames.Add(f.Transform);
        }
        var flicker = fire.AddComponent<FireFlicker>();
        flicker.flames = [.. flames];

        var smoke = new SceneObject("Smoke", w.Transform);
        smoke.Transform.LocalPosition = new Vector3(0, cabinY + 0.3f, cabinZ * 0.5f);
        var puffs = new Transform[8];
        for (int i = 0; i < puffs.Length; i++)
        {
            var puff = Primitives.Create(PrimitiveType.Sphere, "Puff", Smoke, smoke.Transform);
            puff.mesh = Blob;
            puffs[i] = puff.Transform;
        }
        smoke.AddComponent<SmokeColumn>().puffs = puffs;

        var flash = Primitives.Create(PrimitiveType.Sphere, "Flash", Flash, w.Transform);
        flash.mesh = Blob;
        flash.Transform.LocalPosition = new Vector3(0, bodyY + 0.5f, 0);
        flash.SceneObject.AddComponent<BlastFlash>().size = body.Z * 1.3f;

        var boom = w.AddComponent<AudioSource>();
        boom.clip = Bang;
        boom.playOnAwake = true;
        boom.spatial = true;
        boom.minDistance = 8f;
        boom.maxDistance = 160f;

        var centre = new SceneObject("Blast centre", w.Transform);
        centre.Transform.LocalPosition = new Vector3(0, bodyY, 0);
        var blast = w.AddComponent<Explosion>();
        blast.explosionForce = BlastForce;
        blast.explosionRadius = BlastRadius;
        blast.explosionPoint = centre.Transform;
        w.AddComponent<ClearAfter>().seconds = Lifetime;
        return w;
    }

    // Matches the car shapes closely enough that the wreck covers the car it replaces.
    static (Vector3 Body, float BodyY, Vector3 Cabin, float CabinY, float CabinZ) Size(CarKind kind) => kind switch
    {
        CarKind.Hatchback => (new(1.75f, 0.75f, 3.8f), 0.72f, new(1.6f, 0.65f, 2.0f), 1.42f, -0.35f),
        CarKind.Van or CarKind.Ambulance => (new(2.0f, 1.4f, 5.0f), 1.05f, new(1.9f, 0.8f, 1.3f), 1.9f, 1.55f),
        CarKind.Truck => (new(2.3f, 0.9f, 7.0f), 0.95f, new(2.2f, 1.5f, 2.0f), 2.1f, 2.4f),
        _ => (new(1.85f, 0.8f, 4.4f), 0.75f, new(1.65f, 0.62f, 2.3f), 1.46f, -0.25f),
    };

    static void Part(Transform parent, string name, Material m, Vector3 at, Vector3 size)
    {
        var r = Primitives.Create(PrimitiveType.Cube, name, m, parent);
        r.Transform.LocalPosition = at;
        r.Transform.LocalScale = size;
    }
}

/// <summary>Flames that lick: each one stretches and shrinks on its own beat.</summary>
public sealed class FireFlicker : Component
{
    public Transform[] flames = [];
    [NoCopy] Vector3[] _base = [];
    [NoCopy] float _phase;

    protected override void OnStarted()
    {
        _base = new Vector3[flames.Length];
        for (int i = 0; i < flames.Length; i++) _base[i] = flames[i] != null ? flames[i].LocalScale : Vector3.One;
        var p = Transform.Position;
        _phase = p.X * 0.37f + p.Z * 0.61f;
    }

    protected override void OnStep()
    {
        float t = Time.Now + _phase;
        for (int i = 0; i < flames.Length; i++)
        {
            var f = flames[i];
            if (f == null) continue;
            float a = 0.75f + 0.25f * MathF.Sin(t * (9f + i * 1.7f) + i * 2.1f) + 0.1f * MathF.Sin(t * 23f + i);
            var b = _base[i];
            f.LocalScale = new Vector3(b.X * (0.9f + 0.1f * a), b.Y * a, b.Z * (0.9f + 0.1f * a));
        }
    }
}

/// <summary>Dark puffs that rise, swell and start again at the bottom, staggered, for a steady column.</summary>
public sealed class SmokeColumn : Component
{
    public Transform[] puffs = [];
    public float height = 9f;
    public float riseSeconds = 4f;
    public Vector3 drift = new(0.6f, 0f, 0.3f);

    protected override void OnStep()
    {
        int n = puffs.Length;
        for (int i = 0; i < n; i++)
        {
            var p = puffs[i];
            if (p == null) continue;
            float u = (Time.Now / riseSeconds + i / (float)n) % 1f;
            p.LocalPosition = new Vector3(0, u * height, 0) + drift * (u * u * height * 0.3f);
            float s = 0.6f + u * 2.4f;
            // Puffs shrink away at the top so the loop back to the bottom is not seen.
            if (u > 0.85f) s *= (1f - u) / 0.15f;
            p.LocalScale = new Vector3(s, s, s);
        }
    }
}

/// <summary>The fireball of the blast: swells, then shrinks to nothing and hides.</summary>
public sealed class BlastFlash : Component
{
    public float size = 5f;
    public float seconds = 0.6f;
    [NoCopy] float _age;

    protected override void OnStep()
    {
        _age += Time.Delta;
        float u = _age / seconds;
        if (u >= 1f)
        {
            SceneObject.SetActive(false);
            return;
        }
        float s = size * (u < 0.3f ? u / 0.3f : 1f - (u - 0.3f) / 0.7f);
        Transform.LocalScale = new Vector3(s, s, s);
    }
}

/// <summary>Removes its object some time after it first starts.</summary>
public sealed class ClearAfter : Component
{
    public float seconds = 60f;

    protected override void OnStarted()
    {
        if (float.IsFinite(seconds) && seconds > 0f) SceneObject.Destroy(SceneObject, seconds);
    }
}
