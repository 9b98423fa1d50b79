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
            StartupTrace.Mark("glyphs");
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
        // Measuring keeps no layout: wrapping measures every prefix of a line, which would only crowd
        // the drawn texts out of the cache.
        float advance = state.AdvanceEm(text, out int count);
        return new Vector2(TextLayout.WidthOf(advance, count, size, spacing), height);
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

    ulong m_contentHash;
    /// <summary>A hash of the file's bytes, stable across runs (keys the glyphs kept in the build cache).</summary>
    public ulong ContentHash
    {
        get
        {
            if (m_contentHash != 0 || File == null) return m_contentHash;
            var data = File.Data;
            ulong hash = 14695981039346656037UL;
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data.AsSpan());
            foreach (ulong word in words) hash = (hash ^ word) * 1099511628211UL;
            for (int i = words.Length * 8; i < data.Length; i++) hash = (hash ^ data[i]) * 1099511628211UL;
            return m_contentHash = hash | 1;
        }
    }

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
    internal const int NoGlyph = -1;

    public readonly FontLibrary Library;
    public readonly FontAsset Asset;
    readonly FontFace?[] m_faces;
    readonly Dictionary<int, int> m_glyphOf = new();
    readonly HashSet<int> m_reportedMissing = new();
    TextLayoutCache? m_layouts;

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
        m_layouts?.ForgetAtlases();
    }

    public FontState(FontLibrary library, FontAsset asset)
    {
        Library = library;
        Asset = asset;
        m_faces = new FontFace?[asset.Files.Count];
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

    /// <summary>
    /// The glyphs of a text with their pen positions, for drawing it in a frame. The layouts of the texts
    /// drawn lately are kept, so an unchanged text costs one lookup, and a new one (a counter, a timer)
    /// takes over the layout of a text no longer drawn: once the cache holds what the screen shows, drawing
    /// text allocates nothing. The layout is valid until the next call.
    /// </summary>
    public TextLayout Layout(ReadOnlySpan<char> text, long frame)
    {
        var cache = m_layouts ??= new TextLayoutCache();
        if (cache.TryGet(text, frame, out var layout)) return layout;
        layout = cache.Claim(text, frame);
        var rest = text;
        while (!rest.IsEmpty)
        {
            Rune.DecodeFromUtf16(rest, out var rune, out int used);
            rest = rest[used..];
            int glyph = GlyphFor(rune.Value);
            if (glyph != NoGlyph) layout.Append(glyph, Glyphs[glyph].AdvanceEm);
        }
        return layout;
    }

    /// <summary>How many texts have a layout kept.</summary>
    internal int CachedLayouts => m_layouts?.Count ?? 0;

    /// <summary>The advance of a text in em units and the number of glyphs it draws, without keeping a layout.</summary>
    public float AdvanceEm(ReadOnlySpan<char> text, out int count)
    {
        count = 0;
        float pen = 0;
        var rest = text;
        while (!rest.IsEmpty)
        {
            Rune.DecodeFromUtf16(rest, out var rune, out int used);
            rest = rest[used..];
            int glyph = GlyphFor(rune.Value);
            if (glyph == NoGlyph) continue;
            pen += Glyphs[glyph].AdvanceEm;
            count++;
        }
        return pen;
    }

    static bool IsControl(int c) => c < 0x20 || (c >= 0x7F && c < 0xA0);

    /// <summary>Format characters that are fine to drop when no face carries them.</summary>
    static bool IsInvisible(int c) =>
        (c >= 0x200B && c <= 0x200F) || (c >= 0x2028 && c <= 0x202E) || (c >= 0x2060 && c <= 0x2064)
        || (c >= 0xFE00 && c <= 0xFE0F) || c == 0xFEFF || c == 0xAD || (c >= 0xE0100 && c <= 0xE01EF);
}

internal readonly record struct GlyphEntry(int Codepoint, int Face, float AdvanceEm);

/// <summary>
/// One text's glyph ids and pen positions in em units. The cache hands it to another text once it is no
/// longer drawn, so its arrays may be longer than <see cref="Count"/> and nothing may keep it.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Room for a line of a wrapped tip or title from the start: layouts pass from text to text, so one
    /// that held only short numbers may next take a long line, and its arrays would grow while playing.
    /// </summary>
    internal const int InitialLength = 48;

    char[] m_key = new char[InitialLength];
    int m_keyLength;
    public int[] Glyphs = new int[InitialLength];
    public float[] PenEm = new float[InitialLength];
    public int Count;
    public float AdvanceEm;
    /// <summary>Atlas sizes (one bit each) that already hold every glyph of this text.</summary>
    public uint ReadyBuckets;
    /// <summary>The frame it was last drawn in.</summary>
    public long LastUsed;
    /// <summary>Neighbours in the cache's order of use (the more recent one first).</summary>
    internal TextLayout? Newer, Older;

    public ReadOnlySpan<char> Key => m_key.AsSpan(0, m_keyLength);

    /// <summary>Empties the layout for a new text; the arrays grow only for a text longer than any it held.</summary>
    public void Reset(ReadOnlySpan<char> text)
    {
        if (text.Length > m_key.Length) m_key = new char[Math.Max(text.Length, m_key.Length * 2)];
        text.CopyTo(m_key);
        m_keyLength = text.Length;
        Count = 0;
        AdvanceEm = 0;
        ReadyBuckets = 0;
    }

    public void Append(int glyph, float advanceEm)
    {
        if (Count == Glyphs.Length)
        {
            Array.Resize(ref Glyphs, Count * 2);
            Array.Resize(ref PenEm, Count * 2);
        }
        Glyphs[Count] = glyph;
        PenEm[Count] = AdvanceEm;
        AdvanceEm += advanceEm;
        Count++;
    }

    public float Width(float size, float spacing) => WidthOf(AdvanceEm, Count, size, spacing);

    public static float WidthOf(float advanceEm, int count, float size, float spacing) =>
        count == 0 ? 0 : advanceEm * size + spacing * (count - 1);
}

/// <summary>
/// Text layouts looked up by their text, in their order of use. A text not in the cache takes over the
/// least recently drawn layout when that one was drawn neither in this frame nor in the one before;
/// otherwise (the screen shows more texts than before) it takes a spare one, made up front, or a new one,
/// up to <see cref="Capacity"/>. So the cache grows to what two frames draw and then stays: a counter that
/// changes every frame reuses its previous value's layout, and a text drawn in this frame is never pushed
/// out within it.
/// </summary>
internal sealed class TextLayoutCache
{
    internal const int Capacity = 4096;
    /// <summary>Layouts made with the cache, so that a screen's first texts and a popup's arrival take no new ones.</summary>
    internal const int Spares = 64;

    readonly HashSet<TextLayout> m_byText = new(Spares * 2, KeyComparer.Instance);
    readonly HashSet<TextLayout>.AlternateLookup<ReadOnlySpan<char>> m_bySpan;
    readonly Stack<TextLayout> m_spare = new(Spares);
    TextLayout? m_newest, m_oldest;

    public TextLayoutCache()
    {
        m_bySpan = m_byText.GetAlternateLookup<ReadOnlySpan<char>>();
        for (int i = 0; i < Spares; i++) m_spare.Push(new TextLayout());
    }

    public int Count => m_byText.Count;

    public bool TryGet(ReadOnlySpan<char> text, long frame, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TextLayout? layout)
    {
        if (!m_bySpan.TryGetValue(text, out layout)) return false;
        layout.LastUsed = frame;
        if (layout != m_newest)
        {
            Unlink(layout);
            Link(layout);
        }
        return true;
    }

    /// <summary>An empty layout for a text not in the cache, the most recently used from now on.</summary>
    public TextLayout Claim(ReadOnlySpan<char> text, long frame)
    {
        TextLayout layout;
        var oldest = m_oldest;
        if (oldest != null && (oldest.LastUsed < frame - 1 || m_byText.Count >= Capacity))
        {
            layout = oldest;
            Unlink(layout);
            m_byText.Remove(layout);
        }
        else if (!m_spare.TryPop(out layout!)) layout = new TextLayout();
        layout.Reset(text);
        layout.LastUsed = frame;
        m_byText.Add(layout);
        Link(layout);
        return layout;
    }

    /// <summary>The atlases were dropped: no layout may count on their glyphs any more.</summary>
    public void ForgetAtlases()
    {
        for (var l = m_newest; l != null; l = l.Older) l.ReadyBuckets = 0;
    }

    void Link(TextLayout layout)
    {
        layout.Older = m_newest;
        layout.Newer = null;
        if (m_newest != null) m_newest.Newer = layout;
        m_newest = layout;
        m_oldest ??= layout;
    }

    void Unlink(TextLayout layout)
    {
        if (layout.Newer != null) layout.Newer.Older = layout.Older; else m_newest = layout.Older;
        if (layout.Older != null) layout.Older.Newer = layout.Newer; else m_oldest = layout.Newer;
        layout.Newer = layout.Older = null;
    }

    sealed class KeyComparer : IEqualityComparer<TextLayout>, IAlternateEqualityComparer<ReadOnlySpan<char>, TextLayout>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(TextLayout? x, TextLayout? y) =>
            ReferenceEquals(x, y) || (x != null && y != null && x.Key.SequenceEqual(y.Key));

        public int GetHashCode(TextLayout layout) => string.GetHashCode(layout.Key);

        public bool Equals(ReadOnlySpan<char> text, TextLayout layout) => text.SequenceEqual(layout.Key);

        public int GetHashCode(ReadOnlySpan<char> text) => string.GetHashCode(text);

        // Layouts join the set through Claim, never made from a bare text.
        public TextLayout Create(ReadOnlySpan<char> text) => throw new NotSupportedException();
    }
}
