using System.Globalization;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// Reading and writing the texts the puzzle collection keeps in the store: dates "yyyy-MM-dd" and
/// comma-separated integer lists. A hand-edited store can hold anything, so readers get a yes/no
/// and the caller falls back to the key's default, reporting the key once through
/// <see cref="ReportUnreadable"/>.
/// </summary>
public static class StoredText
{
    public static string FormatDate(DateTime date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads "year-month-day" as midnight of that day, local time. Months and days may have one
    /// digit ("1970-1-1" is written for a new user's last login).
    /// </summary>
    public static bool TryParseDate(string text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('-');
        if (parts.Length != 3
            || !TryParseInt(parts[0], out int year)
            || !TryParseInt(parts[1], out int month)
            || !TryParseInt(parts[2], out int day))
            return false;
        if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
            return false;
        date = new DateTime(year, month, day);
        return true;
    }

    /// <summary>Reads a non-empty comma-separated list of decimal integers.</summary>
    public static bool TryParseInts(string text, out int[] values)
    {
        values = null;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(',');
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!TryParseInt(parts[i], out result[i])) return false;
        values = result;
        return true;
    }

    /// <summary>
    /// Reads a non-empty comma-separated list of decimal integers without making anything: the first
    /// values go to <paramref name="first"/>, <paramref name="count"/> is the length of the whole list.
    /// </summary>
    public static bool TryParseInts(ReadOnlySpan<char> text, Span<int> first, out int count)
    {
        count = 0;
        if (text.IsEmpty) return false;
        while (true)
        {
            int comma = text.IndexOf(',');
            var part = comma < 0 ? text : text[..comma];
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return false;
            if (count < first.Length) first[count] = value;
            count++;
            if (comma < 0) return true;
            text = text[(comma + 1)..];
        }
    }

    /// <summary>
    /// Writes a text under key unless the store holds that very text already; neither the check nor the
    /// write makes a string. False when the write failed.
    /// </summary>
    public static bool WriteIfChanged(string key, ReadOnlySpan<char> text) =>
        Prefs.HoldsText(key, text) || Prefs.SetText(key, text);

    /// <summary>Writes values comma separated into buffer; the number of characters written, or -1 when it has no room.</summary>
    public static int FormatInts(ReadOnlySpan<int> values, Span<char> buffer)
    {
        int at = 0;
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0)
            {
                if (at >= buffer.Length) return -1;
                buffer[at++] = ',';
            }
            if (!values[i].TryFormat(buffer[at..], out int n, default, CultureInfo.InvariantCulture)) return -1;
            at += n;
        }
        return at;
    }

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static string Join(IReadOnlyList<int> values)
    {
        var parts = new string[values.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = values[i].ToString(CultureInfo.InvariantCulture);
        return string.Join(",", parts);
    }

    /// <summary>One log line for a stored text that does not read; the caller then uses the default.</summary>
    public static void ReportUnreadable(string key, string text, string fallback) =>
        Log.Line($"Stored value of \"{key}\" is unreadable (\"{text}\"); using \"{fallback}\".");

    /// <summary>
    /// The date stored under key, or null when the key is absent, holds "-1", or does not read (the
    /// last is logged). Callers treat null as "now".
    /// </summary>
    public static DateTime? ReadDate(string key)
    {
        string text = Prefs.GetString(key, Constant.NO_DATE);
        if (text == Constant.NO_DATE) return null;
        if (TryParseDate(text, out var date)) return date;
        ReportUnreadable(key, text, Constant.NO_DATE);
        return null;
    }
}
