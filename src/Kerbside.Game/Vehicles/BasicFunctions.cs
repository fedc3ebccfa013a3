using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicles;

/// <summary>Scene-tree utilities: every walk visits the given object first, then each child's subtree in child order.</summary>
public static class BasicFunctions
{
    /// <summary>Makes every rigid body in the tree kinematic; colliders are left alone.</summary>
    public static void DesactivateChildsRigidBody(Transform src) => SetKinematic(src, true);

    /// <summary>Makes every rigid body in the tree simulated; colliders are left alone.</summary>
    public static void ActivateChildsRigidBody(Transform src) => SetKinematic(src, false);

    static void SetKinematic(Transform t, bool kinematic)
    {
        var rb = t.SceneObject.GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = kinematic;
        for (int i = 0; i < t.ChildCount; i++) SetKinematic(t.GetChild(i), kinematic);
    }

    /// <summary>The scene object with that name, made empty at the scene's root when there is none.</summary>
    public static SceneObject CreateContainerIfNotExists(string name) =>
        SceneObject.Find(name) ?? new SceneObject(name);

    /// <summary>The first object in the tree (the given one first) that carries the tag, or null.</summary>
    public static Transform? GetTransformInChildsByTag(Transform mainTransform, string tag)
    {
        if (mainTransform.SceneObject.CompareTag(tag)) return mainTransform;
        for (int i = 0; i < mainTransform.ChildCount; i++)
        {
            var found = GetTransformInChildsByTag(mainTransform.GetChild(i), tag);
            if (found != null) return found;
        }
        return null;
    }
}
