using System.Globalization;
using System.Text;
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

    // Every step of the count shows a new number: it is written into the text's own characters, the format
    // parsed once per format string.
    CompositeFormat m_format;
    string m_parsedFormat;

    void Show()
    {
        m_text ??= GetComponent<Text>();
        if (m_text == null) return;
        Span<char> chars = stackalloc char[64];
        // Parsed, and used once, at the first number shown (the start of a game): the runtime sets up its
        // formatting of the format the first time, which would otherwise land on the first number past 999.
        if (!ReferenceEquals(m_parsedFormat, m_formatString))
        {
            m_format = CompositeFormat.Parse(m_formatString);
            m_parsedFormat = m_formatString;
            chars.TryWrite(CultureInfo.InvariantCulture, m_format, out _, 1000);
            m_text.ReserveChars(16);
        }
        if (startNumber <= 999)
        {
            m_text.SetNumber(startNumber);
            return;
        }
        if (chars.TryWrite(CultureInfo.InvariantCulture, m_format, out int length, startNumber)) m_text.SetChars(chars[..length]);
        else m_text.Value = string.Format(CultureInfo.InvariantCulture, m_format, startNumber);
    }
}
