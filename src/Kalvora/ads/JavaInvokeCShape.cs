using Kalvora.Platform.Core;
using Kalvora.Puzzle.Hub;

namespace Assets.Scripts.Utils;

/// <summary>
/// Receives the native side's answers (video completed, video cancelled, share done), each with the
/// channel name, and runs the actions stored for them by the last request.
/// </summary>
public class JavaInvokeCShape : Component
{
    /// <summary>The receiver object's name; the native side sends its messages to it.</summary>
    public const string OBJECT_NAME = "JavaInvokeCShape";

    public static JavaInvokeCShape m_instance;

    public Action OnAdsComplateHandle;
    public Action OnAdsCancelHandle;
    public Action OnShareHandle;

    /// <summary>The live receiver; one is made (kept across screens) when none exists.</summary>
    public static JavaInvokeCShape GetInstance()
    {
        if (m_instance != null && !m_instance.IsDestroyed) return m_instance;
        var obj = new SceneObject(OBJECT_NAME);
        obj.KeepAcrossScreens();
        return obj.AddComponent<JavaInvokeCShape>();
    }

    internal static void ResetForTests() => m_instance = null;

    protected internal override void OnCreate() => m_instance = this;

    protected internal override void OnDestroyed()
    {
        if (m_instance == this) m_instance = null;
    }

    public void OnAdsComplateCallback(string channel) => OnAdsComplateHandle?.Invoke();

    public void OnAdsCancelCallback(string channel) => OnAdsCancelHandle?.Invoke();

    public void OnShareSuccess(string channel)
    {
        ToastManager.Show("share sucess", false);
        OnShareHandle?.Invoke();
    }
}
