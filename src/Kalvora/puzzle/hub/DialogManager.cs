using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>One open dialog: the mask that holds it, the dialog itself, and whether the back key leaves it open.</summary>
public struct DialogData
{
    public SceneObject parent;
    public SceneObject child;
    public bool isIgnoreBack;
}

/// <summary>
/// The puzzle collection's modal layer. Each dialog sits in a dimming mask of its own under
/// <see cref="m_parent"/>; dialogs close strictly last-in first-out, and closing destroys the mask with
/// its dialog. Lives on the puzzle hub; pages and games reach it through <see cref="GetInstance"/>.
/// </summary>
public class DialogManager : Component
{
    public const string MASK_TEMPLATE = "Prefabs/dialog_mask";

    public static DialogManager Instance;

    readonly Stack<DialogData> m_childs = new();
    /// <summary>A hidden mask made at start, so the first dialog does not pay for the template.</summary>
    public SceneObject m_mask;
    /// <summary>Template path of a mask.</summary>
    public string m_maskTemplate = MASK_TEMPLATE;
    /// <summary>Parent of all masks; this object when the layout sets none.</summary>
    public Transform m_parent;

    public static DialogManager GetInstance() => Instance;

    internal static void ResetForTests() => Instance = null;

    public int Count => m_childs.Count;

    protected internal override void OnCreate()
    {
        Instance = this;
        m_parent ??= Transform;
        Init();
    }

    protected internal override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        m_childs.Clear();
    }

    public void Init()
    {
        if (m_mask != null && !m_mask.IsDestroyed) return;
        m_mask = Templates.Instantiate(m_maskTemplate, m_parent);
        m_mask?.SetActive(false);
    }

    /// <summary>Opens obj as the top dialog over a new mask, with a pop-in and the pop-up sound.</summary>
    public void show(SceneObject obj, bool isIgnoreBack)
    {
        if (obj == null)
        {
            Log.Line("DialogManager: no dialog to show.");
            return;
        }
        var mask = Templates.Instantiate(m_maskTemplate, m_parent) ?? new SceneObject("Mask", m_parent, rect: true);
        Kalvora.Puzzle.Pages.PuzzleTheme.TintMask(mask);
        // A mask stretches over its layer; a plain object sits at the layer's origin.
        if (mask.RectTransform == null) mask.Transform.LocalPosition = Vector3.Zero;
        mask.Transform.SetAsLastSibling();
        obj.Transform.SetParent(mask.Transform);
        Kalvora.Puzzle.Pages.PuzzleTheme.ApplyTree(obj.Transform);
        obj.SetActive(true);

        obj.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Tweens.Sequence()
            .Append(obj.Transform.ScaleTo(1.1f, 0.2f).SetEase(Ease.InOutBack))
            .Append(obj.Transform.ScaleTo(1f, 0.1f).SetEase(Ease.InOutBack))
            .SetTarget(mask);

        m_childs.Push(new DialogData { parent = mask, child = obj, isIgnoreBack = isIgnoreBack });
        AudioManager.GetInstance()?.PlayEffect("sound_eff_popup");
    }

    /// <summary>Closes the top dialog and then runs callfunc; nothing when no dialog is open.</summary>
    public void Close(Action callfunc)
    {
        if (m_childs.Count == 0) return;
        var top = m_childs.Pop();
        Tweens.Kill(top.child);
        Tweens.Kill(top.parent);
        SceneObject.Destroy(top.parent);
        // A dialog moved out of its mask by its owner goes with the entry all the same.
        if (top.child != null && !top.child.Transform.IsChildOf(top.parent.Transform)) SceneObject.Destroy(top.child);
        callfunc?.Invoke();
    }

    public bool IsShow() => m_childs.Count > 0;

    public bool isIgnoreBack() => m_childs.Count > 0 && m_childs.Peek().isIgnoreBack;

    /// <summary>The top dialog, or null.</summary>
    public SceneObject Top => m_childs.Count > 0 ? m_childs.Peek().child : null;
}
