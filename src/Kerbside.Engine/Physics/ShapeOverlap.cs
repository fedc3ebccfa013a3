using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Whether two placed shapes overlap, for the trigger pass: a sphere against a sphere, a box or a
/// capsule (placed off its body's centre or not) is answered in closed form, anything else by
/// Jitter's general test.
/// </summary>
/// <remarks>
/// PERF: most trigger overlaps a city tests each step are a car's boxes against the spheres of the
/// path nodes it drives through; the general search cost ten times the closed form.
/// </remarks>
internal static class ShapeOverlap
{
    public static bool Test(RigidBodyShape a, in JQuaternion qa, in JVector pa, RigidBodyShape b, in JQuaternion qb, in JVector pb)
    {
        var ca = Core(a, qa, pa, out var ra, out var offA, out var centreA);
        var cb = Core(b, qb, pb, out var rb, out var offB, out var centreB);
        if (ca is SphereShape sa)
        {
            if (Sphere(centreA, sa.Radius, cb, rb, offB, centreB, out bool hit)) return hit;
        }
        else if (cb is SphereShape sb)
        {
            if (Sphere(centreB, sb.Radius, ca, ra, offA, centreA, out bool hit)) return hit;
        }
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>The shape without its offset, with the body's rotation, the offset's rotation and the world centre.</summary>
    static RigidBodyShape Core(RigidBodyShape s, in JQuaternion q, in JVector p, out JQuaternion bodyRotation, out JMatrix offset, out JVector centre)
    {
        bodyRotation = q;
        if (s is TransformedShape t)
        {
            offset = t.Transformation;
            centre = p + JVector.Transform(t.Translation, q);
            return t.OriginalShape;
        }
        offset = JMatrix.Identity;
        centre = p;
        return s;
    }

    /// <summary>A sphere against a shape it has a closed form with; false when it has none.</summary>
    static bool Sphere(in JVector c, float r, RigidBodyShape other, in JQuaternion q, in JMatrix offset, in JVector centre, out bool hit)
    {
        switch (other)
        {
            case SphereShape s:
            {
                float reach = r + s.Radius;
                hit = (c - centre).LengthSquared() <= reach * reach;
                return true;
            }
            case BoxShape box:
            {
                // Into the box's own frame: out of the body's rotation, then out of the offset's.
                var local = JVector.TransposedTransform(JVector.ConjugatedTransform(c - centre, q), offset);
                var half = box.Size * 0.5f;
                var nearest = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y), Math.Clamp(local.Z, -half.Z, half.Z));
                hit = (local - nearest).LengthSquared() <= r * r;
                return true;
            }
            case CapsuleShape capsule:
            {
                var local = JVector.TransposedTransform(JVector.ConjugatedTransform(c - centre, q), offset);
                // Its axis is the local Y axis; Length is the straight part between the two caps.
                float halfLength = capsule.Length * 0.5f;
                var nearest = new JVector(0f, Math.Clamp(local.Y, -halfLength, halfLength), 0f);
                float reach = r + capsule.Radius;
                hit = (local - nearest).LengthSquared() <= reach * reach;
                return true;
            }
            default:
                hit = false;
                return false;
        }
    }
}
