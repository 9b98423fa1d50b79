namespace Kalvora.Platform.Render.Art;

/// <summary>Three shades of one candy colour: face, rim/lip and highlight.</summary>
public readonly record struct Swatch(Color Main, Color Dark, Color Light)
{
    /// <summary>A swatch whose dark and light shades are derived from the main colour.</summary>
    public static Swatch Of(Color main) => new(main, Palette.Shade(main, 0.72f), Palette.Tint(main, 0.35f));
}

/// <summary>
/// The collection's shared colours: deep violet backdrops, warm gold accents and a few candy colours.
/// Generators take colours as parameters; these are their defaults. A game keeps its own colours in its folder.
/// </summary>
public static class Palette
{
    public static readonly Color BackgroundTop = Color.Hex("#5B36D0");
    public static readonly Color BackgroundBottom = Color.Hex("#1D1158");
    public static readonly Color Indigo = Color.Hex("#2C1A78");
    public static readonly Color Night = Color.Hex("#160C40");

    public static readonly Color Gold = Color.Hex("#FFC533");
    public static readonly Color GoldLight = Color.Hex("#FFEE9A");
    public static readonly Color GoldDark = Color.Hex("#E88A0C");
    public static readonly Color GoldDeep = Color.Hex("#A3520A");

    public static readonly Color PanelTop = Color.Hex("#FFFFFF");
    public static readonly Color PanelBottom = Color.Hex("#ECE6FF");
    public static readonly Color PanelBorder = Color.Hex("#BBA8F2");
    public static readonly Color Ink = Color.Hex("#2E1F66");
    public static readonly Color InkSoft = Color.Hex("#7B6BB0");
    public static readonly Color Shadow = Color.Hex("#0E0630").WithAlpha(0.45f);

    public static readonly Swatch Green = new(Color.Hex("#5FD84E"), Color.Hex("#2C9E3B"), Color.Hex("#B4F59A"));
    public static readonly Swatch Blue = new(Color.Hex("#42AEFF"), Color.Hex("#1F6FD9"), Color.Hex("#A8DCFF"));
    public static readonly Swatch Red = new(Color.Hex("#FF5470"), Color.Hex("#C9234A"), Color.Hex("#FFB0BE"));
    public static readonly Swatch Violet = new(Color.Hex("#9A6BFF"), Color.Hex("#5E35C9"), Color.Hex("#D6C2FF"));
    public static readonly Swatch Amber = new(Color.Hex("#FFC533"), Color.Hex("#E07A0C"), Color.Hex("#FFEE9A"));

    /// <summary>The colour darkened towards black by <paramref name="k"/> (1 keeps it).</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>The colour lightened towards white by <paramref name="t"/> (0 keeps it).</summary>
    public static Color Tint(Color c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);
}
