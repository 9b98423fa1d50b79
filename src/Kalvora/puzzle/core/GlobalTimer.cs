using System.Globalization;
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// The puzzle collection's clock: play-time accumulators, the ad scheduler's per-frame step, and the
/// daily reset. At start the reference is midnight of the day stored by the last start or reset, so the
/// first frame on a new calendar day resets; after a reset the reference is the moment of that reset,
/// so a run that stays open resets again 24 hours later. A clock set back by a day or more resets too.
/// </summary>
public class GlobalTimer
{
    static GlobalTimer m_instance;

    float m_gameTotalTime;
    float m_gameMiniTime;
    DateTime m_saveTimer;
    event Action RefreshHandle;

    GlobalTimer() => m_saveTimer = GameClock.Now;

    public static GlobalTimer GetInstance() => m_instance ??= new GlobalTimer();

    internal static void ResetForTests() => m_instance = null;

    /// <summary>A fresh clock (accumulators 0, no subscribers), referenced to the stored day; stores today.</summary>
    public static void Initialize()
    {
        var timer = new GlobalTimer();
        timer.m_saveTimer = StoredText.ReadDate(Constant.LOCALDATA_TIMER) ?? GameClock.Now;
        StoreToday();
        m_instance = timer;
    }

    public float GameTotalTime => m_gameTotalTime;
    public float GameMiniTime => m_gameMiniTime;
    public DateTime SaveTimer => m_saveTimer;

    public void AddRefreshHandle(Action handler) => RefreshHandle += handler;
    public void RemoveRefreshHandle(Action handler) => RefreshHandle -= handler;

    static void StoreToday() => Prefs.SetString(Constant.LOCALDATA_TIMER, StoredText.FormatDate(GameClock.Now));

    /// <summary>The per-frame step, with the frame's duration in seconds.</summary>
    public void Update(float deltaTime)
    {
        if (GM.GetInstance().GameId != 0) m_gameMiniTime += deltaTime;
        m_gameTotalTime += deltaTime;
        AdsManager.GetInstance().Update();
        if ((GameClock.Now - m_saveTimer).Days == 0) return;
        DailyReset();
    }

    void DailyReset()
    {
        m_saveTimer = GameClock.Now;
        StoreToday();
        TaskData.GetInstance().Reset();
        RefreshHandle?.Invoke();
        LoginData.GetInstance().RunSerialDay();
        DotManager.GetInstance()?.Check();
        if (DialogManager.GetInstance() != null) Utils.ShowLoginRewards();
        GM.GetInstance().ResetSkinFreeTime();
        GM.GetInstance().ResetFirstShare(0);
    }

    public void TrackTotalTime() => Track(ref m_gameTotalTime, "Total Time:");

    public void TrackMiniTime() => Track(ref m_gameMiniTime, "Mini Time:");

    static void Track(ref float accumulator, string label)
    {
        if (accumulator <= 0) return;
        Log.Line(label + accumulator.ToString(CultureInfo.InvariantCulture));
        accumulator = 0;
    }
}
