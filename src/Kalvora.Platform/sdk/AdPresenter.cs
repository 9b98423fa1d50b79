using Kalvora.Platform.Render;

namespace Kalvora.Platform.Sdk;

/// <summary>
/// Draws what the desktop network shows: full-screen advertisements with a countdown and a close button,
/// and the banner and medium rectangle placeholders. The game provides one drawn with its interface layer;
/// tests use <see cref="HeadlessAdPresenter"/>.
/// </summary>
public interface IAdPresenter
{
    /// <summary>
    /// Shows a full-screen advertisement lasting <paramref name="seconds"/>. <paramref name="onClosed"/> runs
    /// exactly once when it goes away, with true only if it was watched to the end.
    /// </summary>
    void Show(AdKind kind, float seconds, Action<bool> onClosed, Action? onClicked = null);
    void ShowBanner(BannerPosition position, Color background);
    void HideBanner();
    /// <summary>Shows the medium rectangle with its top-left corner at a view position in pixels.</summary>
    void ShowMRec(float x, float y);
    void HideMRec();
}

/// <summary>What a headless full-screen advertisement does once shown.</summary>
public enum HeadlessAdBehaviour
{
    /// <summary>Runs for its length in frame time, then closes as watched to the end.</summary>
    WatchToEnd,
    /// <summary>Closes on the next frame, not watched to the end.</summary>
    CloseEarly,
    /// <summary>Stays up until <see cref="HeadlessAdPresenter.Finish"/> or <see cref="HeadlessAdPresenter.CloseEarly"/>.</summary>
    Hold,
}

/// <summary>A presenter without a window: it keeps the state a window would show and closes as told.</summary>
public sealed class HeadlessAdPresenter : IAdPresenter, IFrameDriven
{
    Action<bool>? m_onClosed;
    Action? m_onClicked;
    float m_remaining;
    bool m_closeEarlyPending;

    public HeadlessAdBehaviour Behaviour { get; set; } = HeadlessAdBehaviour.WatchToEnd;
    public bool IsShowing => m_onClosed != null;
    public AdKind ShowingKind { get; private set; }
    public float ShowingSeconds { get; private set; }
    public int ShowCount { get; private set; }
    public bool BannerVisible { get; private set; }
    public BannerPosition BannerPosition { get; private set; }
    public Color BannerBackground { get; private set; }
    public bool MRecVisible { get; private set; }
    public (float X, float Y) MRecPosition { get; private set; }

    public void Show(AdKind kind, float seconds, Action<bool> onClosed, Action? onClicked = null)
    {
        if (IsShowing) Close(false);
        ShowingKind = kind;
        ShowingSeconds = seconds;
        m_remaining = seconds;
        m_onClosed = onClosed ?? (_ => { });
        m_onClicked = onClicked;
        m_closeEarlyPending = Behaviour == HeadlessAdBehaviour.CloseEarly;
        ShowCount++;
    }

    /// <summary>Closes the advertisement as watched to the end.</summary>
    public void Finish() => Close(true);

    /// <summary>Closes the advertisement before its end.</summary>
    public void CloseEarly() => Close(false);

    /// <summary>A tap on the advertisement itself.</summary>
    public void Click() => m_onClicked?.Invoke();

    void Close(bool watchedToEnd)
    {
        var onClosed = m_onClosed;
        if (onClosed == null) return;
        m_onClosed = null;
        m_onClicked = null;
        onClosed(watchedToEnd);
    }

    void IFrameDriven.Advance(float realSeconds)
    {
        if (!IsShowing) return;
        if (m_closeEarlyPending) { m_closeEarlyPending = false; Close(false); return; }
        if (Behaviour != HeadlessAdBehaviour.WatchToEnd) return;
        m_remaining -= realSeconds;
        if (m_remaining <= 1e-4f) Close(true);
    }

    public void ShowBanner(BannerPosition position, Color background)
    {
        BannerVisible = true;
        BannerPosition = position;
        BannerBackground = background;
    }

    public void HideBanner() => BannerVisible = false;

    public void ShowMRec(float x, float y)
    {
        MRecVisible = true;
        MRecPosition = (x, y);
    }

    public void HideMRec() => MRecVisible = false;
}
