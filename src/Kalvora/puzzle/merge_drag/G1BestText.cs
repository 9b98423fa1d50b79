/*
 * Polls the game model on every update and writes to the sibling text only when the record differs
 * from the last one drawn.
 */
#nullable enable
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>The best score under the score, redrawn when it changes.</summary>
public class G1BestText : Component
{
    Text? m_text;
    /// <summary>
    /// Differs from a record of 0, so that is drawn too.
    /// </summary>
    int m_shown = -1;

    protected internal override void OnCreate() => m_text = GetComponent<Text>();

    protected internal override void OnUpdate()
    {
        var model = Game1DataLoader.GetInstance();
        if (model == null || m_text == null || model.MaxScore == m_shown) return;
        m_shown = model.MaxScore;
        G1Revive.ShowScore(m_text, m_shown);
    }
}
