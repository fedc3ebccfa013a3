/*
 * Assembles a humanoid from primitive meshes hung on a tree of joints, and records those joints so
 * that locomotion can pose them later. Build takes or adds the rig and renderer on the owner,
 * fills the material slots, then creates joints from the hips outward, since each one needs its
 * parent first. Arm and Leg make one limb per call and return its three joints for the rig. The
 * slot constants tie the materials to the parts, and the rig's lengths set the leg proportions.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Kits.Locomotion;

/// <summary>The joints of a body made by <see cref="HumanoidBody"/>, for the locomotion to pose.</summary>
public sealed class HumanoidRig : Component
{
    /// <summary>Material slots of the body.</summary>
    public const int ShirtSlot = 0, TrousersSlot = 1, SkinSlot = 2, ShoesSlot = 3, HairSlot = 4, SlotCount = 5;

    /// <summary>The pose root at the character's feet; death turns it over.</summary>
    public Transform? Root;
    /// <summary>
    /// Null until Build fills them; the locomotion skips a joint that is null.
    /// </summary>
    public Transform? Hips, Spine, Head;
    public Transform? UpperArmL, ForearmL, HandL, UpperArmR, ForearmR, HandR;
    public Transform? ThighL, ShinL, FootL, ThighR, ShinR, FootR;
    /// <summary>Height of the hips above the feet when standing straight.</summary>
    public float HipHeight = 0.92f;
    /// <summary>
    /// Read while the legs are built, so a later change does not move the joints. Together with the
    /// 0.05 hip drop they must add up to nearly HipHeight, or the feet float or sink.
    /// </summary>
    public float ThighLength = 0.44f, ShinLength = 0.42f;

    public BodyRenderer? Body => GetComponent<BodyRenderer>();
}

/// <summary>Colours of a body, one per material slot.</summary>
public struct HumanoidLook(Color shirt, Color trousers, Color skin, Color shoes, Color hair)
{
    public Color Shirt = shirt, Trousers = trousers, Skin = skin, Shoes = shoes, Hair = hair;

    public static HumanoidLook Default => new(new Color(0.2f, 0.35f, 0.7f), new Color(0.2f, 0.2f, 0.25f),
        new Color(0.87f, 0.68f, 0.55f), new Color(0.12f, 0.1f, 0.08f), new Color(0.18f, 0.12f, 0.08f));
}

/// <summary>
/// Builds a character body from primitive parts (torso, head, arms, legs) on a tree of joints
/// under a scene object, drawn through a <see cref="BodyRenderer"/> with the slots of
/// <see cref="HumanoidRig"/>. The feet are at the object's origin, the face looks along +z,
/// and the whole body is about 1.85 m tall.
/// </summary>
public static class HumanoidBody
{
    /// <summary>
    /// Build takes no size from this, so changing it does not rescale the body.
    /// </summary>
    public const float Height = 1.85f;

    /// <summary>Adds the joints, the parts, a <see cref="HumanoidRig"/> and a <see cref="BodyRenderer"/> to <paramref name="owner"/>.</summary>
    public static HumanoidRig Build(SceneObject owner, HumanoidLook? look = null)
    {
        var l = look ?? HumanoidLook.Default;
        // A rig already on the owner is reused with its HipHeight and leg lengths, so proportions
        // set on it beforehand shape the body.
        var rig = owner.GetComponent<HumanoidRig>() ?? owner.AddComponent<HumanoidRig>();
        var body = owner.GetComponent<BodyRenderer>() ?? owner.AddComponent<BodyRenderer>();
        // The materials are created anew in each call, so two bodies do not share colours.
        body.SetSharedMaterial(HumanoidRig.ShirtSlot, new Material("Shirt", l.Shirt));
        body.SetSharedMaterial(HumanoidRig.TrousersSlot, new Material("Trousers", l.Trousers));
        body.SetSharedMaterial(HumanoidRig.SkinSlot, new Material("Skin", l.Skin));
        body.SetSharedMaterial(HumanoidRig.ShoesSlot, new Material("Shoes", l.Shoes));
        body.SetSharedMaterial(HumanoidRig.HairSlot, new Material("Hair", l.Hair));

        var cube = Mesh.Primitive(PrimitiveType.Cube);
        var sphere = Mesh.Primitive(PrimitiveType.Sphere);
        var capsule = Mesh.Primitive(PrimitiveType.Capsule);

        // This extra joint lets the locomotion tip the whole body over in death while the owner's
        // own transform keeps its position and heading.
        var root = Joint("Pose", owner.Transform, Vector3.Zero);
        var hips = Joint("Hips", root, new Vector3(0f, rig.HipHeight, 0f));
        body.AddPart("Pelvis", cube, HumanoidRig.TrousersSlot, new Vector3(0f, 0f, 0f), new Vector3(0.36f, 0.2f, 0.22f), hips);

        // Offsets add up along the chain: the spine sits at 0.92 + 0.08 = 1.00 m and the head
        // joint at 1.60 m.
        var spine = Joint("Spine", hips, new Vector3(0f, 0.08f, 0f));
        body.AddPart("Torso", cube, HumanoidRig.ShirtSlot, new Vector3(0f, 0.27f, 0f), new Vector3(0.42f, 0.54f, 0.24f), spine);

        var head = Joint("Head", spine, new Vector3(0f, 0.6f, 0f));
        body.AddPart("Neck", capsule, HumanoidRig.SkinSlot, new Vector3(0f, 0.03f, 0f), new Vector3(0.1f, 0.05f, 0.1f), head);
        body.AddPart("Skull", sphere, HumanoidRig.SkinSlot, new Vector3(0f, 0.16f, 0.01f), new Vector3(0.22f, 0.25f, 0.24f), head);
        body.AddPart("Hair", sphere, HumanoidRig.HairSlot, new Vector3(0f, 0.22f, -0.02f), new Vector3(0.23f, 0.15f, 0.23f), head);

        rig.Root = root;
        rig.Hips = hips;
        rig.Spine = spine;
        rig.Head = head;
        (rig.UpperArmL, rig.ForearmL, rig.HandL) = Arm("L", -1f, spine, body);
        (rig.UpperArmR, rig.ForearmR, rig.HandR) = Arm("R", 1f, spine, body);
        (rig.ThighL, rig.ShinL, rig.FootL) = Leg("L", -1f, hips, body, rig);
        (rig.ThighR, rig.ShinR, rig.FootR) = Leg("R", 1f, hips, body, rig);
        // An owner that already has a contact shadow keeps it and gets no second one.
        if (owner.GetComponent<Common.ContactShadow>() == null) Common.ContactShadow.Attach(owner, 0.42f, 0.42f);
        return rig;
    }

    /// <summary>
    /// The sign x mirrors only the shoulder offset, -1 for left and 1 for right. Parts hang below
    /// their joints, so pitching a joint swings the limb about its upper end.
    /// </summary>
    static (Transform, Transform, Transform) Arm(string side, float x, Transform spine, BodyRenderer body)
    {
        var capsule = Mesh.Primitive(PrimitiveType.Capsule);
        var sphere = Mesh.Primitive(PrimitiveType.Sphere);
        var upper = Joint("UpperArm" + side, spine, new Vector3(0.27f * x, 0.5f, 0f));
        body.AddPart("UpperArmPart" + side, capsule, HumanoidRig.ShirtSlot, new Vector3(0f, -0.15f, 0f), new Vector3(0.12f, 0.17f, 0.12f), upper);
        var fore = Joint("Forearm" + side, upper, new Vector3(0f, -0.3f, 0f));
        body.AddPart("ForearmPart" + side, capsule, HumanoidRig.SkinSlot, new Vector3(0f, -0.13f, 0f), new Vector3(0.1f, 0.15f, 0.1f), fore);
        var hand = Joint("Hand" + side, fore, new Vector3(0f, -0.28f, 0f));
        body.AddPart("HandPart" + side, sphere, HumanoidRig.SkinSlot, new Vector3(0f, -0.04f, 0f), new Vector3(0.09f, 0.11f, 0.09f), hand);
        return (upper, fore, hand);
    }

    /// <summary>
    /// With the default sizes the thigh joint is at 0.92 - 0.05 = 0.87 m, the knee at 0.43 m and
    /// the foot joint at 0.01 m.
    /// </summary>
    static (Transform, Transform, Transform) Leg(string side, float x, Transform hips, BodyRenderer body, HumanoidRig rig)
    {
        var capsule = Mesh.Primitive(PrimitiveType.Capsule);
        var cube = Mesh.Primitive(PrimitiveType.Cube);
        var thigh = Joint("Thigh" + side, hips, new Vector3(0.1f * x, -0.05f, 0f));
        body.AddPart("ThighPart" + side, capsule, HumanoidRig.TrousersSlot, new Vector3(0f, -rig.ThighLength * 0.5f, 0f), new Vector3(0.16f, rig.ThighLength * 0.5f + 0.03f, 0.16f), thigh);
        var shin = Joint("Shin" + side, thigh, new Vector3(0f, -rig.ThighLength, 0f));
        body.AddPart("ShinPart" + side, capsule, HumanoidRig.TrousersSlot, new Vector3(0f, -rig.ShinLength * 0.5f, 0f), new Vector3(0.13f, rig.ShinLength * 0.5f + 0.02f, 0.13f), shin);
        var foot = Joint("Foot" + side, shin, new Vector3(0f, -rig.ShinLength, 0f));
        // Shifted toward +z so the toes reach further out than the heel. For a unit cube the sole
        // is 0.025 - 0.035 = -0.01 from the joint, which puts it at the owner's origin.
        body.AddPart("FootPart" + side, cube, HumanoidRig.ShoesSlot, new Vector3(0f, 0.025f, 0.05f), new Vector3(0.11f, 0.07f, 0.25f), foot);
        return (thigh, shin, foot);
    }

    /// <summary>
    /// The position is relative to the parent joint, and no rotation is set, so limbs start out
    /// straight.
    /// </summary>
    static Transform Joint(string name, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }
}
