/*
 * Pins down the text forms in which dates and progress records are stored. Reading is more lenient
 * than writing for dates, taking one-digit months and days, while records need exactly four
 * integers. The parsers report bad text by returning false instead of throwing. No static state is
 * touched, so the class needs no shared collection.
 */
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

public class StoredTextTests
{
    [Theory]
    [InlineData("2026-03-09", 2026, 3, 9)]
    [InlineData("2026-3-9", 2026, 3, 9)]
    [InlineData("1970-1-1", 1970, 1, 1)]
    [InlineData("2024-02-29", 2024, 2, 29)]
    public void Dates_read_with_one_or_two_digit_parts(string text, int year, int month, int day)
    {
        Assert.True(StoredText.TryParseDate(text, out var date));
        Assert.Equal(new DateTime(year, month, day), date);
    }

    /// <summary>
    /// Shape and calendar both count: 2025-02-29 has the right form but fails because 2025 is no
    /// leap year, whereas 2024-02-29 reads.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("2026/03/09")]
    [InlineData("2026-03")]
    [InlineData("2026-03-09-01")]
    [InlineData("2026-13-01")]
    [InlineData("2025-02-29")]
    [InlineData("09-03-2026")]
    [InlineData("2026-0x3-09")]
    public void Texts_that_are_not_a_date_do_not_read(string text)
    {
        Assert.False(StoredText.TryParseDate(text, out _));
    }

    [Fact]
    public void Written_dates_always_have_two_digit_month_and_day()
    {
        // The time is dropped without rounding, so one minute before midnight still gives the same
        // day.
        Assert.Equal("2026-03-09", StoredText.FormatDate(new DateTime(2026, 3, 9, 23, 59, 0)));
    }

    /// <summary>
    /// The text "nil" is accepted as a record of four zeros, so it reads with success, unlike an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("nil", 0, 0, 0, 0)]
    [InlineData("1,5,1001,-1", 1, 5, 1001, -1)]
    [InlineData("-1,0,100101,-3", -1, 0, 100101, -3)]
    public void Records_read(string text, int type, int value, int key, int status)
    {
        Assert.True(LocalData.TryParse(text, out var data));
        Assert.Equal(new LocalData(type, value, key, status), data);
    }

    /// <summary>
    /// An empty part, as in "1,,1001,-1", is refused and not taken as zero.
    /// </summary>
    [Theory]
    [InlineData("1,5,1001")]
    [InlineData("1,5,1001,-1,7")]
    [InlineData("1,five,1001,-1")]
    [InlineData("")]
    [InlineData("1,,1001,-1")]
    public void Records_that_are_not_four_integers_do_not_read(string text)
    {
        Assert.False(LocalData.TryParse(text, out _));
    }

    [Fact]
    public void Record_text_round_trips()
    {
        // The four values all differ, so two fields swapped in writing or reading would show.
        var data = new LocalData(-1, 12, 100102, -2);
        Assert.Equal("-1,12,100102,-2", data.ToString());
        Assert.True(LocalData.TryParse(data.ToString(), out var back));
        Assert.Equal(data, back);
    }
}
