using Kalvora.Platform.Core;
using Kalvora.Platform.Store;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// The seven-day login calendar and its streak; all state lives in the store. Day states: 0 not
/// counted, 1 counted with its reward waiting, 2 reward taken.
/// </summary>
public class LoginData
{
    public const int DAY_NOT_COUNTED = 0;
    public const int DAY_REWARD_WAITING = 1;
    public const int DAY_REWARD_TAKEN = 2;
    public const int DAYS = 7;

    const string NoSignData = "-1";
    const string NewUserLastLogin = "1970-1-1";

    static LoginData m_instance;

    public static LoginData GetInstance() => m_instance ??= new LoginData();

    /// <summary>Counts today's login, except on the day of installation.</summary>
    public static void Initialize()
    {
        var login = GetInstance();
        if (GM.GetInstance().IsNewUser()) return;
        login.RunSerialDay();
    }

    internal static void ResetForTests() => m_instance = null;

    /// <summary>The seven day states, day 1 first.</summary>
    public int[] GetSignInData()
    {
        string text = Prefs.GetString(Constant.LOCALDATA_SIGNDATA, NoSignData);
        if (text == NoSignData) return new int[DAYS];
        if (StoredText.TryParseInts(text, out var days) && days.Length == DAYS) return days;
        StoredText.ReportUnreadable(Constant.LOCALDATA_SIGNDATA, text, NoSignData);
        return new int[DAYS];
    }

    /// <summary>Sets the state of day id (1-based); days outside the calendar are ignored.</summary>
    public void SetSignInData(int id, int value)
    {
        if (id < 1 || id > DAYS) return;
        var days = GetSignInData();
        days[id - 1] = value;
        Prefs.SetString(Constant.LOCALDATA_SIGNDATA, ConvertArrayToString(days));
    }

    public int GetSerialLoginCount() => Prefs.GetInt(Constant.LOCALDATA_SERIALLOGIN, 0);

    public void SetSerialLoginCount(int value) => Prefs.SetInt(Constant.LOCALDATA_SERIALLOGIN, value);

    /// <summary>The last counted login; now when none is stored.</summary>
    public DateTime GetLastLoginTime() => StoredText.ReadDate(Constant.LOCALDATA_LASTLOGIN) ?? GameClock.Now;

    public void SaveLastLoginTime(bool newUser) =>
        Prefs.SetString(Constant.LOCALDATA_LASTLOGIN, newUser ? NewUserLastLogin : StoredText.FormatDate(GameClock.Now));

    public void Save(int count, bool newUser)
    {
        SetSerialLoginCount(count);
        SaveLastLoginTime(newUser);
    }

    /// <summary>1 when today may be counted as the next day, 0 when today is counted already, -1 when the streak broke.</summary>
    public int GetSerialStatus()
    {
        if (GetSerialLoginCount() == 0) return 1;
        int days = (GameClock.Now - GetLastLoginTime()).Days;
        return days switch
        {
            0 => 0,
            1 => 1,
            _ => -1,
        };
    }

    /// <summary>
    /// Counts today in the calendar. A waiting reward holds the calendar still; after day 7 a new
    /// calendar starts; missing a calendar day starts over at day 1.
    /// </summary>
    public void RunSerialDay()
    {
        int status = GetSerialStatus();
        int count = GetSerialLoginCount();

        if (status == 0) return;
        if (status == 1)
        {
            if (Array.IndexOf(GetSignInData(), DAY_REWARD_WAITING) >= 0) return;
            count++;
            if (count < 1 || count > DAYS)
            {
                ResetSignData();
                count = 1;
            }
        }
        else
        {
            ResetSignData();
            count = 1;
        }

        Save(count, false);
        SetSignInData(count, DAY_REWARD_WAITING);
    }

    public void ResetSignData() => Prefs.SetString(Constant.LOCALDATA_SIGNDATA, ConvertArrayToString(new int[DAYS]));

    public string ConvertArrayToString(int[] array)
    {
        string text = StoredText.Join(array);
        Log.Line(text);
        return text;
    }
}
