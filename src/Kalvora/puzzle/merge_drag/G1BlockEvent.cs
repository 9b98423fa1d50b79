#nullable enable
using System.Globalization;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// The view of one next number in the queue. It forwards pointer input to its owner; drag, release and
/// end of drag only while dragging is allowed, which a press allows.
/// </summary>
public class G1BlockEvent : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    int number = 1;
    int index = -1;
    public List<Color> colors = new();
    public Image img_block = null!;
    public Text txt_number = null!;
    public string scoreTemplate = G1Templates.FloatingScore;
    bool m_disableDrag = true;

    public Action<SceneObject, PointerEventData>? OnDragHandle;
    public Action<SceneObject, PointerEventData>? OnBegainDragHandle;
    public Action<SceneObject, PointerEventData>? OnEndDragHandle;
    public Action<SceneObject, PointerEventData>? OnDownHandle;
    public Action<SceneObject, PointerEventData>? OnUpHandle;

    public int Number { get => number; set => number = value; }
    public int Index
    {
        get => index;
        set
        {
            index = value;
            // The name follows the slot; an index outside 0 to 4 gives plain "Life".
            SceneObject.Name = value >= 0 && value < s_names.Length ? s_names[value] : "Life";
        }
    }

    static readonly string[] s_names = { "Life0", "Life1", "Life2", "Life3", "Life4" };
    public bool DisableDrag { get => m_disableDrag; set => m_disableDrag = value; }

    /// <summary>Makes the view draggable again; one delegate per view, for the end of the queue's animations.</summary>
    public Action EnableDrag => m_enableDrag ??= () => m_disableDrag = false;
    Action? m_enableDrag;

    public void Init(int number, int idx)
    {
        Index = idx;
        setNum(number);
        img_block.Alpha = 1f;
        txt_number.Alpha = 1f;
        txt_number.SceneObject.SetActive(true);
    }

    /// <summary>Shown with its sign, "+3" or "-2", in colour entry (number + 2) mod 20.</summary>
    public void setNum(int number)
    {
        this.number = number;
        txt_number.Value = SignedText(number);
        // C# keeps the sign of a remainder, so the count is added and the remainder taken again:
        // with 20 colours, -5 gives -3 and then 17.
        img_block.Color = colors.Count == 0 ? Color.White : colors[((number + 2) % colors.Count + colors.Count) % colors.Count];
    }

    public static string SignedText(int n)
    {
        if (n >= 1) return n < s_plus.Length ? s_plus[n] : "+" + G1Block.NumberText(n);
        int size = Math.Abs(n);
        return size < s_minus.Length ? s_minus[size] : "-" + G1Block.NumberText(size);
    }

    // Every new piece of the queue shows one of a few numbers: their texts are made once, up front.
    static readonly string[] s_plus = Enumerable.Range(0, 64).Select(i => "+" + G1Block.NumberText(i)).ToArray();
    static readonly string[] s_minus = Enumerable.Range(0, 64).Select(i => "-" + G1Block.NumberText(i)).ToArray();

    public void OnPointerDown(PointerEventData e)
    {
        // Cleared before the handler runs: a DisableDrag of true lasts only until the next press,
        // so an owner that must refuse a drag needs a check of its own.
        m_disableDrag = false;
        OnDownHandle?.Invoke(SceneObject, e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!m_disableDrag) OnUpHandle?.Invoke(SceneObject, e);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!m_disableDrag) OnBegainDragHandle?.Invoke(SceneObject, e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_disableDrag) OnDragHandle?.Invoke(SceneObject, e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!m_disableDrag) OnEndDragHandle?.Invoke(SceneObject, e);
    }
}
