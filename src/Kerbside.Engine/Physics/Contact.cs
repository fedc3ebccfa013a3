namespace Kerbside.Engine.Physics;

/// <summary>Placeholder; the physics layer fills in the contact record.</summary>
public sealed class Contact
{
}
