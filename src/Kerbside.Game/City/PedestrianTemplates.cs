using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Locomotion;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.City;

/// <summary>
/// The city's pedestrian templates. Each is a "Human"-tagged root with the living body (a light,
/// upright, gravity-free rigid body and capsule moved by its navigation agent), the humanoid
/// locomotion that animates the walk, character health, a death-cry audio source and the
/// pedestrian components; under "Model" it holds three alternative bodies, one shown at a time,
/// each a humanoid rig whose bones carry kinematic rigid bodies, switched-off colliders and
/// joints to their parent bone, ready to fall as a ragdoll.
/// </summary>
public static class PedestrianTemplates
{
    public const string HumanTag = "Human";
    public const string ModelName = "Model";

    /// <summary>Walking speeds (m/s) of the templates, slow to brisk.</summary>
    static readonly float[] Speeds = [1.15f, 1.3f, 1.45f, 1.25f];

    static readonly Color[] Skins =
    [
        new(0.96f, 0.80f, 0.69f), new(0.87f, 0.68f, 0.55f), new(0.72f, 0.52f, 0.38f),
        new(0.55f, 0.38f, 0.26f), new(0.38f, 0.26f, 0.18f),
    ];
    static readonly Color[] Shirts =
    [
        new(0.75f, 0.15f, 0.15f), new(0.2f, 0.35f, 0.7f), new(0.9f, 0.9f, 0.88f), new(0.2f, 0.55f, 0.3f),
        new(0.95f, 0.75f, 0.2f), new(0.45f, 0.25f, 0.55f), new(0.3f, 0.3f, 0.32f), new(0.95f, 0.5f, 0.65f),
    ];
    static readonly Color[] Trousers =
    [
        new(0.15f, 0.18f, 0.3f), new(0.2f, 0.2f, 0.22f), new(0.45f, 0.38f, 0.28f), new(0.3f, 0.35f, 0.45f),
        new(0.1f, 0.1f, 0.1f),
    ];
    static readonly Color[] Hair =
    [
        new(0.08f, 0.06f, 0.05f), new(0.3f, 0.18f, 0.1f), new(0.75f, 0.6f, 0.35f), new(0.55f, 0.25f, 0.12f),
        new(0.65f, 0.65f, 0.65f),
    ];
    static readonly Color[] Shoes = [new(0.1f, 0.08f, 0.07f), new(0.9f, 0.9f, 0.9f), new(0.35f, 0.2f, 0.12f)];
    static readonly Color[] Jackets =
    [
        new(0.12f, 0.14f, 0.2f), new(0.5f, 0.3f, 0.15f), new(0.25f, 0.4f, 0.25f), new(0.6f, 0.1f, 0.12f),
        new(0.55f, 0.55f, 0.58f), new(0.1f, 0.35f, 0.5f),
    ];

    static AudioClip[]? _cries;

    /// <summary>Death cries, low to high voices; made once and shared.</summary>
    public static AudioClip[] DeathCries => _cries ??=
    [
        Synth.Cry(260f, 0.7f, 0.5f, "cry low"),
        Synth.Cry(340f, 0.6f, 0.5f, "cry"),
        Synth.Cry(430f, 0.55f, 0.45f, "cry high"),
        Synth.Cry(520f, 0.5f, 0.45f, "cry shrill"),
    ];

    /// <summary>Builds the templates (outside every scene; clone them).</summary>
    public static SceneObject[] Build(int count = 4)
    {
        count = Math.Max(1, count);
        var rng = new Random(8123);
        var jackets = new Material[Jackets.Length];
        for (int i = 0; i < jackets.Length; i++) jackets[i] = new Material("Jacket " + i, Jackets[i]);
        var result = new SceneObject[count];
        for (int i = 0; i < count; i++) result[i] = BuildOne(i, rng, jackets);
        return result;
    }

    static SceneObject BuildOne(int index, Random rng, Material[] jackets)
    {
        var root = SceneObject.CreateTemplate("Pedestrian " + (char)('A' + index % 26));
        root.Tag = HumanTag;

        var body = root.AddComponent<Rigidbody>();
        // Light, so a car keeps its speed through the contact that decides whether it kills.
        body.mass = 10f;
        body.freezeRotation = true;
        body.useGravity = false;
        body.drag = 8f;
        var living = root.AddComponent<CapsuleCollider>();
        living.radius = 0.3f;
        living.height = 1.7f;
        living.center = new Vector3(0f, 0.95f, 0f);

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = Speeds[index % Speeds.Length];
        agent.Acceleration = 4f;
        agent.StoppingDistance = 0.3f;
        agent.AreaMask = NavAreas.MaskOf(NavAreas.Walkable);

        var loco = root.AddComponent<HumanoidLocomotion>();
        // The agent moves the object at full speed while the walk is fed half of it: a short stride matches the feet.
        loco.ApplyMovement = false;
        loco.StrideLength = 0.62f;
        loco.TurnRate = 8f;

        root.AddComponent<CharacterHealth>();
        var voice = root.AddComponent<AudioSource>();
        voice.spatial = true;
        voice.volume = 0.8f;
        voice.maxDistance = 40f;

        var model = new SceneObject(ModelName, root.Transform);
        var people = new SceneObject[3];
        for (int v = 0; v < people.Length; v++) people[v] = BuildVariant(model.Transform, index, v, rng, jackets);

        var control = root.AddComponent<AICharacterControl>();
        control.playerRoot = model;
        control.RecordRestPose();
        control.deathSoundClips = DeathCries;
        control.destroyOnDead = true;
        root.AddComponent<AiHuman>();
        root.AddComponent<MakeWayForCars>();
        root.AddComponent<FleeFromGunfire>();
        var type = root.AddComponent<CitizenCustomizerType>();
        type.people = people;
        return root;
    }

    /// <summary>One body: its own look and build (regular, broad, slight with long hair), and its ragdoll.</summary>
    static SceneObject BuildVariant(Transform model, int template, int variant, Random rng, Material[] jackets)
    {
        var o = new SceneObject("Body " + variant, model);
        var look = new HumanoidLook(
            Pick(Shirts, rng), Pick(Trousers, rng), Skins[(template * 2 + variant * 3) % Skins.Length],
            Pick(Shoes, rng), Pick(Hair, rng));
        var rig = HumanoidBody.Build(o, look);
        var renderer = o.GetComponent<BodyRenderer>()!;
        var sphere = Mesh.Primitive(PrimitiveType.Sphere);
        var cube = Mesh.Primitive(PrimitiveType.Cube);
        switch (variant)
        {
            case 1:
                o.Transform.LocalScale = new Vector3(1.12f, 1.04f, 1.12f);
                break;
            case 2:
                o.Transform.LocalScale = new Vector3(0.9f, 0.93f, 0.9f);
                renderer.AddPart("LongHair", sphere, HumanoidRig.HairSlot, new Vector3(0f, 0.1f, -0.07f), new Vector3(0.24f, 0.3f, 0.16f), rig.Head);
                break;
        }

        // A jacket over the shirt, coloured anew on every activation.
        var jacket = new SceneObject("Jacket", rig.Spine!);
        jacket.Transform.LocalPosition = new Vector3(0f, 0.33f, 0f);
        jacket.Transform.LocalScale = new Vector3(0.45f, 0.38f, 0.27f);
        var jr = jacket.AddComponent<MeshRenderer>();
        jr.mesh = cube;
        jr.sharedMaterials = [jackets[0]];
        jacket.AddComponent<CitizenCustomizerMaterial>().mats = jackets;
        if (variant == 0 && template % 2 == 0)
        {
            var cap = new SceneObject("Cap", rig.Head!);
            cap.Transform.LocalPosition = new Vector3(0f, 0.26f, 0.02f);
            cap.Transform.LocalScale = new Vector3(0.25f, 0.09f, 0.27f);
            var cr = cap.AddComponent<MeshRenderer>();
            cr.mesh = sphere;
            cr.sharedMaterials = [jackets[(template + 3) % jackets.Length]];
        }

        AddRagdoll(rig);
        // Hidden until chosen by the customizer.
        o.SetActive(variant == 0);
        return o;
    }

    /// <summary>Bone bodies on the rig, switched off (kinematic, colliders disabled), joined to their parent bones.</summary>
    public static void AddRagdoll(HumanoidRig rig)
    {
        var hips = Bone(rig.Hips!, 10f, Box(new Vector3(0.34f, 0.2f, 0.22f), Vector3.Zero));
        var spine = Bone(rig.Spine!, 15f, Box(new Vector3(0.4f, 0.5f, 0.22f), new Vector3(0f, 0.27f, 0f)));
        Join(spine, hips, Vector3.UnitY, 30f, 20f);
        var head = Bone(rig.Head!, 5f, Ball(0.12f, new Vector3(0f, 0.16f, 0f)));
        Join(head, spine, Vector3.UnitY, 40f, 45f);
        foreach (var (upperT, foreT) in new[] { (rig.UpperArmL!, rig.ForearmL!), (rig.UpperArmR!, rig.ForearmR!) })
        {
            var upper = Bone(upperT, 2.5f, Capsule(0.06f, 0.32f, new Vector3(0f, -0.15f, 0f)));
            Join(upper, spine, -Vector3.UnitY, 80f, 40f);
            var fore = Bone(foreT, 2f, Capsule(0.05f, 0.36f, new Vector3(0f, -0.17f, 0f)));
            Join(fore, upper, -Vector3.UnitY, 70f, 20f);
        }
        foreach (var (thighT, shinT) in new[] { (rig.ThighL!, rig.ShinL!), (rig.ThighR!, rig.ShinR!) })
        {
            var thigh = Bone(thighT, 7f, Capsule(0.08f, 0.46f, new Vector3(0f, -0.22f, 0f)));
            Join(thigh, hips, -Vector3.UnitY, 60f, 20f);
            var shin = Bone(shinT, 4f, Capsule(0.065f, 0.48f, new Vector3(0f, -0.23f, 0f)));
            Join(shin, thigh, -Vector3.UnitY, 70f, 10f);
        }
    }

    delegate Collider ColliderMaker(SceneObject bone);

    static ColliderMaker Box(Vector3 size, Vector3 center) => o =>
    {
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.center = center;
        return c;
    };

    static ColliderMaker Ball(float radius, Vector3 center) => o =>
    {
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.center = center;
        return c;
    };

    static ColliderMaker Capsule(float radius, float height, Vector3 center) => o =>
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.center = center;
        return c;
    };

    static Rigidbody Bone(Transform bone, float mass, ColliderMaker collider)
    {
        var o = bone.SceneObject;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
        rb.drag = 0.1f;
        rb.angularDrag = 0.8f;
        rb.friction = 0.8f;
        // Off until death, as the walk keeps it: a pooled body's first outing adds nothing to the physics.
        rb.Enabled = false;
        collider(o).Enabled = false;
        return rb;
    }

    static void Join(Rigidbody child, Rigidbody parent, Vector3 axis, float swing, float twist)
    {
        var j = child.SceneObject.AddComponent<CharacterJoint>();
        j.connectedBody = parent;
        j.axis = axis;
        j.swingLimit = swing;
        j.twistLimit = twist;
    }

    static Color Pick(Color[] colors, Random rng) => colors[rng.Next(colors.Length)];
}
