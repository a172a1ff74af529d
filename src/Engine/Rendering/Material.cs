namespace Velkoran.Engine;

/// <summary>A texture made in code as RGBA pixels, rows from the top. Hosts upload it once per <see cref="Version"/>.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color[width * height];
        Array.Fill(Pixels, Color.White);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = c;
    }

    public Color GetPixel(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? Pixels[y * Width + x] : Color.Clear;

    /// <summary>Call after changing pixels so the host uploads them again.</summary>
    public void Apply() => Version++;
}

/// <summary>How a surface is mixed with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Replaces what is behind and writes depth.</summary>
    Opaque,
    /// <summary>Mixed by its alpha over what is behind, drawn after the opaque surfaces, far ones first.</summary>
    Transparent,
    /// <summary>Its colour (times alpha) added to what is behind, like light; fog fades it to nothing.</summary>
    Additive,
}

/// <summary>
/// How a surface looks: a colour, an optional texture, named float properties, a lighting switch, a blend mode and
/// whether both faces are drawn.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material") : this(name) => Color = color;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Light added regardless of the lights, e.g. a lamp's glass.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn at its own colour, ignoring lights (fog still applies).</summary>
    public bool Unlit { get; set; }
    /// <summary>The program of an image pass (post-processing); meshes ignore it.</summary>
    public ImageShader? Shader { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Draws back faces too (sheets seen from both sides, a water surface seen from below).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Whether the surface is drawn in the later, blended pass.</summary>
    public bool IsBlended => Blend != BlendMode.Opaque;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public bool HasFloat(string name) => name != null && _floats.ContainsKey(name);
    public float GetFloat(string name, float defaultValue = 0f) => name != null && _floats.TryGetValue(name, out var v) ? v : defaultValue;
    public void SetFloat(string name, float value)
    {
        if (name != null) _floats[name] = value;
    }

    /// <summary>A copy with its own property table, for per-object changes.</summary>
    public Material Clone()
    {
        var m = new Material(Name)
        {
            Color = Color, Texture = Texture, Emission = Emission, Unlit = Unlit, Shader = Shader, Blend = Blend, DoubleSided = DoubleSided,
        };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        return m;
    }
}
