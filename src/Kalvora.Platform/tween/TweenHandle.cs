namespace Kalvora.Platform.Tween;

/// <summary>
/// A reference to one use of a tween. A recyclable tween is handed out again once it is done; a handle taken
/// before that no longer reaches it, so keeping a handle (not the tween) is how a caller stops or asks about a
/// recyclable tween later without touching its next owner's animation.
/// </summary>
public readonly struct TweenHandle
{
    readonly Tween? m_tween;
    readonly int m_version;

    internal TweenHandle(Tween tween, int version)
    {
        m_tween = tween;
        m_version = version;
    }

    Tween? Live => m_tween != null && m_tween.Version == m_version ? m_tween : null;

    /// <summary>The tween is still in the system in this use: not finished, not killed, not recycled.</summary>
    public bool IsActive => Live?.IsActive ?? false;

    public bool IsPlaying => Live?.IsPlaying ?? false;

    /// <summary>Kills this use of the tween; does nothing once it is over.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    public void Complete() => Live?.Complete();

    public void Pause() => Live?.Pause();

    public void Play() => Live?.Play();
}
