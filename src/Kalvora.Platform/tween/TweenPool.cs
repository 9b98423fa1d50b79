namespace Kalvora.Platform.Tween;

/// <summary>
/// Spare tweens of one kind. Only recyclable tweens come back here, and only once they are out of the running
/// list, so a tween is never in the system twice; a tween taken from here is set up anew by its kind's maker.
/// </summary>
internal sealed class TweenPool<T> where T : Tween
{
    readonly Stack<T> m_free = new();
    readonly Func<T> m_make;

    public TweenPool(Func<T> make) => m_make = make;

    public int Count => m_free.Count;

    public T Take()
    {
        if (m_free.Count > 0) return m_free.Pop();
        Tweens.MadeInPlay++;
        return m_make();
    }

    public void Return(T tween) => m_free.Push(tween);

    /// <summary>Makes spares up to <paramref name="count"/>, with room to take back as many again without growing.</summary>
    public void Reserve(int count)
    {
        m_free.EnsureCapacity(count * 2);
        while (m_free.Count < count)
        {
            var tween = m_make();
            tween.m_active = false;
            m_free.Push(tween);
        }
    }
}
