#nullable enable
namespace Kalvora.Platform.Render;

/// <summary>
/// How a surface is lit: a base colour (alpha below 1 draws it with the transparent pass, sorted back to
/// front), an emissive colour added on top (a glow that ignores the light), and a gloss from matte to
/// shiny. An unlit material shows its colour as it is.
/// </summary>
public sealed class Material
{
    public string Name { get; }
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;
    /// <summary>0 matte .. 1 glossy highlight.</summary>
    public float Gloss { get; set; } = 0.2f;
    public bool Unlit { get; set; }
    /// <summary>Forces the transparent pass even at full alpha (for colours that fade later).</summary>
    public bool Transparent { get; set; }
    /// <summary>Adds its colour to what is behind it (glows, sparks) instead of covering it.</summary>
    public bool Additive { get; set; }

    public Material(string name, Color color) { Name = name; Color = color; }

    public bool IsTransparent => Transparent || Additive || Color.A < 0.999f;

    /// <summary>A copy that glows with its own colour: the emissive variant of a surface.</summary>
    public Material GlowVariant(float strength = 0.8f) =>
        new(Name + " (glow)", Color) { Emission = Color.Scaled(strength), Gloss = Gloss, Unlit = Unlit };

    public Material Clone(string? name = null) =>
        new(name ?? Name, Color) { Emission = Emission, Gloss = Gloss, Unlit = Unlit, Transparent = Transparent, Additive = Additive };
}
