using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// Short self-dismissing messages that stack upwards, newest lowest. Lives on the puzzle hub; without a
/// hub a message is only logged.
/// </summary>
public class ToastManager : Component
{
    public const string TOAST_TEMPLATE = "Prefabs/toast";
    public const int GAP = 10;

    static ToastManager m_instance;

    public string m_template = TOAST_TEMPLATE;
    /// <summary>Live toasts, newest first.</summary>
    public readonly List<Toast> ToastList = new();
    public Transform m_parent;

    public static ToastManager GetInstance() => m_instance;

    internal static void ResetForTests() => m_instance = null;

    protected internal override void OnCreate()
    {
        m_instance = this;
        m_parent ??= Transform;
    }

    protected internal override void OnDestroyed()
    {
        if (m_instance == this) m_instance = null;
        ToastList.Clear();
    }

    /// <summary>Shows msg (a text id when isID) on a new toast of the live manager.</summary>
    public static void Show(string msg, bool isID)
    {
        if (isID) msg = Language.GetInstance().GetText(msg);
        var manager = GetInstance();
        if (manager == null)
        {
            Log.Line("Toast: " + msg);
            return;
        }
        manager.CreatToast(msg);
        manager.ToastMove(0.2f);
    }

    public void CreatToast(string str)
    {
        var obj = Templates.Instantiate(m_template, m_parent);
        var toast = obj?.GetComponent<Toast>();
        if (toast == null)
        {
            Log.Line("Toast: " + str);
            return;
        }
        ToastList.Insert(0, toast);
        toast.InitToast(str, () => ToastList.Remove(toast));
    }

    /// <summary>Moves toast i (0 = newest) to (toast height + 10) × (i + 1) above the base line.</summary>
    public void ToastMove(float speed)
    {
        for (int i = 0; i < ToastList.Count; i++)
        {
            var toast = ToastList[i];
            float h = toast.RectTransform?.Height ?? 0;
            toast.Move(speed, (int)((h + GAP) * (i + 1)));
        }
    }
}
