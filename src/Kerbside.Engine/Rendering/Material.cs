namespace Kerbside.Engine.Rendering;

/// <summary>
/// How a surface looks: a main colour, an emission colour (lamps, windows at night) and named
/// colour and number properties that game code keys on (e.g. "_MaskColor"). "_Color" and
/// "_EmissionColor" name the main and emission colours. Materials are shared by reference;
/// <see cref="MeshRenderer.material"/> hands out a private copy.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";

    public string name;
    /// <summary>Main colour; alpha below 1 draws the surface see-through.</summary>
    public Color color = Color.white;
    /// <summary>Added on top of the lit colour; black is none.</summary>
    public Color emissionColor = Color.black;
    /// <summary>Ignore the sun and ambient light (flat-coloured signs, markers).</summary>
    public bool unlit;
    /// <summary>
    /// What everything else stands on (roads, open ground): drawn after the other opaque surfaces, so
    /// the pixels they cover are never shaded for the ground first. Only the drawing order changes.
    /// </summary>
    public bool ground;

    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name = "Material") => this.name = name;

    public Material(string name, Color color) : this(name) => this.color = color;

    /// <summary>A copy with its own property tables.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        emissionColor = source.emissionColor;
        unlit = source.unlit;
        ground = source.ground;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
    }

    public bool HasProperty(string property) =>
        property == ColorProperty || property == EmissionProperty || _colors.ContainsKey(property) || _floats.ContainsKey(property);

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: color = value; break;
            case EmissionProperty: emissionColor = value; break;
            default: _colors[property] = value; break;
        }
    }

    /// <summary>The named colour; black when the material has no such property.</summary>
    public Color GetColor(string property) => property switch
    {
        ColorProperty => color,
        EmissionProperty => emissionColor,
        _ => _colors.TryGetValue(property, out var c) ? c : Color.black,
    };

    public void SetFloat(string property, float value) => _floats[property] = value;

    /// <summary>The named number; 0 when absent.</summary>
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public override string ToString() => $"Material '{name}' {color}";
}
