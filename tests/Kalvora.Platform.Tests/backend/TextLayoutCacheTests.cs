using Kalvora.Platform.Backend;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>
/// The layouts the renderer draws from: kept for the texts on screen, handed on to new texts (counters,
/// timers) once their own text is gone, and never different from a layout made from scratch.
/// </summary>
// Both classes draw the same missing glyphs and read the process-wide log: they take turns.
[Collection("Fonts")]
public class TextLayoutCacheTests
{
    readonly FontLibrary m_library = new(TestFonts.AssetsRoot);
    readonly FontAsset m_font = TestFonts.Common();

    FontState State => m_library.StateOf(m_font)!;

    static (int[] Glyphs, float[] Pens, float Advance) Snapshot(TextLayout layout) =>
        (layout.Glyphs.AsSpan(0, layout.Count).ToArray(), layout.PenEm.AsSpan(0, layout.Count).ToArray(), layout.AdvanceEm);

    static void AssertSame((int[] Glyphs, float[] Pens, float Advance) expected, TextLayout actual, string text)
    {
        var got = Snapshot(actual);
        Assert.True(expected.Glyphs.AsSpan().SequenceEqual(got.Glyphs), $"glyphs of \"{text}\"");
        Assert.True(expected.Pens.AsSpan().SequenceEqual(got.Pens), $"pen positions of \"{text}\"");
        Assert.Equal(expected.Advance, got.Advance);
    }

    [Fact]
    public void Counters_that_change_every_frame_lay_out_without_allocating_once_warm()
    {
        var state = State;
        string[] labels = { "Moves", "Score", "Level 30", "Очки", "分数", "Settings", "FULL", "Goals" };
        // The counters' texts exist beforehand (a game keeps them); only the layout is measured.
        var scores = Enumerable.Range(0, 4000).Select(i => (i * 5).ToString("n0", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var clocks = Enumerable.Range(0, 4000).Select(i => $"{i / 60:D2}:{i % 60:D2}").ToArray();
        long frame = 0;
        bool redrawnFromCache = true;
        void Frame(int i)
        {
            frame++;
            foreach (var l in labels) state.Layout(l, frame);
            var score = state.Layout(scores[i % scores.Length], frame);
            state.Layout(clocks[i / 3 % clocks.Length], frame);
            // Outline and shadow draw the same text again in the frame.
            redrawnFromCache &= ReferenceEquals(score, state.Layout(scores[i % scores.Length], frame));
        }
        int next = 0;
        long Window()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int end = next + 1000; next < end; next++) Frame(next);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        for (int i = 0; i < 600; i++) Frame(next++);
        // The runtime may still be compiling the path in the first windows (its own few bytes, once); garbage
        // made by the layouts would show in every window, so two clean ones in a row are asked for.
        var windows = new List<long>();
        bool TwoClean() => windows.Count >= 2 && windows[^1] == 0 && windows[^2] == 0;
        while (windows.Count < 10 && !TwoClean()) windows.Add(Window());
        Assert.True(TwoClean(), "bytes per window of 1000 frames: " + string.Join(", ", windows));
        Assert.True(redrawnFromCache);
    }

    [Fact]
    public void A_layout_that_held_a_number_takes_a_wrapped_line_of_a_tip_without_new_arrays()
    {
        // Lines as a game's guide wraps them.
        string[] lines = { "Shoot another 2 into the same column. Equal", "let the numbers reach the line!", "Tap a column to shoot the number up" };
        long frame = 10;
        foreach (var line in lines)
        {
            // A new layout that held only a counter, then (frames later) the line takes it over.
            var layout = new TextLayoutCache().Claim("1,250", frame);
            var (glyphs, pens) = (layout.Glyphs, layout.PenEm);
            layout.Reset(line);
            foreach (var c in line) layout.Append(c, 0.5f);
            Assert.Same(glyphs, layout.Glyphs);
            Assert.Same(pens, layout.PenEm);
            Assert.Equal(line, layout.Key.ToString());
            frame += 10;
        }
    }

    [Fact]
    public void A_layout_handed_to_another_text_is_the_layout_that_text_gets_from_scratch()
    {
        var fresh = new FontLibrary(TestFonts.AssetsRoot).StateOf(TestFonts.Common())!;
        var state = State;
        // Short, long (past the first array size), mixed scripts, a fallback-face character, a dropped control.
        string[] texts = { "7", "A much longer line of text than any before it, to grow the arrays", "12:05", "Привет 中文", "a\tb", "", "99" };
        long frame = 0;
        foreach (var text in texts)
        {
            // Far apart frames: every earlier layout is free to be taken over.
            frame += 10;
            var reused = state.Layout(text, frame);
            AssertSame(Snapshot(fresh.Layout(text, 1)), reused, text);
            Assert.Equal(0u, reused.ReadyBuckets);
            reused.ReadyBuckets = 0b101;
        }
    }

    [Fact]
    public void Texts_of_this_frame_and_the_last_keep_their_layouts_and_the_cache_stays_that_size()
    {
        var state = State;
        var statics = Enumerable.Range(0, 10).Select(i => "label " + i).ToArray();
        var counters = Enumerable.Range(0, 2000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var kept = new Dictionary<string, TextLayout>();
        for (long frame = 1; frame <= 2000; frame++)
        {
            foreach (var s in statics)
            {
                var layout = state.Layout(s, frame);
                if (frame == 1) kept[s] = layout;
                else Assert.Same(kept[s], layout);
            }
            var counter = state.Layout(counters[frame - 1], frame);
            Assert.Equal(counters[frame - 1].Length, counter.Count);
            // Last frame's counter is still there for a text drawn every other frame.
            if (frame > 1) Assert.Equal(counters[frame - 2].Length, state.Layout(counters[frame - 2], frame).Count);
        }
        // Ten labels, this frame's counter and the last frame's: old counters gave their layouts on.
        Assert.InRange(state.CachedLayouts, 12, 13);
    }

    [Fact]
    public void More_texts_in_one_frame_than_ever_before_all_keep_their_layouts_within_it()
    {
        var state = State;
        var texts = Enumerable.Range(0, TextLayoutCache.Spares * 3).Select(i => "item " + i).ToArray();
        var first = texts.Select(t => state.Layout(t, 1)).ToArray();
        for (int i = 0; i < texts.Length; i++) Assert.Same(first[i], state.Layout(texts[i], 1));
        Assert.Equal(texts.Length, first.Distinct().Count());
    }

    [Fact]
    public void Dropping_the_atlases_clears_what_each_layout_knew_of_them()
    {
        var state = State;
        var layout = state.Layout("Score 120", 1);
        layout.ReadyBuckets = 0b11;
        state.ReleaseAtlases();
        Assert.Same(layout, state.Layout("Score 120", 2));
        Assert.Equal(0u, layout.ReadyBuckets);
    }

    [Theory]
    [InlineData("Score: 1,234", 24f, 0f)]
    [InlineData("Привет, 中文!", 32f, 1.5f)]
    [InlineData("A\uE123\u200BB", 20f, 2f)]
    public void Measuring_gives_the_width_of_the_drawn_layout(string text, float size, float spacing)
    {
        float measured = m_library.MeasureText(m_font, text, size, spacing).X;
        Assert.Equal(State.Layout(text, 1).Width(size, spacing), measured);
    }
}
