using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Blast;

/// <summary>
/// The open popups of a screen, top last. Popups are opened by their resource path ("Popups/" + name) on a
/// canvas above the screen; while any is open the board takes no taps.
/// </summary>
public sealed class PopupStack : Component
{
    public static PopupStack Current;
    readonly List<Popup> m_open = new();

    public bool IsOpen => m_open.Count > 0;
    public int Count => m_open.Count;
    public Popup Top => m_open.Count > 0 ? m_open[^1] : null;

    public static PopupStack Create()
    {
        var canvas = Canvas.Create("PopupCanvas", BlastUi.Reference, sortOrder: 10);
        return Current = canvas.AddComponent<PopupStack>();
    }

    protected internal override void OnDestroyed()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Opens a popup; <paramref name="setup"/> fills it in before it shows. Null (logged) for an unknown path.</summary>
    public T Open<T>(string path, Action<T> setup = null) where T : Popup
    {
        var obj = Templates.Instantiate(path, Transform);
        if (obj == null) return null;
        var popup = obj.GetComponent<T>();
        if (popup == null)
        {
            Log.Line($"Popup \"{path}\" has no {typeof(T).Name}.");
            SceneObject.Destroy(obj);
            return null;
        }
        popup.stack = this;
        m_open.Add(popup);
        setup?.Invoke(popup);
        popup.Show();
        return popup;
    }

    public Popup Open(string path) => Open<Popup>(path);

    public bool Contains(string name)
    {
        foreach (var p in m_open) if (p.Name == name) return true;
        return false;
    }

    internal void Remove(Popup popup) => m_open.Remove(popup);

    /// <summary>The device back key closes the top popup when it allows that.</summary>
    protected internal override void OnUpdate()
    {
        if (Top != null && Top.closesOnBack && Kalvora.Platform.Input.Input.BackPressed) Top.Close();
    }
}

/// <summary>A popup: a dimmed backdrop and a panel that pops in, and a callback when it closes.</summary>
public class Popup : Component
{
    public PopupStack stack;
    public Action onClosed;
    public bool closesOnBack = true;
    public RectTransform panel;
    public Image dim;
    bool m_closing;

    public bool IsClosing => m_closing;

    internal void Show()
    {
        if (dim != null)
        {
            float a = dim.Alpha;
            dim.Alpha = 0;
            dim.FadeTo(a, 0.2f);
        }
        if (panel != null)
        {
            panel.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            panel.ScaleTo(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        }
        OnShown();
    }

    protected virtual void OnShown() { }

    public void Close()
    {
        if (m_closing) return;
        m_closing = true;
        stack?.Remove(this);
        OnClosing();
        if (panel != null) panel.ScaleTo(new Vector3(0.7f, 0.7f, 1f), 0.15f).SetEase(Ease.InBack);
        dim?.FadeTo(0, 0.15f);
        var group = GetComponent<CanvasGroup>();
        if (group != null) { group.BlocksRaycasts = false; group.FadeTo(0, 0.15f); }
        CallLater(Finish, 0.16f);
        onClosed?.Invoke();
    }

    protected virtual void OnClosing() { }

    void Finish() => SceneObject.Destroy(SceneObject);
}
