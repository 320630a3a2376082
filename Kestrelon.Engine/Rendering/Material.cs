using System.Numerics;

namespace Kestrelon.Engine;

/// <summary>
/// How a renderer's surface looks. Colours multiply the model's vertex colours; the emission colour is added
/// after lighting (hit flashes, lamps); <see cref="scorched"/> blends in a burnt pattern (0 clean, 1 charred).
/// </summary>
public sealed class Material
{
    public string name;
    public Color color = Color.White;
    public Color tintColor = Color.White;
    public Color emissionColor = Color.Black;
    /// <summary>Offset of the surface pattern, in pattern units (scroll treads, water, belts).</summary>
    public Vector2 textureOffset;
    public Vector2 textureScale = Vector2.One;
    /// <summary>0 = clean, 1 = fully burnt.</summary>
    public float scorched;
    /// <summary>Shader by name: "Lit" (default), "Unlit" (no lighting, for markers and glows), "Transparent".</summary>
    public string shader = "Lit";
    /// <summary>Surface pattern by name ("" none, "camo", "stripes", "grid", "noise", "scorch", "checker"); multiplied with the colours.</summary>
    public string texture = "";

    public Material(string name = "Default") { this.name = name; }

    public Material(Material source)
    {
        name = source.name; color = source.color; tintColor = source.tintColor; emissionColor = source.emissionColor;
        textureOffset = source.textureOffset; textureScale = source.textureScale; scorched = source.scorched;
        shader = source.shader; texture = source.texture;
    }

    /// <summary>Same as <see cref="textureOffset"/>.</summary>
    public Vector2 mainTextureOffset { get => textureOffset; set => textureOffset = value; }

    public void SetColor(string property, Color c)
    {
        switch (property)
        {
            case "_EmissionColor": emissionColor = c; break;
            case "_TintColor": tintColor = c; break;
            default: color = c; break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_EmissionColor" => emissionColor,
        "_TintColor" => tintColor,
        _ => color,
    };

    public void SetTextureOffset(string property, Vector2 offset) => textureOffset = offset;
    public Vector2 GetTextureOffset(string property) => textureOffset;
    public void SetFloat(string property, float v) { if (property is "_Scorched" or "scorched") scorched = Mathx.Clamp01(v); }

    /// <summary>Colour the backend multiplies with vertex colours.</summary>
    public Color finalColor => color * tintColor;

    public override string ToString() => $"Material({name})";
}
