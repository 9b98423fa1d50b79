using System.Globalization;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// A number that counts towards its target: a thirtieth of the distance per frame (at least one unit),
/// never past the target. Used for the diamond count and the games' scores.
/// </summary>
public class OverlayNumber : Component
{
    public const int MAX_STEP = 30;

    public int endNumber;
    public int startNumber;
    public int step;
    /// <summary>Format above 999 ("{0}" unless the layout sets one, e.g. grouped thousands).</summary>
    public string m_formatString = "{0}";
    Text m_text;

    protected internal override void OnCreate() => m_text = GetComponent<Text>();

    /// <summary>Shows number at once.</summary>
    public void SetStartNumber(int number)
    {
        startNumber = endNumber = number;
        Show();
    }

    public void setNum(int endNumber)
    {
        this.endNumber = endNumber;
        DoScoll();
    }

    public void Reset()
    {
        startNumber = endNumber = 0;
        Show();
    }

    public void DoScoll()
    {
        long distance = (long)endNumber - startNumber;
        long s = distance / MAX_STEP;
        if (s == 0) s = Math.Sign(distance);
        step = (int)Math.Clamp(s, int.MinValue, int.MaxValue);
    }

    protected internal override void OnUpdate()
    {
        if (startNumber == endNumber) return;
        long next = (long)startNumber + step;
        if (step > 0 ? next > endNumber : next < endNumber) next = endNumber;
        startNumber = (int)next;
        Show();
    }

    // Every step of the count shows a new number: it is written into the text's own characters. The layouts
    // give "{0}" or "{0:format}"; the number's own format is taken out once per format string, and any other
    // kind of format goes through string.Format.
    string m_parsedFormat;
    string m_numberFormat;

    void Show()
    {
        m_text ??= GetComponent<Text>();
        if (m_text == null) return;
        Span<char> chars = stackalloc char[64];
        if (!ReferenceEquals(m_parsedFormat, m_formatString))
        {
            m_parsedFormat = m_formatString;
            m_numberFormat = NumberFormat(m_formatString);
            // The first use of a format sets the runtime's formatting up: here, at the start of a game, rather
            // than at the first number past 999 in play.
            if (m_numberFormat != null) 1000.TryFormat(chars, out _, m_numberFormat, CultureInfo.InvariantCulture);
            m_text.ReserveChars(16);
        }
        if (startNumber <= 999) m_text.SetNumber(startNumber);
        else if (m_numberFormat != null && startNumber.TryFormat(chars, out int length, m_numberFormat, CultureInfo.InvariantCulture))
            m_text.SetChars(chars[..length]);
        else m_text.Value = string.Format(CultureInfo.InvariantCulture, m_formatString ?? "{0}", startNumber);
    }

    /// <summary>The format of the number alone in "{0}" ("") or "{0:format}"; null for any other format.</summary>
    internal static string NumberFormat(string composite)
    {
        if (composite == "{0}") return "";
        if (composite == null || !composite.StartsWith("{0:", StringComparison.Ordinal) || !composite.EndsWith('}')) return null;
        var inner = composite[3..^1];
        return inner.Contains('{') || inner.Contains('}') ? null : inner;
    }
}
