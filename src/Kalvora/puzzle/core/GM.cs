using System.Globalization;
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// The puzzle collection's player profile. Level, experience, game in progress and skin are held in
/// memory and written through on every change; everything else is read from the store on each call.
/// Diamonds are the shared gold wallet, so what is earned here is spendable in every game.
/// </summary>
public class GM
{
    /// <summary>Sentinel position coordinate: "do not save this part".</summary>
    public const float NO_POSITION = -9999999.0f;

    const string DefaultScores = "0,0,0";
    const string DefaultSkinData = "0,1";
    const string DefaultSkinFreeTime = "-1,-1";
    const int SkinStatusLocked = 1;
    const int SkinStatusTrial = 2;
    const int TrialDays = 3;
    const int FinishCountLimit = 10;

    static GM g_intance;

    int diamond;
    int lv;
    int exp;
    int m_consumeCount;
    int m_gameId;
    int m_skinID;
    bool m_isPlayVedioAds;
    readonly Random m_random;

    GM()
    {
        lv = 1;
        m_skinID = 1;
        m_random = GameRandom.NewGenerator();
    }

    public static GM GetInstance() => g_intance ??= new GM();

    /// <summary>Forgets the instance so the next call starts as a new process would; for tests.</summary>
    internal static void ResetForTests() => g_intance = null;

    public int Diamond
    {
        get
        {
            diamond = GameData.GoldCount;
            return diamond;
        }
        set
        {
            diamond = value;
            GameData.GoldCount = value;
        }
    }

    public int Lv { get => lv; set => lv = value; }
    public int Exp { get => exp; set => exp = value; }
    public int ConsumeCount { get => m_consumeCount; set => m_consumeCount = value; }
    public int GameId { get => m_gameId; set => m_gameId = value; }
    public int SkinID { get => m_skinID; set => m_skinID = value; }
    public bool IsPlayVedioAds { get => m_isPlayVedioAds; set => m_isPlayVedioAds = value; }

    public bool Init()
    {
        SaveInstallTime();
        LoadLocalData();
        return true;
    }

    public void LoadLocalData()
    {
        diamond = Diamond;
        lv = Prefs.GetInt(Constant.LOCALDATA_LV, 1);
        exp = Prefs.GetInt(Constant.LOCALDATA_EXP, 0);
        m_gameId = GetSavedGameID();
        m_skinID = GetLocalSkinID();
    }

    // ---- diamonds ----

    public int AddDiamond(int value, bool isPlayAni)
    {
        Diamond = Diamond + value;
        GlobalEventHandle.EmitGetDiamondHandle(value, isPlayAni);
        return diamond;
    }

    public int AddDiamondBase(int value)
    {
        Diamond = Diamond + value;
        return diamond;
    }

    /// <summary>Pays a price. The balance is not checked here: callers ask <see cref="isFullGEM"/> first.</summary>
    public void ConsumeGEM(int value)
    {
        Diamond = Diamond - value;
        GlobalEventHandle.EmitConsumeDiamondHandle(value);
    }

    public bool isFullGEM(int value) => value <= Diamond;

    // ---- experience ----

    /// <summary>
    /// Adds experience; true when at least one level was gained. A level is left only when the
    /// experience strictly exceeds the level's row. At the top level the experience is clamped to
    /// the top row instead.
    /// </summary>
    public bool AddExp(int value)
    {
        var players = Configs.TPlayers;
        exp += value;
        if (lv >= Constant.CONSTANT_MAXLV)
        {
            lv = Constant.CONSTANT_MAXLV;
            if (players.TryGetValue(Key(Constant.CONSTANT_MAXLV), out var top) && exp > top.Exp) exp = top.Exp;
        }
        Prefs.SetInt(Constant.LOCALDATA_EXP, exp);
        GlobalEventHandle.EmitAddExpHandle(false);

        if (!players.TryGetValue(Key(lv), out var row) || exp <= row.Exp) return false;

        int startLv = lv;
        while (exp > row.Exp)
        {
            bool hasNext = players.TryGetValue(Key(lv + 1), out var next);
            // A row that asks for no experience and has no row after it could never be left: it
            // would grant a level per pass, forever.
            if (!hasNext && row.Exp <= 0) break;
            exp -= row.Exp;
            lv++;
            AchiveData.GetInstance().Add(1, 1, true);
            if (hasNext) row = next;
        }
        if (lv == startLv) return false;

        Prefs.SetInt(Constant.LOCALDATA_EXP, exp);
        Prefs.SetInt(Constant.LOCALDATA_LV, lv);
        GlobalEventHandle.EmitAddExpHandle(true);
        return true;
    }

    static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);

    // ---- unfinished game ----

    public int GetSavedGameID() => Prefs.GetInt(Constant.LOCALDATA_GAMEID, 0);

    public bool isSavedGame() => GetSavedGameID() != 0;

    public void SetSavedGameID(int value)
    {
        m_gameId = value;
        Prefs.SetInt(Constant.LOCALDATA_GAMEID, value);
    }

    /// <summary>Saves the parts of the unfinished game that are given; "" and <see cref="NO_POSITION"/> mean "leave as is".</summary>
    public void SaveGame(string value, string life, float x, float y)
    {
        if (value != "") Prefs.SetString(Constant.LOCALDATA_OLDGAME, value);
        if (life != "") Prefs.SetString(Constant.LOCALDATA_OLDLIFE, life);
        if (x != NO_POSITION) Prefs.SetFloat(Constant.LOCALDATA_OLDPOSX, x);
        if (y != NO_POSITION) Prefs.SetFloat(Constant.LOCALDATA_OLDPOSY, y);
    }

    /// <summary>Saves board and queue as their comma-separated texts; a text that has not changed is not written again.</summary>
    public void SaveGame(ReadOnlySpan<int> board, ReadOnlySpan<int> life)
    {
        Span<char> text = stackalloc char[Math.Max(board.Length, life.Length) * 12];
        StoredText.WriteIfChanged(Constant.LOCALDATA_OLDGAME, text[..StoredText.FormatInts(board, text)]);
        StoredText.WriteIfChanged(Constant.LOCALDATA_OLDLIFE, text[..StoredText.FormatInts(life, text)]);
    }

    public string GetSavedGameMap() => Prefs.GetString(Constant.LOCALDATA_OLDGAME, "");

    public string GetSavedLife() => Prefs.GetString(Constant.LOCALDATA_OLDLIFE, "");

    public Vector2 GetSavedPos() =>
        new(Prefs.GetFloat(Constant.LOCALDATA_OLDPOSX, 0f), Prefs.GetFloat(Constant.LOCALDATA_OLDPOSY, 0f));

    /// <summary>Called by the games when a new game starts; the profile keeps nothing per new game.</summary>
    public void ResetToNewGame() { }

    // ---- scores ----

    public void SaveScore(int gameID, int score) => WriteSlot(Constant.LOCALDATA_OLDSCORE, gameID, score, false, stackalloc int[ScoreSlots]);

    public int GetScore(int gameID) => ReadSlot(Constant.LOCALDATA_OLDSCORE, gameID);

    /// <summary>Keeps the best score of a game; a rise is announced with all three best-score texts.</summary>
    public void SaveScoreRecord(int gameID, int score)
    {
        Span<int> slots = stackalloc int[ScoreSlots];
        if (!WriteSlot(Constant.LOCALDATA_RECORD_SCORE, gameID, score, true, slots)) return;
        if (GlobalEventHandle.OnRefreshMaxScoreHandle == null) return;
        // Each announcement gets its own array (a listener may keep it); a slot whose value is the one
        // last announced keeps its text, so a new best makes only its own text.
        var texts = new string[ScoreSlots];
        for (int i = 0; i < texts.Length; i++)
        {
            if (m_recordTexts[i] == null || m_recordValues[i] != slots[i])
                (m_recordValues[i], m_recordTexts[i]) = (slots[i], slots[i].ToString(CultureInfo.InvariantCulture));
            texts[i] = m_recordTexts[i];
        }
        GlobalEventHandle.EmitRefreshMaxScoreHandle(texts);
    }

    readonly int[] m_recordValues = new int[ScoreSlots];
    readonly string[] m_recordTexts = new string[ScoreSlots];

    public int GetScoreRecord(int gameID) => ReadSlot(Constant.LOCALDATA_RECORD_SCORE, gameID);

    int ReadSlot(string key, int gameID)
    {
        Span<int> slots = stackalloc int[ScoreSlots];
        int count = ReadSlots(key, slots);
        return gameID >= 1 && gameID <= Math.Min(count, ScoreSlots) ? slots[gameID - 1] : 0;
    }

    const int ScoreSlots = 3;

    /// <summary>The first three stored slots and the length of the stored list (the default list's when it does not read).</summary>
    static int ReadSlots(string key, Span<int> slots)
    {
        var text = Prefs.GetText(key, DefaultScores);
        if (StoredText.TryParseInts(text, slots, out int count)) return count;
        StoredText.ReportUnreadable(key, text.ToString(), DefaultScores);
        StoredText.TryParseInts(DefaultScores, slots, out count);
        return count;
    }

    /// <summary>
    /// Writes one score slot; false when nothing was written. The stored list always has three slots; a
    /// shorter one (hand-edited) is padded with 0. An unchanged list is not written again.
    /// </summary>
    static bool WriteSlot(string key, int gameID, int score, bool onlyIfHigher, Span<int> slots)
    {
        slots.Clear();
        int count = ReadSlots(key, slots);
        if (gameID < 1 || gameID > Math.Min(count, ScoreSlots)) return false;
        if (onlyIfHigher && score <= slots[gameID - 1]) return false;
        slots[gameID - 1] = score;
        Span<char> text = stackalloc char[3 * 12];
        StoredText.WriteIfChanged(key, text[..StoredText.FormatInts(slots, text)]);
        return true;
    }

    public void SaveG003ScoreRecord(int LvID, int CheckPoint)
    {
        if (CheckPoint <= GetG003ScoreRecord(LvID)) return;
        Prefs.SetString(Constant.LOCALDATA_G003_RECORD_SCORE + Key(LvID), Key(CheckPoint));
    }

    /// <summary>Progress of a line-connect category: -1 locked, 0 unlocked, else the highest level id won.</summary>
    public int GetG003ScoreRecord(int LvID)
    {
        string key = Constant.LOCALDATA_G003_RECORD_SCORE + Key(LvID);
        string text = Prefs.GetString(key, "-1");
        if (StoredText.TryParseInt(text, out int value)) return value;
        StoredText.ReportUnreadable(key, text, "-1");
        return -1;
    }

    static int[] ReadIntList(string key, string fallback)
    {
        string text = Prefs.GetString(key, fallback);
        if (StoredText.TryParseInts(text, out var values)) return values;
        StoredText.ReportUnreadable(key, text, fallback);
        StoredText.TryParseInts(fallback, out values);
        return values;
    }

    // ---- flags and dates ----

    public bool isFirstGame() => Prefs.GetInt(Constant.LOCALDATA_FIRSTGAME, 0) == 0;

    public void SetFristGame() => Prefs.SetInt(Constant.LOCALDATA_FIRSTGAME, 1);

    /// <summary>True during the first two finished games.</summary>
    public bool IsFirstFinishGame() => Prefs.GetInt(Constant.LOCALDATA_ISFIRSTFINISH, 0) < 2;

    public void SetFirstFinishGame()
    {
        int count = Prefs.GetInt(Constant.LOCALDATA_ISFIRSTFINISH, 0);
        if (count < FinishCountLimit) Prefs.SetInt(Constant.LOCALDATA_ISFIRSTFINISH, count + 1);
    }

    public bool isFirstShare() => Prefs.GetInt(Constant.LOCALDATA_FIRSTSHARE, 0) == 0;

    public void ResetFirstShare(int value) => Prefs.SetInt(Constant.LOCALDATA_FIRSTSHARE, value);

    /// <summary>
    /// Writes today as the install date unless one is stored. An unreadable date counts as none:
    /// left in place, it would keep the player "new" for ever.
    /// </summary>
    public void SaveInstallTime()
    {
        if (StoredText.ReadDate(Constant.LOCALDATA_INITTIME) != null) return;
        Prefs.SetString(Constant.LOCALDATA_INITTIME, StoredText.FormatDate(GameClock.Now));
    }

    /// <summary>The install date; now while none is stored (a user is new until it is written).</summary>
    public DateTime GetInstallTime() => StoredText.ReadDate(Constant.LOCALDATA_INITTIME) ?? GameClock.Now;

    public bool IsNewUser() => (GameClock.Now - GetInstallTime()).Days == 0;

    /// <summary>value − 1 chances in 99: 1 never succeeds, 100 always does.</summary>
    public bool IsRandomStatus(int value) => m_random.Next(1, 100) < value;

    // ---- payments for continuing ----

    public void AddConsumeCount() => m_consumeCount++;

    public void ResetConsumeCount() => m_consumeCount = 0;

    // ---- skins ----

    public int GetLocalSkinID() => Prefs.GetInt(Constant.LOCALDATA_SKINID, 1);

    public void SetLocalSkinID(int id)
    {
        m_skinID = id;
        Prefs.SetInt(Constant.LOCALDATA_SKINID, id);
        GlobalEventHandle.DoTransiformSkin?.Invoke();
    }

    /// <summary>Status per skin, skin 1 first: 0 owned, 1 locked, 2 trial.</summary>
    public List<int> GetSkinData() => new(ReadIntList(Constant.LOCALDATA_SKINDATA, DefaultSkinData));

    public void SetSkinData(int skinID, int status)
    {
        var skins = ReadIntList(Constant.LOCALDATA_SKINDATA, DefaultSkinData);
        if (skinID < 1 || skinID > skins.Length) return;
        skins[skinID - 1] = status;
        // The stored list always has two entries; a one-entry list (hand-edited) keeps skin 2 locked.
        int second = skins.Length > 1 ? skins[1] : SkinStatusLocked;
        Prefs.SetString(Constant.LOCALDATA_SKINDATA, FormattableString.Invariant($"{skins[0]},{second}"));
    }

    /// <summary>Trial start of a skin; now when it has none.</summary>
    public DateTime GetSkinFreeTime(int skinID)
    {
        var dates = ReadSkinFreeTimes();
        return skinID >= 1 && skinID <= dates.Count ? dates[skinID - 1] : GameClock.Now;
    }

    /// <summary>
    /// Sets the trial start of a skin. Every entry is written back as a date, so skins without a
    /// trial get today's date.
    /// </summary>
    public void SetSkinFreeTime(int skinID, DateTime time)
    {
        var dates = ReadSkinFreeTimes();
        if (skinID < 1 || skinID > dates.Count) return;
        dates[skinID - 1] = time;
        var texts = new string[dates.Count];
        for (int i = 0; i < texts.Length; i++) texts[i] = StoredText.FormatDate(dates[i]);
        Prefs.SetString(Constant.LOCALDATA_SKINFREETIME, string.Join(",", texts));
    }

    List<DateTime> ReadSkinFreeTimes()
    {
        string text = Prefs.GetString(Constant.LOCALDATA_SKINFREETIME, DefaultSkinFreeTime);
        if (!TryParseSkinFreeTimes(text, out var dates))
        {
            StoredText.ReportUnreadable(Constant.LOCALDATA_SKINFREETIME, text, DefaultSkinFreeTime);
            TryParseSkinFreeTimes(DefaultSkinFreeTime, out dates);
        }
        return dates;
    }

    static bool TryParseSkinFreeTimes(string text, out List<DateTime> dates)
    {
        dates = new List<DateTime>();
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var entry in text.Split(','))
        {
            if (entry == Constant.NO_DATE) dates.Add(GameClock.Now);
            else if (StoredText.TryParseDate(entry, out var date)) dates.Add(date);
            else return false;
        }
        return true;
    }

    /// <summary>
    /// Daily: a trial skin locks again once at least four whole days have passed since its trial
    /// start; when it was the skin in use, skin 1 takes its place.
    /// </summary>
    public void ResetSkinFreeTime()
    {
        var skins = GetSkinData();
        for (int i = 1; i <= skins.Count; i++)
        {
            if (skins[i - 1] != SkinStatusTrial) continue;
            var trialEnd = GetSkinFreeTime(i).AddDays(TrialDays);
            if ((GameClock.Now - trialEnd).Days <= 0) continue;
            SetSkinData(i, SkinStatusLocked);
            if (i == m_skinID) SetLocalSkinID(1);
        }
    }
}
