using Kalvora.Platform.Core;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// The puzzle collection's event bus. Screens never hold references to each other: they subscribe
/// here when created and unsubscribe when destroyed, and the stores and games raise events when
/// their state changes. Delivery is synchronous, in subscription order, before the raiser returns.
/// </summary>
public static class GlobalEventHandle
{
    // These four are plain fields: the pages that listen to them add and remove themselves directly.

    /// <summary>A daily task's record changed; payload is the task id.</summary>
    public static Action<int> OnRefreshTaskHandle;
    /// <summary>An achievement's record changed; payload is the achievement type.</summary>
    public static Action<int> OnRefreshAchiveHandle;
    /// <summary>A best score rose; payload is the three best-score texts of games 1 to 3.</summary>
    public static Action<string[]> OnRefreshMaxScoreHandle;
    /// <summary>The skin in use changed; every skinned element repaints. Invoked directly by its raiser.</summary>
    public static Action DoTransiformSkin;

    /// <summary>Diamonds gained: amount, and whether the hub should fly gems.</summary>
    public static event Action<int, bool> GetDiamondHandle;
    /// <summary>Diamonds spent: amount.</summary>
    public static event Action<int> ConsumeDiamondHandle;
    /// <summary>Experience added: false after every gain, then true when a level was gained.</summary>
    public static event Action<bool> AddExpHandle;
    /// <summary>The task page's go-to button: the hub returns to its main page.</summary>
    public static event Action DoClickBottom;
    /// <summary>A return button: the game list rebuilds itself.</summary>
    public static event Action DoGoHome;
    /// <summary>A prop panel opened or closed: closing flag and the objects of the prop overlay.</summary>
    public static event Action<bool, List<SceneObject>> DoUseProps;
    /// <summary>Video cool-down: remaining time "mm:ss" and whether a video is available.</summary>
    public static event Action<string, bool> AdsHandle;
    /// <summary>Open a page or a game of the hub: page name and value.</summary>
    public static event Action<string, int> OnClickPageButtonHandle;
    /// <summary>Rebuild the level grid of a line-puzzle category: the category id.</summary>
    public static event Action<int> DoRefreshCheckPoint;

    public static void EmitRefreshTaskHandle(int id) => OnRefreshTaskHandle?.Invoke(id);
    public static void EmitRefreshAchiveHandle(int id) => OnRefreshAchiveHandle?.Invoke(id);
    public static void EmitRefreshMaxScoreHandle(string[] array) => OnRefreshMaxScoreHandle?.Invoke(array);
    public static void EmitGetDiamondHandle(int number, bool isPlayAni) => GetDiamondHandle?.Invoke(number, isPlayAni);
    public static void EmitConsumeDiamondHandle(int number) => ConsumeDiamondHandle?.Invoke(number);
    public static void EmitAddExpHandle(bool isLevelUp) => AddExpHandle?.Invoke(isLevelUp);
    public static void EmitDoClickBottom() => DoClickBottom?.Invoke();
    public static void EmitDoGoHome() => DoGoHome?.Invoke();
    public static void EmitDoUseProps(bool isDel, List<SceneObject> objs) => DoUseProps?.Invoke(isDel, objs);
    public static void EmitAdsHandle(string timer, bool isEnd) => AdsHandle?.Invoke(timer, isEnd);
    public static void EmitClickPageButtonHandle(string name, int value) => OnClickPageButtonHandle?.Invoke(name, value);
    public static void EmitDoRefreshCheckPoint(int lv) => DoRefreshCheckPoint?.Invoke(lv);

    /// <summary>Drops every subscriber, as a new process would start; for tests.</summary>
    internal static void ResetForTests()
    {
        OnRefreshTaskHandle = null;
        OnRefreshAchiveHandle = null;
        OnRefreshMaxScoreHandle = null;
        DoTransiformSkin = null;
        GetDiamondHandle = null;
        ConsumeDiamondHandle = null;
        AddExpHandle = null;
        DoClickBottom = null;
        DoGoHome = null;
        DoUseProps = null;
        AdsHandle = null;
        OnClickPageButtonHandle = null;
        DoRefreshCheckPoint = null;
    }
}
