/*
 * Converts colours between float channels and bytes or hex text, with arithmetic in between.
 * Nothing limits a channel to 0..1 when a colour is built or computed; only ToByte does, on the
 * way out.
 */
namespace Kalvora.Platform.Render;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        // Parsed in place: screens look colours up by text every frame, so this must not allocate.
        var s = hex.AsSpan().TrimStart('#');
        // Alpha is read only when eight digits are present, so "#FF8000" gets 255; fewer than six
        // digits make Slice throw.
        return FromBytes(HexByte(s, 0), HexByte(s, 2), HexByte(s, 4), s.Length >= 8 ? HexByte(s, 6) : (byte)255);
    }

    static byte HexByte(ReadOnlySpan<char> s, int at) =>
        byte.Parse(s.Slice(at, 2), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);

    public Color WithAlpha(float a) => this with { A = a };
    public Color Scaled(float k) => new(R * k, G * k, B * k, A);

    /// <summary>
    /// t is not limited: 1.5 runs past b by half the distance.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public byte Rb => ToByte(R);
    public byte Gb => ToByte(G);
    public byte Bb => ToByte(B);
    public byte Ab => ToByte(A);
    /// <summary>
    /// The clamp must precede the cast: 1.2 gives 306, held to 255, where an unchecked cast would
    /// wrap to 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
