using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;

namespace Kerbside.Game.City;

/// <summary>Paints a car's body (and the parts that share its paint) with a random colour from <see cref="colors"/>.</summary>
public sealed class CarColor : Component
{
    public const string MaskColorProperty = "_MaskColor";

    [NoCopy] Material? mat;
    public MeshRenderer? body;
    public MeshRenderer[] parts = [];
    public Color[] colors = [];
    string matColor = MaskColorProperty;

    protected override void OnCreated()
    {
        matColor = MaskColorProperty;
        if (colors.Length == 0) Log.Warning($"CarColor on '{SceneObject.Name}' has no colours; the car keeps its paint");
    }

    protected override void OnActivated()
    {
        if (body == null) return;
        mat = body.material;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] != null) parts[i].material = mat;
        ChangeColor();
    }

    /// <summary>The body's own paint material (null before the car was first activated).</summary>
    public Material? Paint => mat;

    public void ChangeColor()
    {
        if (body == null || mat == null || colors.Length == 0) return;
        var c = colors[GameRandom.Range(0, colors.Length)];
        mat.SetColor(matColor, c);
        // The renderer paints with the base colour; the mask colour is the paint.
        mat.color = c;
    }
}
