using System.Globalization;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// Progress record of one achievement or daily task, stored as "type,value,key,status". A record
/// whose type is 0 counts as absent: that is what a missing key ("nil") reads as.
/// </summary>
public struct LocalData
{
    /// <summary>Achievement type; -1 for every task.</summary>
    public int type;
    public int value;
    /// <summary>ID of the current achievement stage row, or of the task row.</summary>
    public int key;
    /// <summary>-1 in progress, -2 reward claimable, -3 reward taken.</summary>
    public int status;

    public LocalData(int type, int value, int key, int status)
    {
        this.type = type;
        this.value = value;
        this.key = key;
        this.status = status;
    }

    public bool IsAbsent => type == 0;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", type, value, key, status);

    /// <summary>
    /// Reads a stored record. "nil" is a record of zeros; anything that is not exactly four integers
    /// does not read.
    /// </summary>
    public static bool TryParse(string text, out LocalData data)
    {
        data = default;
        if (text == Constant.NO_RECORD) return true;
        if (!StoredText.TryParseInts(text, out var values) || values.Length != 4) return false;
        data = new LocalData(values[0], values[1], values[2], values[3]);
        return true;
    }

    /// <summary>Reads the record stored under key; a text that does not read is logged and yields zeros.</summary>
    internal static LocalData Read(string key)
    {
        string text = Kalvora.Platform.Store.Prefs.GetString(key, Constant.NO_RECORD);
        if (TryParse(text, out var data)) return data;
        StoredText.ReportUnreadable(key, text, Constant.NO_RECORD);
        return default;
    }

    /// <summary>Stores the record under key; an unchanged text is not written again.</summary>
    internal void Write(string key)
    {
        Span<int> fields = stackalloc int[] { type, value, this.key, status };
        Span<char> text = stackalloc char[48];
        StoredText.WriteIfChanged(key, text[..StoredText.FormatInts(fields, text)]);
    }
}
