/*
 * Checks that a Text fed through SetNumber, SetChars or Value draws the same characters, measures
 * again only when they change, and allocates nothing while counting. CountingRenderer stands in
 * for the screen: it forwards measuring to a NullRenderer, counts those calls as the sign of a new
 * layout, and keeps the characters last drawn. One test walks a single Text through an ordered
 * table of steps; the other draws a changing number and reads the thread's allocated bytes.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Platform.Tests.UI;

/// <summary>
/// A text shown from characters draws what a string would, keeps its layout while the characters stay the
/// same, lays out again when they change, and a number that changes every frame makes nothing.
/// </summary>
[Collection("Engine")]
public class TextCharsTests
{
    public TextCharsTests() => Engine.Reset();

    /// <summary>Measures like the headless renderer, counting the measures (a new layout) and keeping the lines drawn.</summary>
    sealed class CountingRenderer : IRenderer
    {
        readonly NullRenderer m_measure = new();
        public int Measures;
        /// <summary>
        /// Allocated once so that drawing adds no bytes to a counted window. CopyTo throws if a
        /// text is longer than 64 characters; the longest here has 40.
        /// </summary>
        public readonly char[] Drawn = new char[64];
        public int DrawnLength, DrawCalls;
        public int Width => 540;
        public int Height => 960;
        public void DrawQuad(Texture texture, RectF source, in Matrix3x2 transform, RectF local, Color tint) { }
        public void DrawFan(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, in Matrix3x2 transform, Color tint) { }
        public void DrawText(FontAsset font, ReadOnlySpan<char> text, in Matrix3x2 transform, Vector2 local, float size, float spacing, Color color)
        {
            // Each call overwrites the one before, so this holds a whole text only while it is
            // drawn as a single line.
            text.CopyTo(Drawn);
            DrawnLength = text.Length;
            DrawCalls++;
        }
        public Vector2 MeasureText(FontAsset font, ReadOnlySpan<char> text, float size, float spacing)
        {
            Measures++;
            return m_measure.MeasureText(font, text, size, spacing);
        }
        public bool HasGlyph(FontAsset font, int codepoint) => true;
        public void PushClip(RectF screenRect) { }
        public void PopClip() { }
        public void FillRect(RectF screenRect, Color color) { }
        /// <summary>
        /// Builds a string, so it is read outside the counted windows. With no draw call since the
        /// last reset it is empty, whatever Drawn still holds.
        /// </summary>
        public string Last => DrawCalls == 0 ? "" : new string(Drawn, 0, DrawnLength);
    }

    static Text MakeText()
    {
        var canvas = Canvas.Create("ui", new Vector2(540, 960));
        var obj = SceneObject.CreateUI("score", canvas.Transform);
        obj.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 60));
        var text = obj.AddComponent<Text>();
        // Keeps a long text on one line, as CountingRenderer remembers just the last line drawn.
        text.Wrap = false;
        return text;
    }

    [Fact]
    public void Characters_and_strings_draw_alike_and_only_a_change_of_characters_lays_the_text_out_again()
    {
        var text = MakeText();
        var renderer = new CountingRenderer();
        // The renderer is shared static state, so it is put back in a finally block even when a
        // step's assertion throws.
        var before = Graphics.Renderer;
        // The text's own measures (its width below) use the same renderer, so they keep its layout.
        Graphics.Renderer = renderer;
        try { Steps(text, renderer); }
        finally { Graphics.Renderer = before; }
    }

    static void Steps(Text text, CountingRenderer renderer)
    {
        // The order matters: NewLayout is judged against the text the row before left behind. "its
        // characters" expects no layout because the previous row set the same "+12345678" as a
        // string.
        var steps = new (string What, Action<Text> Show, string Shown, bool NewLayout)[]
        {
            ("a number", t => t.SetNumber(299), "299", true),
            ("the same number", t => t.SetNumber(299), "299", false),
            ("the same characters as a string", t => t.Value = "299", "299", false),
            ("a grouped number", t => t.SetChars("1,234"), "1,234", true),
            ("a negative number", t => t.SetNumber(-12), "-12", true),
            ("a wider string", t => t.Value = "+12345678", "+12345678", true),
            ("its characters", t => t.SetChars("+12345678"), "+12345678", false),
            ("a longer text than the buffer", t => t.SetChars(new string('8', 40)), new string('8', 40), true),
            ("nothing, which is not drawn", t => t.SetChars(""), "", false),
            ("a large number", t => t.SetNumber(long.MaxValue), "9223372036854775807", true),
        };
        foreach (var (what, show, shown, newLayout) in steps)
        {
            show(text);
            // Reset after the change and before the draw, so just the measures made by drawing
            // count. Clearing DrawCalls also lets the empty step see "" instead of the 40 eights
            // drawn before it.
            renderer.Measures = 0;
            renderer.DrawCalls = 0;
            UiSystem.Draw(renderer);
            // The comparison binds tighter than ==, so this reads newLayout == (Measures > 0); how
            // many measures a layout takes does not matter.
            Assert.True(newLayout == renderer.Measures > 0, $"{what}: {renderer.Measures} measures");
            Assert.Equal(shown, text.Value);
            Assert.Equal(shown, renderer.Last);
            // The width is read after the measures were checked, so any it causes are wiped by the
            // next step's reset. An empty text has no width check.
            if (shown.Length > 0)
                Assert.Equal(new NullRenderer().MeasureText(text.Font, shown, text.FontSize, 0).X, text.PreferredWidth, 3);
        }
    }

    [Fact]
    public void A_number_counting_up_every_frame_makes_no_garbage()
    {
        var text = MakeText();
        var renderer = new CountingRenderer();
        int value = 990;
        Span<char> grouped = stackalloc char[16];
        // The buffer comes in as a parameter because a local function cannot capture a Span.
        void Frame(Span<char> scratch)
        {
            // 7 is odd, so the value changes parity each frame and both paths take turns: 997 goes
            // through SetChars, 1004 through SetNumber, 1011 through SetChars as "1,011".
            value += 7;
            if (value % 2 == 0) text.SetNumber(value);
            else
            {
                // Formats into the stack buffer without making a string. At most 1850 frames bring
                // the value to 13,940, well within 16 characters.
                value.TryFormat(scratch, out int n, "#,0", System.Globalization.CultureInfo.InvariantCulture);
                text.SetChars(scratch[..n]);
            }
            UiSystem.Draw(renderer);
        }
        // Warm-up, so that first-time work of both paths falls outside the windows.
        for (int i = 0; i < 50; i++) Frame(grouped);

        // Two clean windows in a row: the runtime may spend a few bytes once on a busy machine.
        int clean = 0;
        // Declared outside the loop so that the failure message can name the bytes of the last
        // window.
        long allocated = 0;
        for (int window = 0; window < 6 && clean < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Frame(grouped);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A window with any bytes sets the count back to zero, so the two clean ones must be
            // adjacent: dirty, clean, clean stops after three of the six windows.
            clean = allocated == 0 ? clean + 1 : 0;
        }
        Assert.True(clean == 2, $"300 counted frames allocated {allocated} bytes");
        // Shows that the counted frames really drew the latest number.
        Assert.Equal(renderer.Last, text.Value);
    }
}
