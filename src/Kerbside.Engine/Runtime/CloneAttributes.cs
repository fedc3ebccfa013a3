namespace Kerbside.Engine;

/// <summary>A clone keeps what its constructor gave this field instead of the original's value (runtime handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCopyAttribute : Attribute { }

/// <summary>Instances of this class held in component fields are copied, not shared, when a component is cloned (settings groups).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DeepCopyAttribute : Attribute { }
