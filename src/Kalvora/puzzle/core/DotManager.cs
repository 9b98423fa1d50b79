using Kalvora.Platform.Core;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// The red dots on the puzzle hub's achievement, login and task buttons: shown while something there
/// can be claimed. It exists only while the hub does, so the stores reach it through
/// <see cref="GetInstance"/> and skip the re-check when there is none.
/// </summary>
public class DotManager : Component
{
    static readonly int[] AchievementTypes = { 1, 2, 3, 4, 5, 6 };
    static readonly int[] TaskIds = { 100101, 100102, 100103, 100104, 100105 };

    static DotManager m_instance;

    // Layout references, set by the hub's layout.
    public SceneObject m_achievDot;
    public SceneObject m_loginDot;
    public SceneObject m_taskDot;

    /// <summary>The hub's red-dot manager, or null while the hub is not loaded.</summary>
    public static DotManager GetInstance() => m_instance;

    internal static void ResetForTests() => m_instance = null;

    protected internal override void OnCreate() => m_instance = this;

    protected internal override void OnStart() => Check();

    protected internal override void OnDestroyed()
    {
        // A destroyed hub must not keep receiving re-checks for dots that no longer exist.
        if (m_instance == this) m_instance = null;
    }

    /// <summary>All three dots: at the hub's start, after the daily reset and after claims.</summary>
    public void Check()
    {
        CheckAchiev();
        CheckTask();
        CheckLogin();
    }

    public void CheckAchiev() => Show(m_achievDot, nameof(m_achievDot), HasClaimableAchievement());

    public void CheckTask() => Show(m_taskDot, nameof(m_taskDot), HasClaimableTask());

    public void CheckLogin() => Show(m_loginDot, nameof(m_loginDot), HasWaitingLoginReward());

    public static bool HasClaimableAchievement()
    {
        var achives = AchiveData.GetInstance();
        foreach (int type in AchievementTypes)
            if (achives.isFinised(type)) return true;
        return false;
    }

    public static bool HasClaimableTask()
    {
        var tasks = TaskData.GetInstance();
        foreach (int id in TaskIds)
            if (tasks.isFinised(id)) return true;
        return false;
    }

    public static bool HasWaitingLoginReward() =>
        Array.IndexOf(LoginData.GetInstance().GetSignInData(), LoginData.DAY_REWARD_WAITING) >= 0;

    static void Show(SceneObject dot, string field, bool visible)
    {
        if (dot == null)
        {
            Log.Line($"DotManager: {field} is not set.");
            return;
        }
        dot.SetActive(visible);
    }
}
