namespace Kerbside.Engine.Physics;

/// <summary>Placeholder base; the physics layer gives it its shape, trigger flag and body.</summary>
public abstract class Collider : Component
{
}
