using Kalvora.Puzzle.MergeColumn;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeColumn;

/// <summary>
/// Plays the column model the way the play controller does, without views: a shot lands, every model
/// event queues the step the controller runs when that event's animation ends, and each step takes
/// the time its animation takes while the board sinks. Game-over checks run, as in the controller,
/// only while the model is not busy.
/// </summary>
sealed class G2Driver : IDisposable
{
    const float ShotSeconds = 0.4f, MergeSeconds = 0.3f, DropSeconds = 0.3f, DownSpeed = 10f;

    readonly G2BoardGenerator m_model;
    readonly Queue<(float Seconds, Action Step)> m_pending = new();
    public readonly G2BoardMotion Motion = new();

    public int Merges, Drops, NullDeletes, Coins, CoinsPaid;
    public float Time;

    public G2Driver(G2BoardGenerator model)
    {
        m_model = model;
        model.DoDeleteHandle += OnDelete;
        model.DoDropHandle += OnDrop;
        model.DoNullDelete += OnNull;
        model.OnRandomCoinHandle = () => Coins++;
    }

    public void Dispose()
    {
        m_model.DoDeleteHandle -= OnDelete;
        m_model.DoDropHandle -= OnDrop;
        m_model.DoNullDelete -= OnNull;
    }

    public bool AcceptsInput => !m_model.IsPlaying && !m_model.IsPuase && !m_model.IsGameOver;

    /// <summary>Shoots the next number up a column and plays out everything that follows; the landed row or −1.</summary>
    public int Shoot(int col)
    {
        if (!m_model.IsStart) m_model.IsStart = true;
        if (!AcceptsInput) throw new InvalidOperationException("a shot while the controller refuses input");
        int row = m_model.AddBock(col);
        if (row < 0) return -1;
        int index = G2BoardGenerator.GetIndex(row, col);
        m_model.AddLife();
        m_model.IsPlaying = true;
        m_pending.Enqueue((ShotSeconds, () =>
        {
            Motion.PushBack(50);
            m_model.IsPlaying = false;
            m_model.Delete(index);
            if (index == m_model.CoinIndex)
            {
                CoinsPaid++;
                m_model.CoinIndex = -1;
            }
        }));
        Settle();
        return row;
    }

    /// <summary>Lets time pass with nothing moving but the board; true when the game ended meanwhile.</summary>
    public bool Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f)
        {
            Advance(0.05f);
            if (CheckOver()) return true;
        }
        return false;
    }

    /// <summary>The controller's game-over check: never while busy.</summary>
    public bool CheckOver()
    {
        if (m_model.IsPlaying || m_model.IsGameOver) return m_model.IsGameOver;
        if (!Motion.IsOver(m_model)) return false;
        m_model.IsStart = false;
        m_model.IsGameOver = true;
        return true;
    }

    void Advance(float dt)
    {
        Time += dt;
        if (Motion.Step(dt)) return;
        if (m_model.IsStart && !m_model.IsPuase && !m_model.IsGameOver && m_model.IsFinishGuide) Motion.Sink(DownSpeed * dt);
    }

    void Settle()
    {
        int steps = 0;
        while (m_pending.Count > 0)
        {
            if (++steps > 10_000) throw new InvalidOperationException("the cascade does not end");
            var (seconds, step) = m_pending.Dequeue();
            Advance(seconds);
            step();
            CheckOver();
        }
    }

    void OnDelete(List<int> group, int index)
    {
        Merges++;
        m_model.IsPlaying = true;
        m_pending.Enqueue((MergeSeconds, () =>
        {
            Motion.PushBack(100);
            m_model.Down();
        }));
    }

    void OnDrop(List<sDropData> drops, List<int> newCells)
    {
        Drops++;
        if (newCells.Count != 0) throw new InvalidOperationException("the column board refilled");
        m_model.IsPlaying = true;
        m_pending.Enqueue((DropSeconds, () =>
        {
            m_model.IsPlaying = false;
            m_model.AutoDelete();
        }));
    }

    void OnNull() => NullDeletes++;
}
