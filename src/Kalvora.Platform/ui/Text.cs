using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.UI;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text in its rect: font, size, alignment, line spacing, wrapping and shrink-to-fit. The line layout is
/// computed when the text, font, size or rect width change, so an unchanged text draws without allocating.
/// </summary>
public sealed class Text : Graphic
{
    // The shown text is m_text when it was set as a string; when it was set as characters, m_text is null and
    // the characters are in m_chars, made into a string (m_made) only when someone asks for Value.
    string? m_text = "";
    char[]? m_chars;
    int m_charCount;
    string? m_made;
    FontAsset? m_font;
    float m_size = 28f;
    float m_lineSpacing = 1f;
    bool m_wrap = true;
    bool m_wrapWhenShrunk;
    bool m_wrapped;
    float m_bestFitMin;
    bool m_dirty = true;
    float m_layoutWidth = -1, m_layoutHeight = -1;
    float m_drawSize;
    // Made with room for a line or two, so a text first shown in play (a pooled score) does not grow it then.
    readonly List<(int Start, int Length, float Width)> m_lines = new(2);
    IRenderer? m_layoutRenderer;

    public Text() { RaycastTarget = false; }

    public string Value
    {
        get => m_text ?? (m_made ??= new string(Shown));
        set
        {
            value ??= "";
            if (m_text == null ? Shown.SequenceEqual(value) : value == m_text)
            {
                // The same characters as a string: the layout stands, only the string is kept.
                m_text = value;
                return;
            }
            m_text = value;
            m_made = null;
            m_dirty = true;
        }
    }

    ReadOnlySpan<char> Shown => m_text != null ? m_text.AsSpan() : m_chars.AsSpan(0, m_charCount);

    /// <summary>
    /// Shows these characters, copied into a buffer the text keeps, so a text that changes every frame (a
    /// score counting up) makes no string. The layout is made again only when the characters differ.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (Shown.SequenceEqual(chars)) return;
        if (m_chars == null || m_chars.Length < chars.Length) m_chars = new char[Math.Max(16, chars.Length * 2)];
        chars.CopyTo(m_chars);
        m_charCount = chars.Length;
        m_text = null;
        m_made = null;
        m_dirty = true;
    }

    /// <summary>Makes room for texts of up to this many characters, so a pooled text first shown in play makes nothing then.</summary>
    public void ReserveChars(int capacity)
    {
        if (m_chars != null && m_chars.Length >= capacity) return;
        var chars = new char[capacity];
        m_chars?.AsSpan(0, m_charCount).CopyTo(chars);
        m_chars = chars;
    }

    /// <summary>Shows a whole number in invariant digits, as <see cref="SetChars"/> does.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(digits[..length]);
    }

    /// <summary>The font drawn with; set to null for the default font.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public FontAsset Font
    {
        get => m_font ?? Fonts.Default;
        set { if (value == m_font) return; m_font = value; m_dirty = true; }
    }

    public float FontSize
    {
        get => m_size;
        set { if (value == m_size) return; m_size = value; m_dirty = true; }
    }

    /// <summary>Line height as a multiple of the font size's natural line height.</summary>
    public float LineSpacing
    {
        get => m_lineSpacing;
        set { if (value == m_lineSpacing) return; m_lineSpacing = value; m_dirty = true; }
    }

    public bool Wrap
    {
        get => m_wrap;
        set { if (value == m_wrap) return; m_wrap = value; m_dirty = true; }
    }

    /// <summary>When above 0, the size shrinks down to this value until the text fits its rect.</summary>
    public float BestFitMinSize
    {
        get => m_bestFitMin;
        set { if (value == m_bestFitMin) return; m_bestFitMin = value; m_dirty = true; }
    }

    /// <summary>
    /// With <see cref="BestFitMinSize"/>: a text that does not fit on one line even at the smallest size
    /// is broken into lines there, so a long translation never runs out of its box.
    /// </summary>
    public bool WrapWhenShrunk
    {
        get => m_wrapWhenShrunk;
        set { if (value == m_wrapWhenShrunk) return; m_wrapWhenShrunk = value; m_dirty = true; }
    }

    /// <summary>Whether the last layout broke lines to fit (always so for wrapping texts that needed it).</summary>
    public bool Wrapped { get { EnsureLayout(Graphics.Renderer); return m_wrapped; } }

    /// <summary>Whether the laid-out lines reach past the rect, so part of the text would spill.</summary>
    public bool Overflows
    {
        get
        {
            EnsureLayout(Graphics.Renderer);
            var rect = RectTransform?.Rect ?? new RectF(0, 0, 10000, 10000);
            return !Fits(rect, m_drawSize);
        }
    }

    /// <summary>The box the drawn lines take, in the rect's local coordinates.</summary>
    public RectF DrawnBounds
    {
        get
        {
            EnsureLayout(Graphics.Renderer);
            var rect = RectTransform?.Rect ?? new RectF(0, 0, 10000, 10000);
            float w = 0;
            foreach (var l in m_lines) w = MathF.Max(w, l.Width);
            float total = m_lines.Count * LineHeight(m_drawSize);
            int v = (int)Alignment / 3, h = (int)Alignment % 3;
            float x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2f, _ => rect.Right - w };
            float y = v switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2f, _ => rect.Bottom - total };
            return new RectF(x, y, w, total);
        }
    }

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, 2);
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 2f;
    public float CharacterSpacing { get; set; }

    /// <summary>The size actually drawn after shrink-to-fit.</summary>
    public float DrawnSize { get { EnsureLayout(Graphics.Renderer); return m_drawSize; } }
    public int LineCount { get { EnsureLayout(Graphics.Renderer); return m_lines.Count; } }

    /// <summary>Width of the widest line at the drawn size.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout(Graphics.Renderer);
            float w = 0;
            foreach (var l in m_lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    public float PreferredHeight { get { EnsureLayout(Graphics.Renderer); return m_lines.Count * LineHeight(m_drawSize); } }

    float LineHeight(float size) => size * 1.25f * m_lineSpacing;

    void EnsureLayout(IRenderer renderer)
    {
        var rect = RectTransform?.Rect ?? new RectF(0, 0, 10000, 10000);
        if (!m_dirty && rect.Width == m_layoutWidth && rect.Height == m_layoutHeight && renderer == m_layoutRenderer) return;
        m_dirty = false;
        m_layoutWidth = rect.Width;
        m_layoutHeight = rect.Height;
        m_layoutRenderer = renderer;
        float size = m_size;
        m_wrapped = false;
        while (true)
        {
            BreakLines(renderer, size, rect.Width, m_wrap);
            if (m_bestFitMin <= 0 || size <= m_bestFitMin) break;
            if (Fits(rect, size)) break;
            size = MathF.Max(m_bestFitMin, size - 1f);
        }
        if (!m_wrap && m_wrapWhenShrunk && !Fits(rect, size))
        {
            // Still too wide at the smallest size: lines, from the largest size whose lines fit.
            for (size = m_size; ; size = MathF.Max(m_bestFitMin, size - 1f))
            {
                BreakLines(renderer, size, rect.Width, true);
                if (size <= m_bestFitMin || Fits(rect, size)) break;
            }
        }
        if (m_lines.Count > 1) m_wrapped = true;
        m_drawSize = size;
    }

    bool Fits(RectF rect, float size)
    {
        if (m_lines.Count * LineHeight(size) > rect.Height + 0.5f) return false;
        foreach (var l in m_lines) if (l.Width > rect.Width + 0.5f) return false;
        return true;
    }

    void BreakLines(IRenderer renderer, float size, float maxWidth, bool wrap)
    {
        m_lines.Clear();
        var text = Shown;
        var font = Font;
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            AddParagraph(renderer, font, size, maxWidth, lineStart, i - lineStart, wrap);
            lineStart = i + 1;
        }
    }

    void AddParagraph(IRenderer renderer, FontAsset font, float size, float maxWidth, int start, int length, bool wrap)
    {
        var text = Shown;
        if (!wrap || length == 0)
        {
            m_lines.Add((start, length, renderer.MeasureText(font, text.Slice(start, length), size, CharacterSpacing).X));
            return;
        }
        int end = start + length;
        int lineStart = start;
        while (lineStart < end)
        {
            // Longest prefix that fits, preferring a break at a space or between wide characters.
            int lastBreak = -1;
            int i = lineStart;
            float width = 0;
            for (; i < end; i++)
            {
                float w = renderer.MeasureText(font, text.Slice(lineStart, i - lineStart + 1), size, CharacterSpacing).X;
                if (w > maxWidth && i > lineStart) break;
                width = w;
                char ch = text[i];
                if (ch == ' ') lastBreak = i;
                else if (ch >= 0x2E80 && i + 1 < end) lastBreak = i;
            }
            if (i >= end)
            {
                m_lines.Add((lineStart, end - lineStart, width));
                break;
            }
            int cut = lastBreak >= lineStart ? lastBreak + 1 : i;
            int len = cut - lineStart;
            int trimmed = len;
            while (trimmed > 0 && text[lineStart + trimmed - 1] == ' ') trimmed--;
            m_lines.Add((lineStart, trimmed, renderer.MeasureText(font, text.Slice(lineStart, trimmed), size, CharacterSpacing).X));
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    internal override void Draw(IRenderer renderer, in Matrix3x2 matrix, float groupAlpha)
    {
        if (Shown.IsEmpty) return;
        var tint = Tinted(groupAlpha);
        if (tint.A <= 0.001f) return;
        EnsureLayout(renderer);
        var rect = RequiredRect.Rect;
        float lh = LineHeight(m_drawSize);
        float total = m_lines.Count * lh;
        int v = (int)Alignment / 3, h = (int)Alignment % 3;
        float y = v switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2f, _ => rect.Bottom - total };
        // Centre the glyphs inside the (possibly taller) line box.
        float inner = (lh - m_drawSize * 1.25f) / 2f;
        var text = Shown;
        var font = Font;
        foreach (var line in m_lines)
        {
            float x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - line.Width) / 2f, _ => rect.Right - line.Width };
            var span = text.Slice(line.Start, line.Length);
            var pos = new Vector2(x, y + inner);
            if (ShadowColor is Color sc)
                renderer.DrawText(font, span, matrix, pos + ShadowOffset, m_drawSize, CharacterSpacing, sc.WithAlpha(sc.A * tint.A));
            if (OutlineColor is Color oc)
            {
                float w = OutlineWidth;
                var o = oc.WithAlpha(oc.A * tint.A);
                renderer.DrawText(font, span, matrix, pos + new Vector2(-w, 0), m_drawSize, CharacterSpacing, o);
                renderer.DrawText(font, span, matrix, pos + new Vector2(w, 0), m_drawSize, CharacterSpacing, o);
                renderer.DrawText(font, span, matrix, pos + new Vector2(0, -w), m_drawSize, CharacterSpacing, o);
                renderer.DrawText(font, span, matrix, pos + new Vector2(0, w), m_drawSize, CharacterSpacing, o);
            }
            renderer.DrawText(font, span, matrix, pos, m_drawSize, CharacterSpacing, tint);
            y += lh;
        }
    }
}
