using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Core;

public enum GizmoShape
{
    Cube = 0,
    Sphere = 1,
}

/// <summary>An editor marker (a spawn point, a trigger area); the game draws nothing for it.</summary>
public sealed class GizmoObject : Component
{
    public GizmoShape shape;
    public Color color;
    public Vector3 size;
    /// <summary>Outline only, not filled.</summary>
    public bool wire;
    /// <summary>Also a ray along the object's forward, <see cref="rayLength"/> long.</summary>
    public bool drawRay;
    public float rayLength;
}
