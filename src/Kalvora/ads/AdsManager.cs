using System.Globalization;
using Assets.Scripts.Utils;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Assets.Scripts.GameManager;

/// <summary>
/// The puzzle collection's video scheduler. Decides per request type whether a rewarded video is
/// needed, offers the free-diamond video once per 600 s counted from the end of the last one (across
/// restarts: the time is stored), and remembers when the last full-screen check was made.
/// </summary>
public class AdsManager
{
    public enum AdType
    {
        Stimulate = 0,
        GotoMainPage = 1,
        GetTask = 2,
        GetAchiev = 3,
        ResetLife = 4,
        MultiAwards = 5,
        UseProp = 6,
        Refresh = 7,
        Continue = 8,
        Finish = 9,
        ForceGround = 10,
        Skin = 11,
        ResetLife2 = 12,
    }

    /// <summary>Seconds after a start before the return-from-background check may show anything.</summary>
    public const long INSERT_PAUSE_SECONDS = 300;
    /// <summary>Daily task advanced by a watched free-diamond video.</summary>
    public const int TASK_WATCH_VIDEOS = 100105;

    static AdsManager m_instance;

    float m_stimulateTimer;
    long m_preVedioTime;
    bool m_isWatch;
    long m_preInsertTime;
    int m_shownRemaining = -1;
    string m_shownText;

    public static void Initialize()
    {
        var manager = new AdsManager();
        manager.m_preVedioTime = manager.GetPreVedioTime();
        manager.SaveInsertTime();
        m_instance = manager;
    }

    public static AdsManager GetInstance() => m_instance ??= new AdsManager();

    internal static void ResetForTests() => m_instance = null;

    public bool IsWatch => m_isWatch;
    public float StimulateTimer => m_stimulateTimer;
    public long PreVedioTime => m_preVedioTime;
    public long PreInsertTime => m_preInsertTime;

    static bool IsNoVideo(AdType type) => type is AdType.GotoMainPage or AdType.GetTask or AdType.GetAchiev
        or AdType.Refresh or AdType.Continue or AdType.Finish or AdType.ForceGround;

    /// <summary>The request. <paramref name="unLoadCallfunc"/> is accepted for callers' sake and not used.</summary>
    public void Play(AdType type, Action finishCallback, Action cancelCallback, int awardValue, Action unLoadCallfunc)
    {
        if (IsNoVideo(type))
        {
            finishCallback?.Invoke();
            return;
        }
        if (type == AdType.Stimulate && !m_isWatch)
        {
            ToastManager.Show("TXT_NO_50013", true);
            return;
        }

        var gm = GM.GetInstance();
        gm.IsPlayVedioAds = true;
        bool facebook = AdsUtil.isRewardAdsLoaded();
        if (!facebook && !AdsUtil.isRewardISAdsLoaded())
        {
            // Nothing is under way when no provider has a video.
            gm.IsPlayVedioAds = false;
            ToastManager.Show("TXT_NO_50014", true);
            return;
        }

        Action complete, cancel;
        switch (type)
        {
            case AdType.Stimulate:
                complete = () =>
                {
                    m_isWatch = false;
                    gm.IsPlayVedioAds = false;
                    SaveVedioTime();
                    gm.AddDiamond(awardValue, true);
                    TaskData.GetInstance().Add(TASK_WATCH_VIDEOS, 1, true);
                };
                cancel = () => gm.IsPlayVedioAds = false;
                break;
            case AdType.MultiAwards:
                complete = () =>
                {
                    gm.IsPlayVedioAds = false;
                    gm.AddDiamond(awardValue, true);
                    finishCallback?.Invoke();
                };
                cancel = () =>
                {
                    gm.IsPlayVedioAds = false;
                    cancelCallback?.Invoke();
                };
                break;
            default:
                complete = () =>
                {
                    gm.IsPlayVedioAds = false;
                    finishCallback?.Invoke();
                };
                cancel = () =>
                {
                    gm.IsPlayVedioAds = false;
                    cancelCallback?.Invoke();
                };
                break;
        }
        if (facebook) AdsUtil.showRewardAds(complete, cancel);
        else AdsUtil.showRewardISAds(complete, cancel);
    }

    /// <summary>The free-diamond timer; run every frame by the collection's clock. Broadcasts "mm:ss" while waiting.</summary>
    public void Update()
    {
        if (m_isWatch) return;
        m_stimulateTimer = GetTimeStamp() - m_preVedioTime;
        int remaining = (int)(Constant.CONSATNT_ADS_MAXTIME - m_stimulateTimer);
        if (remaining < 1)
        {
            m_isWatch = true;
            m_stimulateTimer = 0;
            // Long past (a first start counts from 1970): the text reads 00:00, not a negative count.
            remaining = 0;
        }
        // The text changes once a second; made only then, the broadcast costs nothing the other frames.
        if (remaining != m_shownRemaining || m_shownText == null)
        {
            m_shownRemaining = remaining;
            m_shownText = FormatRemaining(remaining);
        }
        GlobalEventHandle.EmitAdsHandle(m_shownText, m_isWatch);
    }

    public static string FormatRemaining(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);

    /// <summary>Back from the background: after two finished games, no video under way and 300 s since the last check.</summary>
    public void PlayTransiformGroundAds()
    {
        var gm = GM.GetInstance();
        if (gm.IsFirstFinishGame() || gm.IsPlayVedioAds) return;
        if (GetTimeStamp() - m_preInsertTime < INSERT_PAUSE_SECONDS) return;
        SaveInsertTime();
        Play(AdType.ForceGround, null, null, 5, null);
    }

    public void RefreshRewardTime()
    {
        m_isWatch = false;
        m_preVedioTime = GetPreVedioTime();
    }

    public long GetPreVedioTime() => ReadTime(Constant.LOCALDATA_PREVEDIOTIME);

    public void SaveVedioTime()
    {
        m_preVedioTime = GetTimeStamp();
        Prefs.SetString(Constant.LOCALDATA_PREVEDIOTIME, m_preVedioTime.ToString(CultureInfo.InvariantCulture));
    }

    public long GetPreInsertTime() => ReadTime(Constant.LOCALDATA_PREINSERTTIME);

    public void SaveInsertTime()
    {
        m_preInsertTime = GetTimeStamp();
        Prefs.SetString(Constant.LOCALDATA_PREINSERTTIME, m_preInsertTime.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A stored time; "nil" (or no key) gives 0. Only numbers are ever written here, so a text that does not
    /// read is reported and counts as 0, which makes the free video available rather than stopping the hub.
    /// </summary>
    static long ReadTime(string key)
    {
        string text = Prefs.GetString(key, Constant.NO_RECORD);
        if (text == Constant.NO_RECORD) return 0;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return value;
        StoredText.ReportUnreadable(key, text, "0");
        return 0;
    }

    /// <summary>Now, in whole Unix seconds.</summary>
    public static long GetTimeStamp() => new DateTimeOffset(GameClock.Now).ToUnixTimeSeconds();

    public bool isShowAds() => false;
}
