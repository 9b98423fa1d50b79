/*
 * Stands in for the window's renderer during layout tests: constructing it puts it into
 * Graphics.Renderer, and disposing it brings the previous one back. Measuring goes to a shared
 * FontLibrary, while the drawing and clipping calls do nothing.
 */
using System.Numerics;
using Kalvora.Platform.Backend;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Tests.Hub;

/// <summary>
/// A headless renderer that measures text with the shipped fonts' real advances, so layout tests see what
/// a window would draw; it draws nothing.
/// </summary>
public sealed class FontMeasure : IRenderer, IDisposable
{
    /// <summary>
    /// Shared by the instances and created at the first measurement, so the fonts are not loaded
    /// again for each test.
    /// </summary>
    static readonly Lazy<FontLibrary> s_fonts = new(() => new FontLibrary(TestAssets.AssetsRoot));
    readonly IRenderer m_previous;

    public FontMeasure()
    {
        m_previous = Graphics.Renderer;
        Graphics.Renderer = this;
    }

    /// <summary>
    /// Nested instances must be disposed in reverse order, or an older renderer would be replaced
    /// by a disposed one.
    /// </summary>
    public void Dispose() => Graphics.Renderer = m_previous;

    /// <summary>
    /// Width and height are fixed, so layouts come out the same on any machine.
    /// </summary>
    public int Width => 540;
    public int Height => 960;
    public void DrawQuad(Texture texture, RectF source, in Matrix3x2 transform, RectF local, Color tint) { }
    public void DrawFan(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, in Matrix3x2 transform, Color tint) { }
    public void DrawText(FontAsset font, ReadOnlySpan<char> text, in Matrix3x2 transform, Vector2 local, float size, float spacing, Color color) { }
    public Vector2 MeasureText(FontAsset font, ReadOnlySpan<char> text, float size, float spacing) => s_fonts.Value.MeasureText(font, text, size, spacing);
    public bool HasGlyph(FontAsset font, int codepoint) => s_fonts.Value.HasGlyph(font, codepoint);
    public void PushClip(RectF screenRect) { }
    public void PopClip() { }
    public void FillRect(RectF screenRect, Color color) { }
}
