using System.Numerics;
using System.Text;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Resources;

namespace Kalvora.Platform.Backend;

/// <summary>
/// Font faces and text layout without the GPU: which face draws each character, how wide a text is,
/// whether a character can be drawn at all. The renderer adds glyph atlases on top; measuring works
/// headless too, so layout code can use the real metrics in tests.
/// </summary>
public sealed class FontLibrary
{
    /// <summary>
    /// Atlas pixel sizes (em height). A text is rasterized at the first size not smaller than it appears
    /// on screen and drawn scaled down from there, so it stays sharp whatever the window's scale; the
    /// steps stay within a third of each other so the downscale never softens it much.
    /// </summary>
    internal static readonly int[] Buckets = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 192 };

    readonly string m_root;
    readonly Dictionary<string, FontFace> m_faces = new(StringComparer.Ordinal);
    readonly Dictionary<FontAsset, FontState> m_states = new();
    Task m_preparing = Task.CompletedTask;

    /// <param name="assetsRoot">Folder the font files are relative to; the resource root when null.</param>
    public FontLibrary(string? assetsRoot = null) => m_root = assetsRoot ?? ResourceLoader.Root;

    public string AssetsRoot => m_root;

    /// <summary>
    /// Reads a font's faces and rasterizes its base glyphs (ASCII, Latin-1, Cyrillic) for the given
    /// on-screen sizes on a worker thread, so it overlaps with opening the window. Every other call
    /// on this library waits for it to finish; the renderer uploads the atlases on first use.
    /// </summary>
    public Task Prepare(FontAsset? font, params float[] screenSizes)
    {
        font ??= Fonts.Default;
        // A font without files (the stand-in before any is registered) has nothing to rasterize.
        if (font.Files.Count == 0) return m_preparing;
        // Preparations queue behind each other on the worker; the caller never waits here.
        var previous = m_preparing;
        m_preparing = Task.Run(() =>
        {
            previous.GetAwaiter().GetResult();
            var state = StateOfPrepared(font);
            foreach (float size in screenSizes) state?.AtlasFor(BucketFor(size)).Rasterize();
        });
        return m_preparing;
    }

    /// <summary>Blocks until a running <see cref="Prepare"/> is done (rethrowing what it threw).</summary>
    public void WaitPrepared()
    {
        if (m_preparing.IsCompleted && !m_preparing.IsFaulted) return;
        var task = m_preparing;
        m_preparing = Task.CompletedTask;
        task.GetAwaiter().GetResult();
    }

    /// <summary>Width and line height of one line at a size, in the units of the size.</summary>
    public Vector2 MeasureText(FontAsset font, ReadOnlySpan<char> text, float size, float spacing)
    {
        var state = StateOf(font);
        if (state == null) return Vector2.Zero;
        float height = state.LineHeightEm * size;
        if (text.IsEmpty) return new Vector2(0, height);
        var layout = state.Layout(text);
        return new Vector2(layout.Width(size, spacing), height);
    }

    /// <summary>Whether one of the font's faces has the character.</summary>
    public bool HasGlyph(FontAsset font, int codepoint)
    {
        var state = StateOf(font);
        return state != null && state.FaceFor(codepoint) >= 0;
    }

    /// <summary>The first atlas size at or above an on-screen em height.</summary>
    internal static int BucketFor(float screenEm)
    {
        for (int i = 0; i < Buckets.Length; i++)
            if (Buckets[i] >= screenEm - 0.5f) return i;
        return Buckets.Length - 1;
    }

    internal FontState? StateOf(FontAsset? font)
    {
        if (!m_preparing.IsCompleted || m_preparing.IsFaulted) WaitPrepared();
        return StateOfPrepared(font);
    }

    FontState? StateOfPrepared(FontAsset? font)
    {
        font ??= Fonts.Default;
        if (font.Files.Count == 0) return null;
        if (font.BackendHandle is FontState cached && cached.Library == this) return cached;
        if (!m_states.TryGetValue(font, out var state))
        {
            state = new FontState(this, font);
            m_states.Add(font, state);
        }
        font.BackendHandle = state;
        return state;
    }

    internal IEnumerable<FontState> States
    {
        get { WaitPrepared(); return m_states.Values; }
    }

    /// <summary>A face by its path under the assets root, read once; a face that cannot be read stays empty.</summary>
    internal FontFace Face(string relativePath)
    {
        if (m_faces.TryGetValue(relativePath, out var face)) return face;
        face = FontFace.Load(relativePath, Path.Combine(m_root, relativePath));
        m_faces.Add(relativePath, face);
        return face;
    }
}

/// <summary>One TTF file and the metrics that align it with the other faces of a font.</summary>
internal sealed class FontFace
{
    public string Path { get; }
    /// <summary>The parsed file; null when it could not be read (the face then has no glyphs).</summary>
    public TrueTypeFile? File { get; }
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(File))]
    public bool Usable => File != null;

    FontFace(string path, TrueTypeFile? file) { Path = path; File = file; }

    /// <summary>Metrics are asked only of usable faces; asking an empty one is a bug worth a clear message.</summary>
    TrueTypeFile Metrics => File ?? throw new InvalidOperationException($"Font file {Path} could not be read; it has no metrics.");

    public static FontFace Load(string relativePath, string fullPath)
    {
        try
        {
            return new FontFace(relativePath, TrueTypeFile.Parse(System.IO.File.ReadAllBytes(fullPath)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Line($"Font file {relativePath} cannot be used: {e.Message}");
            return new FontFace(relativePath, null);
        }
    }

    public bool Has(int codepoint) => File != null && File.GlyphIndex(codepoint) != 0;

    public float AdvanceEm(int codepoint) => Metrics.AdvanceWidth(Metrics.GlyphIndex(codepoint)) / (float)Metrics.UnitsPerEm;

    public float AscentEm => Metrics.Ascender / (float)Metrics.UnitsPerEm;
    public float LineHeightEm => (Metrics.Ascender - Metrics.Descender + Metrics.LineGap) / (float)Metrics.UnitsPerEm;

    /// <summary>
    /// The rasterizer sizes a face by its ascent-to-descent height; this is the height that gives the
    /// wanted em size, so faces with different vertical metrics come out with equal em squares.
    /// </summary>
    public int RasterHeightFor(int emPixels) =>
        Math.Max(1, (int)MathF.Round(emPixels * (Metrics.Ascender - Metrics.Descender) / (float)Metrics.UnitsPerEm));

    /// <summary>What the rasterizer adds to each glyph's top offset; subtracting it leaves the offset from the baseline.</summary>
    public int RasterAscent(int rasterHeight) =>
        (int)(Metrics.Ascender * (rasterHeight / (float)(Metrics.Ascender - Metrics.Descender)));
}

/// <summary>The glyphs of one font across its faces, their layouts per string and (for the renderer) atlases per size.</summary>
internal sealed class FontState
{
    const int MaxCachedLayouts = 4096;
    internal const int NoGlyph = -1;

    public readonly FontLibrary Library;
    public readonly FontAsset Asset;
    readonly FontFace?[] m_faces;
    readonly Dictionary<int, int> m_glyphOf = new();
    readonly HashSet<int> m_reportedMissing = new();
    readonly Dictionary<string, TextLayout> m_layouts = new(StringComparer.Ordinal);
    readonly Dictionary<string, TextLayout>.AlternateLookup<ReadOnlySpan<char>> m_layoutsBySpan;
    int[] m_scratchGlyphs = new int[64];
    float[] m_scratchPens = new float[64];

    public GlyphEntry[] Glyphs = new GlyphEntry[256];
    public int GlyphCount;
    public readonly float AscentEm;
    public readonly float LineHeightEm;

    /// <summary>Per atlas size, created when first drawn or prepared.</summary>
    public readonly GlyphAtlas?[] Atlases = new GlyphAtlas?[FontLibrary.Buckets.Length];

    public GlyphAtlas AtlasFor(int bucket) => Atlases[bucket] ??= new GlyphAtlas(this, FontLibrary.Buckets[bucket]);

    /// <summary>Drops the atlases (their window is closing); layouts go too, as they remember which atlases were complete.</summary>
    public void ReleaseAtlases()
    {
        for (int i = 0; i < Atlases.Length; i++)
        {
            Atlases[i]?.Dispose();
            Atlases[i] = null;
        }
        m_layouts.Clear();
    }

    public FontState(FontLibrary library, FontAsset asset)
    {
        Library = library;
        Asset = asset;
        m_faces = new FontFace?[asset.Files.Count];
        m_layoutsBySpan = m_layouts.GetAlternateLookup<ReadOnlySpan<char>>();
        // The first face sets the line: every fallback glyph sits on its baseline.
        var primary = FaceAt(0);
        AscentEm = primary?.Usable == true ? primary.AscentEm : 1f;
        LineHeightEm = primary?.Usable == true ? primary.LineHeightEm : 1.25f;
    }

    public int FaceCount => m_faces.Length;

    /// <summary>Whether the face's file has been read yet.</summary>
    public bool FaceLoaded(int index) => m_faces[index] != null;

    /// <summary>The face at an index, read when first needed so a fallback face costs nothing until used.</summary>
    public FontFace? FaceAt(int index)
    {
        if ((uint)index >= (uint)m_faces.Length) return null;
        return m_faces[index] ??= Library.Face(Asset.Files[index]);
    }

    /// <summary>Index of the first face that has the character, or -1.</summary>
    public int FaceFor(int codepoint)
    {
        for (int i = 0; i < m_faces.Length; i++)
            if (FaceAt(i)?.Has(codepoint) == true) return i;
        return -1;
    }

    /// <summary>The glyph id of a character, or NoGlyph when nothing is drawn for it.</summary>
    public int GlyphFor(int codepoint)
    {
        if (m_glyphOf.TryGetValue(codepoint, out int id)) return id;
        id = NoGlyph;
        if (!IsControl(codepoint))
        {
            int face = FaceFor(codepoint);
            if (face >= 0) id = AddGlyph(codepoint, face);
            else if (!IsInvisible(codepoint) && m_reportedMissing.Add(codepoint))
                Log.Line($"Missing glyph U+{codepoint:X4} in font {Asset.Name}");
        }
        m_glyphOf.Add(codepoint, id);
        return id;
    }

    int AddGlyph(int codepoint, int face)
    {
        if (GlyphCount == Glyphs.Length) Array.Resize(ref Glyphs, Glyphs.Length * 2);
        Glyphs[GlyphCount] = new GlyphEntry(codepoint, face, FaceAt(face)?.AdvanceEm(codepoint) ?? 0f);
        return GlyphCount++;
    }

    /// <summary>The glyphs of a text with their pen positions, cached per string so an unchanged text costs one lookup.</summary>
    public TextLayout Layout(ReadOnlySpan<char> text)
    {
        if (m_layoutsBySpan.TryGetValue(text, out var layout)) return layout;
        int count = 0;
        float pen = 0;
        var rest = text;
        while (!rest.IsEmpty)
        {
            Rune.DecodeFromUtf16(rest, out var rune, out int used);
            rest = rest[used..];
            int glyph = GlyphFor(rune.Value);
            if (glyph == NoGlyph) continue;
            if (count == m_scratchGlyphs.Length)
            {
                Array.Resize(ref m_scratchGlyphs, count * 2);
                Array.Resize(ref m_scratchPens, count * 2);
            }
            m_scratchGlyphs[count] = glyph;
            m_scratchPens[count] = pen;
            pen += Glyphs[glyph].AdvanceEm;
            count++;
        }
        layout = new TextLayout(m_scratchGlyphs.AsSpan(0, count).ToArray(), m_scratchPens.AsSpan(0, count).ToArray(), pen);
        // Texts that change every frame (timers, counters) would grow the cache without end.
        if (m_layouts.Count >= MaxCachedLayouts) m_layouts.Clear();
        m_layouts.Add(text.ToString(), layout);
        return layout;
    }

    static bool IsControl(int c) => c < 0x20 || (c >= 0x7F && c < 0xA0);

    /// <summary>Format characters that are fine to drop when no face carries them.</summary>
    static bool IsInvisible(int c) =>
        (c >= 0x200B && c <= 0x200F) || (c >= 0x2028 && c <= 0x202E) || (c >= 0x2060 && c <= 0x2064)
        || (c >= 0xFE00 && c <= 0xFE0F) || c == 0xFEFF || c == 0xAD || (c >= 0xE0100 && c <= 0xE01EF);
}

internal readonly record struct GlyphEntry(int Codepoint, int Face, float AdvanceEm);

/// <summary>One string's glyph ids and pen positions in em units.</summary>
internal sealed class TextLayout
{
    public readonly int[] Glyphs;
    public readonly float[] PenEm;
    public readonly float AdvanceEm;
    /// <summary>Atlas sizes (one bit each) that already hold every glyph of this text.</summary>
    public uint ReadyBuckets;

    public TextLayout(int[] glyphs, float[] penEm, float advanceEm)
    {
        Glyphs = glyphs;
        PenEm = penEm;
        AdvanceEm = advanceEm;
    }

    public int Count => Glyphs.Length;

    public float Width(float size, float spacing) =>
        Count == 0 ? 0 : AdvanceEm * size + spacing * (Count - 1);
}
