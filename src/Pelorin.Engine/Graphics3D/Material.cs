namespace Pelorin.Engine;

/// <summary>Which global colour filter a material takes.</summary>
public enum ColorFilterMode
{
    /// <summary>The material's own colours only.</summary>
    None,

    /// <summary>Tinted by the filter textures "_PassText1"/"_PassText2", blended by "_ColorBlend1_2" (tiles).</summary>
    Texture,

    /// <summary>Tinted by the colours "_BallFilter1"/"_BallFilter2", blended by "_ColorBlend1_2" (balls).</summary>
    Ball,
}

/// <summary>How a mesh looks: main colour, optional texture, emission, and the colour filter it takes.
/// Named parameters ("_Color", "_EmisColor", others) can be read and written as in a shader.</summary>
public sealed class Material
{
    public const string MainColorName = "_Color";
    public const string EmissionColorName = "_EmisColor";

    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();

    public Material(string name = "", Color? color = null)
    {
        Name = name;
        Color = color ?? Color.White;
    }

    public string Name { get; set; }

    /// <summary>Main colour (multiplies the texture and vertex colours).</summary>
    public Color Color { get; set; }

    public Texture2D? MainTexture { get; set; }

    /// <summary>Light the surface gives off by itself, added after lighting and fog.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    public ColorFilterMode ColorFilter { get; set; }

    /// <summary>0: unlit (flat colour), 1: fully lit.</summary>
    public float Lighting { get; set; } = 1f;

    /// <summary>Whether fog towards the horizon applies.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>Light and fog worked out at the mesh's corners and blended across its triangles instead of at
    /// every pixel: much less drawing work, the same look on flat surfaces whose triangles are small against
    /// the changes of light and fog over them (large surfaces cut into cells).</summary>
    public bool VertexLighting { get; set; }

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case MainColorName: Color = value; break;
            case EmissionColorName: EmissionColor = value; break;
            default: _colors[name] = value; break;
        }
    }

    public Color GetColor(string name) => name switch
    {
        MainColorName => Color,
        EmissionColorName => EmissionColor,
        _ => _colors.TryGetValue(name, out var c) ? c : Color.Black,
    };

    public bool HasProperty(string name) =>
        name is MainColorName or EmissionColorName || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Color)
        {
            MainTexture = MainTexture, EmissionColor = EmissionColor, ColorFilter = ColorFilter, Lighting = Lighting, Fog = Fog, VertexLighting = VertexLighting,
        };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => $"Material {Name}";
}
