#nullable enable
namespace Kalvora.Puzzle.MergeColumn;

/// <summary>
/// Where the sinking board stands and when it has reached the end line, in board units measured upward
/// from the board's starting position (0 at the start, −770 once it has sunk by its whole height). The
/// controller moves its board and cover by <see cref="Position"/>; the rules here are plain so that a
/// test or a bot can play them without a window.
/// </summary>
public sealed class G2BoardMotion
{
    /// <summary>Seven rows of 110: a push-back of this much after a revive lifts the board by its whole height.</summary>
    public const float BoardHeight = G2BoardGenerator.CONSTANT_MAP_ROW * G2BoardGenerator.CONSTANT_CELL_HEIGHT;
    public const float BackSeconds = 0.1f;

    /// <summary>The end line, measured from the centre of the board at its start; below row 0's bottom edge.</summary>
    public float LineY = -(BoardHeight / 2f) - 88f;
    /// <summary>A number is at the line when its centre is within this much above it: its bottom edge touches the line.</summary>
    public float LineMargin = G2BoardGenerator.CONSTANT_CELL_HEIGHT / 2f;

    float m_position;
    float m_backFrom, m_backTotal, m_backElapsed;
    bool m_isBack;

    public float Position => m_position;
    /// <summary>The cover sits one board height above the board and moves with it.</summary>
    public float CoverY => m_position + BoardHeight;
    /// <summary>A push-back is running: the board does not sink meanwhile.</summary>
    public bool IsBack => m_isBack;

    /// <summary>Puts the board at a stored position; a position above the start is taken as the start.</summary>
    public void Place(float position)
    {
        m_position = float.IsFinite(position) ? Math.Min(0f, Math.Max(position, -BoardHeight)) : 0f;
        m_isBack = false;
        m_backTotal = 0f;
    }

    /// <summary>Lowers the board by s.</summary>
    public void Sink(float s) => m_position -= s;

    /// <summary>
    /// Lifts the board by amount over <see cref="BackSeconds"/>, never above its start. A push that comes
    /// while another runs adds to what the running one has still to go, so no push is counted twice.
    /// </summary>
    public void PushBack(float amount)
    {
        float remaining = m_isBack ? m_backTotal - (m_position - m_backFrom) : 0f;
        m_backFrom = m_position;
        m_backTotal = Math.Max(0f, remaining) + amount;
        if (m_position + m_backTotal > 0f) m_backTotal = -m_position;
        m_backElapsed = 0f;
        m_isBack = true;
    }

    /// <summary>Advances a running push-back; false when none runs.</summary>
    public bool Step(float dt)
    {
        if (!m_isBack) return false;
        m_backElapsed += dt;
        float t = Math.Min(1f, m_backElapsed / BackSeconds);
        m_position = m_backFrom + m_backTotal * t;
        if (t >= 1f)
        {
            m_isBack = false;
            m_backTotal = 0f;
        }
        return true;
    }

    /// <summary>Whether a number in this row has reached the end line at the board's current position.</summary>
    public bool IsAtLine(int row) => RowY(row) + m_position <= LineY + LineMargin;

    /// <summary>The centre of a row measured upward from the board's centre.</summary>
    public static float RowY(int row) => row * G2BoardGenerator.CONSTANT_CELL_HEIGHT - 330f;

    /// <summary>The game is over when the board has sunk by its whole height or a number of the board is at the line.</summary>
    public bool IsOver(G2BoardGenerator model) => CoverY <= 0f || LowestRowAtLine(model) >= 0;

    /// <summary>The first cell in index order whose number is at the line, or −1.</summary>
    public int FirstCellAtLine(G2BoardGenerator model)
    {
        for (int i = 0; i < G2BoardGenerator.CELL_COUNT; i++)
            if (model.GetNumber(i) != 0 && IsAtLine(G2BoardGenerator.GetRow(i))) return i;
        return -1;
    }

    int LowestRowAtLine(G2BoardGenerator model)
    {
        int cell = FirstCellAtLine(model);
        return cell < 0 ? -1 : G2BoardGenerator.GetRow(cell);
    }
}
