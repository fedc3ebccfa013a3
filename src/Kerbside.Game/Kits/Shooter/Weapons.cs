using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>Ready-made guns, built from simple parts.</summary>
public static class Weapons
{
    static readonly Material GunMat = new("Gun", new Color(0.12f, 0.12f, 0.13f));

    /// <summary>A rifle held in the right hand, pointing along the forearm, with its muzzle flash and tracer.</summary>
    public static Gun Rifle(Transform hand)
    {
        var g = new SceneObject("Rifle", hand);
        g.Transform.LocalPosition = new Vector3(0f, -0.06f, 0.02f);
        g.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        Part(g.Transform, "Receiver", PrimitiveType.Cube, GunMat, new Vector3(0f, 0.02f, 0.12f), new Vector3(0.07f, 0.11f, 0.5f));
        Part(g.Transform, "Stock", PrimitiveType.Cube, GunMat, new Vector3(0f, -0.01f, -0.2f), new Vector3(0.06f, 0.12f, 0.22f));
        Part(g.Transform, "Grip", PrimitiveType.Cube, GunMat, new Vector3(0f, -0.07f, 0.02f), new Vector3(0.05f, 0.12f, 0.06f));
        var muzzle = new SceneObject("Muzzle", g.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.03f, 0.4f);

        var flashMat = new Material("Muzzle Flash", new Color(1f, 0.85f, 0.4f)) { emissionColor = new Color(1f, 0.7f, 0.2f), unlit = true };
        var flash = Part(muzzle.Transform, "Flash", PrimitiveType.Sphere, flashMat, new Vector3(0f, 0f, 0.06f), new Vector3(0.14f, 0.14f, 0.22f));
        flash.SceneObject.SetActive(false);
        var tracerMat = new Material("Tracer", new Color(1f, 0.95f, 0.6f, 0.8f)) { emissionColor = new Color(1f, 0.9f, 0.5f), unlit = true };
        var tracer = Part(g.Transform, "Tracer", PrimitiveType.Cube, tracerMat, Vector3.Zero, new Vector3(0.02f, 0.02f, 1f));
        tracer.SceneObject.SetActive(false);

        var gun = g.AddComponent<Gun>();
        gun.Muzzle = muzzle.Transform;
        gun.Flash = flash.SceneObject;
        gun.Tracer = tracer.SceneObject;
        gun.ClipSize = 30;
        gun.LoadedBullets = 30;
        gun.Damage = 12f;
        gun.Rate = 9f;
        return gun;
    }

    static MeshRenderer Part(Transform parent, string name, PrimitiveType type, Material mat, Vector3 localPosition, Vector3 localScale)
    {
        var r = Primitives.Create(type, name, mat, parent);
        r.Transform.LocalPosition = localPosition;
        r.Transform.LocalScale = localScale;
        return r;
    }
}
