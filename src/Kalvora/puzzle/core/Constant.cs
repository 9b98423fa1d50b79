namespace Kalvora.Puzzle.Core;

/// <summary>The puzzle collection's store keys and shared numbers.</summary>
public static class Constant
{
    public const int CONSTANT_MAXLV = 120;
    /// <summary>Seconds of the rewarded-video cool-down.</summary>
    public const float CONSATNT_ADS_MAXTIME = 600.0f;
    /// <summary>Diamonds for a rewarded video started from a page's video button.</summary>
    public const int CONSATNT_VEDIO_AWARDS = 5;
    /// <summary>Diamonds of the first share of the day.</summary>
    public const int CONSATNT_SHARE_AWARDS = 5;
    /// <summary>Balance the diamond revive requires.</summary>
    public const int CONSATNT_RELIFE = 100;
    /// <summary>Base price of continuing a lost game; doubled per payment already made.</summary>
    public const int CONSATNT_CONSUME_BASE = 100;
    public const int SWITCH_CLOSE = 0;
    public const int SWITCH_OPEN = 1;
    /// <summary>Diamond price of prop type t at index t - 1.</summary>
    public static readonly IReadOnlyList<int> COMMON_CONFIG_PROP = new[] { 0, 200, 300 };

    // Store keys. Default values when absent are given by the operations that read them.
    public const string LOCALDATA_LV = "LocalData_Lv";
    public const string LOCALDATA_EXP = "LocalData_Exp";
    public const string LOCALDATA_GAMEID = "LocalData_GameId";
    public const string LOCALDATA_OLDGAME = "LocalData_OldGame";
    public const string LOCALDATA_OLDLIFE = "LocalData_OldLife";
    public const string LOCALDATA_OLDPOSX = "LocalData_OldPosX";
    public const string LOCALDATA_OLDPOSY = "LocalData_OldPosY";
    public const string LOCALDATA_OLDSCORE = "LocalData_OldScore";
    public const string LOCALDATA_RECORD_SCORE = "LocalData_Record_Score";
    /// <summary>Prefix; the line-connect category id follows.</summary>
    public const string LOCALDATA_G003_RECORD_SCORE = "LocalData_G003_Record_Score_";
    public const string LOCALDATA_FIRSTGAME = "LocalData_FirstGame";
    public const string LOCALDATA_ISFIRSTFINISH = "LocalData_IsFirstFinish";
    public const string LOCALDATA_FIRSTSHARE = "LocalData_FirstShare";
    public const string LOCALDATA_INITTIME = "LocalData_InitTime";
    public const string LOCALDATA_SKINID = "LocalData_SkinID";
    public const string LOCALDATA_SKINDATA = "LocalData_SkinData";
    public const string LOCALDATA_SKINFREETIME = "LocalData_SkinFreeTime";
    public const string LOCALDATA_TIMER = "LocalData_Timer";
    public const string LOCALDATA_MUSIC = "LocalData_Music";
    public const string LOCALDATA_EFFECT = "LocalData_Effect";
    public const string LOCALDATA_LANGUAGEID = "LocalData_LanguageId";
    /// <summary>Format; {0} is the achievement type.</summary>
    public const string LOCALDATA_ACHIVE = "LocalData_Achive_{0}";
    /// <summary>Format; {0} is the task id.</summary>
    public const string LOCALDATA_TASK = "LocalData_Task_{0}";
    public const string LOCALDATA_SIGNDATA = "LocalData_SignData";
    public const string LOCALDATA_SERIALLOGIN = "LocalData_SerialLogin";
    public const string LOCALDATA_LASTLOGIN = "LocalData_LastLogin";
    public const string LOCALDATA_PREVEDIOTIME = "LocalData_PreVedioTime";
    public const string LOCALDATA_PREINSERTTIME = "LocalData_PreInsertTime";
    public const string LOCALDATA_GUIDE_GAME01 = "LocalData_guide_game01";
    public const string LOCALDATA_GUIDE_GAME0102 = "LocalData_guide_game0102";
    public const string LOCALDATA_GUIDE_GAME02 = "LocalData_guide_game02";

    /// <summary>The text stored for "no date" / "no record yet" in the puzzle collection's keys.</summary>
    public const string NO_DATE = "-1";
    public const string NO_RECORD = "nil";
}
