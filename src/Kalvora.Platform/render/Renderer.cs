using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render;

/// <summary>
/// A font as the game asks for it ("font/font_common"): TTF files tried in order for each character, so a
/// Latin face can be completed by a CJK face. The backend builds glyph atlases per pixel size.
/// </summary>
public sealed class FontAsset
{
    public string Name { get; }
    public IReadOnlyList<string> Files { get; }
    public bool Bold { get; init; }
    internal object? BackendHandle;
    public FontAsset(string name, params string[] files) { Name = name; Files = files; }
}

/// <summary>Fonts by resource path.</summary>
public static class Fonts
{
    static readonly Dictionary<string, FontAsset> s_fonts = new();
    static FontAsset? s_default;
    // Before any font is registered, texts measure and draw as empty rather than failing.
    static readonly FontAsset s_none = new("none");
    public static FontAsset Default { get => s_default ?? s_none; set => s_default = value; }
    public static void Register(string path, FontAsset font) { s_fonts[path] = font; s_default ??= font; }
    public static FontAsset Load(string? path) => path != null && s_fonts.TryGetValue(path, out var f) ? f : Default;
    public static bool Exists(string path) => s_fonts.ContainsKey(path);
}

/// <summary>The drawing surface of one frame, in viewport pixels (origin top-left, y down).</summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }

    /// <summary>Draws the source region of a texture onto a local rectangle mapped to the screen by a matrix.</summary>
    void DrawQuad(Texture texture, RectF source, in Matrix3x2 transform, RectF local, Color tint);

    /// <summary>Draws a textured triangle fan; points are local, uvs are texture pixels.</summary>
    void DrawFan(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, in Matrix3x2 transform, Color tint);

    /// <summary>Draws one line of text whose top-left lies at a local point.</summary>
    void DrawText(FontAsset font, ReadOnlySpan<char> text, in Matrix3x2 transform, Vector2 local, float size, float spacing, Color color);

    /// <summary>Width and height of one line of text at a size, in the same units as the size.</summary>
    Vector2 MeasureText(FontAsset font, ReadOnlySpan<char> text, float size, float spacing);

    /// <summary>Whether a character can be drawn by the font (or its fallbacks).</summary>
    bool HasGlyph(FontAsset font, int codepoint);

    void PushClip(RectF screenRect);
    void PopClip();

    /// <summary>A solid rectangle in screen pixels.</summary>
    void FillRect(RectF screenRect, Color color);

    /// <summary>
    /// Adds what is drawn next onto the picture (glows, sparks) instead of painting over it, until switched
    /// back. A renderer that cannot blend that way draws normally.
    /// </summary>
    void SetAdditive(bool additive) { }

    /// <summary>
    /// Brings a texture to the GPU now rather than at its first draw, so a screen can pay for the
    /// pictures it may show before play starts. A renderer without a GPU does nothing.
    /// </summary>
    void Preload(Texture texture) { }

    /// <summary>
    /// Builds the font's glyph atlases for the given on-screen sizes (in pixels) now rather than at the
    /// first text drawn at them. A renderer without atlases does nothing.
    /// </summary>
    void PreloadFont(FontAsset font, params float[] screenSizes) { }
}

/// <summary>Draws nothing; measures text by a fixed advance per character. Used headless.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public int QuadCount { get; private set; }
    public int TextCount { get; private set; }
    public void DrawQuad(Texture texture, RectF source, in Matrix3x2 transform, RectF local, Color tint) => QuadCount++;
    public void DrawFan(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, in Matrix3x2 transform, Color tint) => QuadCount++;
    public void DrawText(FontAsset font, ReadOnlySpan<char> text, in Matrix3x2 transform, Vector2 local, float size, float spacing, Color color) => TextCount++;

    public Vector2 MeasureText(FontAsset font, ReadOnlySpan<char> text, float size, float spacing)
    {
        float w = 0;
        foreach (var ch in text) w += (ch >= 0x2E80 ? 1f : 0.55f) * size + spacing;
        return new Vector2(w, size * 1.25f);
    }

    public bool HasGlyph(FontAsset font, int codepoint) => true;
    public void PushClip(RectF screenRect) { }
    public void PopClip() { }
    public void FillRect(RectF screenRect, Color color) => QuadCount++;
}

/// <summary>The renderer of the running frame.</summary>
public static class Graphics
{
    public static IRenderer Renderer { get; set; } = new NullRenderer();

    public static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
