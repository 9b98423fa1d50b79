using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeDrag;

/// <summary>
/// Plays the drag model the way the play controller does, without views: every model event queues the
/// step that the controller runs when that event's animation ends, and <see cref="Settle"/> runs the
/// queue to its end. Counts what the events announce so that tests can check the model's own totals.
/// </summary>
sealed class Game1Driver : IDisposable
{
    readonly Game1DataLoader m_model;
    readonly Queue<Action> m_pending = new();

    public int Merges, Drops, Hearts, HeartBonuses, PointsAnnounced;
    public readonly List<int> NewHighest = new();

    public Game1Driver(Game1DataLoader model)
    {
        m_model = model;
        model.DoDeleteHandle += OnDelete;
        model.DoDropHandle += OnDrop;
        model.DoCompMaxNumber += NewHighest.Add;
        model.OnRandomHeartHandle = () => Hearts++;
        model.OnUseHeartHandle = OnUseHeart;
    }

    public void Dispose()
    {
        m_model.DoDeleteHandle -= OnDelete;
        m_model.DoDropHandle -= OnDrop;
        m_model.DoCompMaxNumber -= NewHighest.Add;
    }

    /// <summary>Whether the controller would take input now.</summary>
    public bool AcceptsInput => !m_model.IsPlaying && m_model.HeartIndex == -1 && !m_model.IsGameOver();

    /// <summary>True when the controller would open the game-over dialog.</summary>
    public bool IsOver => !m_model.IsPlaying && m_model.HeartIndex == -1 && m_model.IsGameOver();

    /// <summary>Places the next number on a cell and plays out everything that follows.</summary>
    public void Place(int index)
    {
        if (!AcceptsInput) throw new InvalidOperationException("placement while the controller refuses input");
        int v = m_model.GetBlood();
        m_model.AddNumber(index, v);
        m_model.IsPlaying = true;
        m_pending.Enqueue(() =>
        {
            m_model.IsPlaying = false;
            m_model.Delete(index);
        });
        Settle();
    }

    /// <summary>Uses a prop as the controller's prop animation does when it ends.</summary>
    public List<int> UseProp(int prop, int index)
    {
        if (!AcceptsInput) throw new InvalidOperationException("prop while the controller refuses input");
        m_model.CurPropId = prop;
        m_model.IsPlaying = true;
        var cleared = new List<int>(m_model.Use(index));
        m_pending.Enqueue(() =>
        {
            m_model.Down();
            m_model.CurPropId = 0;
        });
        Settle();
        return cleared;
    }

    public void Settle()
    {
        int steps = 0;
        while (m_pending.Count > 0)
        {
            if (++steps > 100_000) throw new InvalidOperationException("the cascade does not end");
            m_pending.Dequeue()();
        }
    }

    void OnDelete(List<int> group, int index)
    {
        Merges++;
        int merged = m_model.GetNumber(index) - 1;
        PointsAnnounced += 10 * merged * (group.Count - 1);
        m_model.IsPlaying = true;
        m_pending.Enqueue(() =>
        {
            m_model.AddLife();
            m_model.Down();
        });
    }

    void OnDrop(List<sDropData> drops, List<int> newCells)
    {
        Drops++;
        m_model.IsPlaying = true;
        m_pending.Enqueue(() =>
        {
            m_model.IsPlaying = false;
            m_model.AutoDelete();
        });
    }

    void OnUseHeart(int index)
    {
        HeartBonuses++;
        m_pending.Enqueue(() =>
        {
            m_model.HeartIndex = -1;
            m_model.AutoDelete();
        });
    }
}
