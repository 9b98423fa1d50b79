using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.UI;

/// <summary>
/// The root of a user interface. Its rect is the reference resolution widened or heightened to the view's
/// aspect, scaled uniformly to fill the view; children lay out against it in canvas units.
/// </summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> s_canvases = new();
    static int s_nextSerial;
    internal int Serial;

    public Vector2 ReferenceResolution = new(540, 960);
    /// <summary>Higher draws on top and gets pointer events first.</summary>
    public int SortOrder;
    public float ScaleFactor { get; private set; } = 1f;

    public static Canvas Create(string name, Vector2 referenceResolution, int sortOrder = 0, Transform? parent = null)
    {
        var obj = SceneObject.CreateUI(name, parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = referenceResolution;
        canvas.SortOrder = sortOrder;
        canvas.Layout();
        return canvas;
    }

    protected internal override void OnCreate()
    {
        var rect = RectTransform ?? throw new InvalidOperationException("A canvas needs a rect transform.");
        rect.IsCanvasRoot = true;
        rect.Pivot = Vector2.Zero;
        Serial = s_nextSerial++;
        s_canvases.Add(this);
        UiSystem.EnsureRegistered();
        Layout();
    }

    protected internal override void OnDestroyed() => s_canvases.Remove(this);

    /// <summary>Fits the canvas to the current view size.</summary>
    public void Layout()
    {
        var rect = RectTransform;
        if (rect == null || Transform.Parent != null && Transform.Parent is RectTransform) return;
        float vw = Math.Max(1, Display.Width), vh = Math.Max(1, Display.Height);
        float s = MathF.Min(vw / ReferenceResolution.X, vh / ReferenceResolution.Y);
        ScaleFactor = s;
        rect.RootSize = new Vector2(vw / s, vh / s);
        rect.RootMatrix = Matrix4x4.CreateScale(s, s, 1f);
    }

    /// <summary>Converts a screen point to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    internal static void SortCanvases() =>
        s_canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Serial.CompareTo(b.Serial));

    internal static void ResetAll() => s_canvases.Clear();
}

/// <summary>Fades and disables a subtree: alpha multiplies the colours below it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer hits of its subtree to its rect.</summary>
public sealed class RectMask : Component
{
}
