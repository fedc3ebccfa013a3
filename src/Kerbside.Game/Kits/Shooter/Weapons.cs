/*
 * Assembles guns from primitive shapes under a character's hand. Rifle and Pistol follow the same
 * path: Held creates the gun's root on the hand, Part hangs scaled shapes from it, and Finish adds
 * the muzzle, flash and tracer and attaches the Gun component, whose figures the caller then sets.
 * Body materials and the pistol's sound are shared statics, while flash and tracer materials are
 * created for each gun.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>Ready-made guns, built from simple parts.</summary>
public static class Weapons
{
    static readonly Material GunMat = new("Gun", new Color(0.12f, 0.12f, 0.13f));

    static readonly Material PistolMat = new("Pistol", new Color(0.10f, 0.10f, 0.11f));
    static readonly Engine.Audio.AudioClip PistolShot = Engine.Audio.Synth.Gunshot(0.6f, seed: 11, name: "pistol");

    /// <summary>A rifle held in the right hand, pointing along the forearm, with its muzzle flash and tracer.</summary>
    public static Gun Rifle(Transform hand)
    {
        var g = Held(hand, "Rifle");
        // Centred at z 0.12 and 0.5 long, a unit cube ends at 0.37, so the muzzle at 0.4 sits just
        // clear of it; move both together.
        Part(g.Transform, "Receiver", PrimitiveType.Cube, GunMat, new Vector3(0f, 0.02f, 0.12f), new Vector3(0.07f, 0.11f, 0.5f));
        Part(g.Transform, "Stock", PrimitiveType.Cube, GunMat, new Vector3(0f, -0.01f, -0.2f), new Vector3(0.06f, 0.12f, 0.22f));
        Part(g.Transform, "Grip", PrimitiveType.Cube, GunMat, new Vector3(0f, -0.07f, 0.02f), new Vector3(0.05f, 0.12f, 0.06f));
        var gun = Finish(g, muzzleZ: 0.4f, flashZ: 0.06f, flash: new Vector3(0.14f, 0.14f, 0.22f), tracerWidth: 0.02f);
        // LoadedBullets matches ClipSize so that the gun starts full; change the two as a pair.
        gun.ClipSize = 30;
        gun.LoadedBullets = 30;
        gun.Damage = 12f;
        gun.Rate = 9f;
        return gun;
    }

    /// <summary>A pistol in the right hand, pointing along the forearm, with its flash, tracer and its own shot.</summary>
    public static Gun Pistol(Transform hand)
    {
        var g = Held(hand, "Pistol");
        Part(g.Transform, "Slide", PrimitiveType.Cube, PistolMat, new Vector3(0f, 0.03f, 0.06f), new Vector3(0.04f, 0.05f, 0.2f));
        Part(g.Transform, "Grip", PrimitiveType.Cube, PistolMat, new Vector3(0f, -0.04f, 0f), new Vector3(0.035f, 0.11f, 0.05f));
        var gun = Finish(g, muzzleZ: 0.17f, flashZ: 0.04f, flash: new Vector3(0.09f, 0.09f, 0.14f), tracerWidth: 0.015f);
        gun.ClipSize = 12;
        gun.LoadedBullets = 12;
        gun.Damage = 8f;
        gun.Rate = 3f;
        // Rifle leaves Distance and ShotSound at whatever Gun gives them; only the pistol
        // overrides them.
        gun.Distance = 50f;
        gun.ShotSound = PistolShot;
        return gun;
    }

    /// <summary>
    /// The 90 degree pitch turns the gun's +Z, its barrel axis, onto the hand's -Y, so parts can be
    /// laid out with z as forward.
    /// </summary>
    static SceneObject Held(Transform hand, string name)
    {
        var g = new SceneObject(name, hand);
        g.Transform.LocalPosition = new Vector3(0f, -0.06f, 0.02f);
        g.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        return g;
    }

    /// <summary>The muzzle with its hidden flash, the hidden tracer, and the gun that fires them.</summary>
    static Gun Finish(SceneObject g, float muzzleZ, float flashZ, Vector3 flash, float tracerWidth)
    {
        var muzzle = new SceneObject("Muzzle", g.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.03f, muzzleZ);
        var flashMat = new Material("Muzzle Flash", new Color(1f, 0.85f, 0.4f)) { emissionColor = new Color(1f, 0.7f, 0.2f), unlit = true };
        // Placed relative to the muzzle: the rifle's flash centre lies at 0.4 + 0.06 = 0.46 along
        // the gun.
        var flashPart = Part(muzzle.Transform, "Flash", PrimitiveType.Sphere, flashMat, new Vector3(0f, 0f, flashZ), flash);
        flashPart.SceneObject.SetActive(false);
        var tracerMat = new Material("Tracer", new Color(1f, 0.95f, 0.6f, 0.8f)) { emissionColor = new Color(1f, 0.9f, 0.5f), unlit = true };
        var tracer = Part(g.Transform, "Tracer", PrimitiveType.Cube, tracerMat, Vector3.Zero, new Vector3(tracerWidth, tracerWidth, 1f));
        tracer.SceneObject.SetActive(false);

        // These references are filled in after AddComponent returns, so code that Gun runs while
        // being added cannot rely on them.
        var gun = g.AddComponent<Gun>();
        gun.Muzzle = muzzle.Transform;
        gun.Flash = flashPart.SceneObject;
        gun.Tracer = tracer.SceneObject;
        return gun;
    }

    /// <summary>
    /// Position and scale are local, so scaling the hand or the gun's root resizes the part too.
    /// </summary>
    static MeshRenderer Part(Transform parent, string name, PrimitiveType type, Material mat, Vector3 localPosition, Vector3 localScale)
    {
        var r = Primitives.Create(type, name, mat, parent);
        r.Transform.LocalPosition = localPosition;
        r.Transform.LocalScale = localScale;
        return r;
    }
}
