/*
 * Checks how OverlayNumber turns a number into text, how it counts, and how G1BlockEvent writes
 * signed numbers. Counter builds a label with an OverlayNumber on it; a test sets the number,
 * steps frames where counting is involved, and reads the Text component on the same object. The
 * allocation test repeats one full count inside CleanWindows.Measure.
 */
using Kalvora.Testing;
using System.Globalization;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.Hub;

/// <summary>The counting number and the puzzles' number texts show what their formats say, and counting makes nothing.</summary>
[Collection("Statics")]
public sealed class CountingNumberTests : PuzzleHubFixture
{
    OverlayNumber Counter(string format)
    {
        var text = Ui.Label("Count", Ui.Node("Canvas", null).Transform, "", 20);
        var number = text.AddComponent<OverlayNumber>();
        number.m_formatString = format;
        return number;
    }

    [Theory]
    [InlineData("{0}")]
    [InlineData("{0:0,00}")]
    [InlineData("{0:#,0}")]
    [InlineData("{0,8}")]
    [InlineData("Score {0}")]
    [InlineData("{0:0}{{x}}")]
    public void Each_number_shows_as_its_format_writes_it_past_999_and_plainly_up_to_999(string format)
    {
        var number = Counter(format);
        var text = number.GetComponent<Text>()!;
        foreach (int n in new[] { 0, 7, 999, 1000, 12345, 2_147_483_647, -5 })
        {
            number.SetStartNumber(n);
            // The format applies from 1000 upwards, so with "{0:0,00}" 1000 shows as "1,000",
            // while with "Score {0}" 7 shows as a bare "7". Negative numbers take the plain branch
            // too: -5 stays "-5".
            string expected = n <= 999 ? n.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, format, n);
            Assert.Equal(expected, text.Value);
        }
    }

    [Fact]
    public void A_score_counting_past_999_makes_no_garbage()
    {
        var number = Counter("{0:0,00}");
        var text = number.GetComponent<Text>()!;
        number.SetStartNumber(0);
        void Count()
        {
            number.SetStartNumber(900);
            number.setNum(4_000);
            // Two frames more than MAX_STEP let the count arrive at 4000 before the next pass
            // starts again from 900.
            Frames(OverlayNumber.MAX_STEP + 2);
        }
        // One unmeasured pass keeps first-use costs out of the measurement.
        Count();

        // Two clean windows in a row: the runtime may spend a few bytes once on a busy machine.
        var (clean, allocated) = CleanWindows.Measure(() => { for (int i = 0; i < 5; i++) Count(); });
        Assert.True(clean, $"counting allocated {allocated} bytes");
        Assert.Equal("4,000", text.Value);
    }

    /// <summary>
    /// Zero takes the minus sign, so 0 reads "-0" and the plus starts at 1.
    /// </summary>
    [Theory]
    [InlineData(1, "+1")]
    [InlineData(63, "+63")]
    [InlineData(64, "+64")]
    [InlineData(250, "+250")]
    [InlineData(0, "-0")]
    [InlineData(-2, "-2")]
    [InlineData(-63, "-63")]
    [InlineData(-64, "-64")]
    [InlineData(-300, "-300")]
    public void A_queue_piece_shows_its_number_with_its_sign(int number, string shown) =>
        Assert.Equal(shown, G1BlockEvent.SignedText(number));
}
