using System.Numerics;

namespace Kerbside.Engine.Rendering;

public enum LightType { Directional }

/// <summary>A light; the scene's sun is a directional light shining along its object's forward.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;

    /// <summary>The way the light travels (world space).</summary>
    public Vector3 direction => Transform.Forward;

    protected internal override void OnActivated() => RenderRegistry.Of(this)?.Add(this);

    [NoCopy] internal RenderRegistry? Registry;

    protected internal override void OnDeactivated() => Registry?.Remove(this);
}
