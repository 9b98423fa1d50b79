/*
 * Runs a number on screen to its target in half a second: setNum stores the start and the target,
 * OnUpdate eases between them, and Show writes the text and records the value shown.
 */
using System.Globalization;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>A number that counts up (or down) to its target over a short time, on the text of its object.</summary>
public class G1ScoreCounter : Component
{
    const float Seconds = 0.5f;
    Text? m_text;
    int m_shown;
    int m_target;
    float m_from;
    /// <summary>
    /// Starts as already finished, so OnUpdate does nothing before the first setNum.
    /// </summary>
    float m_elapsed = Seconds;
    readonly Dictionary<int, string> m_cache = new();

    public int Target => m_target;

    protected internal override void OnCreate() => m_text = GetComponent<Text>();

    /// <summary>Shows 0 at once.</summary>
    public void Reset()
    {
        m_shown = m_target = 0;
        m_from = 0;
        m_elapsed = Seconds;
        Show(0);
    }

    public void setNum(int value)
    {
        // Starts from the number on screen, so a new target in mid-count causes no jump.
        m_from = m_shown;
        m_target = value;
        m_elapsed = 0;
        if (value == m_shown) Show(value);
    }

    protected internal override void OnUpdate()
    {
        if (m_elapsed >= Seconds) return;
        m_elapsed += GameTime.DeltaTime;
        float t = MathF.Min(1f, m_elapsed / Seconds);
        // Fast start, slow end: half the time gives 0.75, so 0 to 100 shows 75 after 0.25 seconds.
        t = 1f - (1f - t) * (1f - t);
        Show((int)MathF.Round(m_from + (m_target - m_from) * t));
    }

    void Show(int value)
    {
        m_shown = value;
        m_text ??= GetComponent<Text>();
        if (m_text == null) return;
        if (!m_cache.TryGetValue(value, out var s))
        {
            s = value.ToString("N0", CultureInfo.InvariantCulture);
            if (m_cache.Count > 4096) m_cache.Clear();
            m_cache[value] = s;
        }
        m_text.Value = s;
    }
}
