/*
 * Holds the line puzzle's category and level tables together with the player's best result per
 * category, and turns a chosen level into a request to open it. OnCreate publishes the instance,
 * opens the first category, takes the tables from Configs and then reads the records, so Configs
 * must be loaded by then. Game3Manager reads its lists and counts from here, calls LoadScore
 * before it redraws the grid, and puts its click handlers in the two Do fields.
 */
using System.Globalization;
using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Lines;

/// <summary>
/// The level-select model: both level tables and the player's progress per category. Category 301 is
/// unlocked every time the model starts; the others open when one of their levels is won.
/// </summary>
public class G3MapData : Component
{
    public const int CHECK_POINT_ROW = 4;
    public const int CHECK_POINT_CELL_WIDTH = 150;
    public const int CHECK_POINT_CELL_HEIGHT = 150;
    public const int LV_CELL_HEIGHT = 150;
    public const int FIRST_CATEGORY = 301;

    static G3MapData s_instance;

    public Action<G3LevelItem> DoClickCheckPointHandler;
    public Action<G3Category> DoClickLvHandler;

    /// <summary>
    /// The best won level's ID by category ID as text: -1 is locked, 0 is open with nothing won
    /// yet.
    /// </summary>
    public readonly Dictionary<string, int> m_lv_score = new();
    public int m_lv;
    public int m_checkPoint;
    public int m_topCheckPoint;
    public Dictionary<string, G3CateroryModel> mConfig = new();
    public Dictionary<string, LevelModel> m_config_G00301 = new();
    public int m_gamebox_height = 113;

    public static G3MapData GetInstance() => s_instance;

    public Dictionary<string, int> Lv_score => m_lv_score;
    public int Lv { get => m_lv; set => m_lv = value; }
    public int CheckPoint { get => m_checkPoint; set => m_checkPoint = value; }
    public int TopCheckPoint => m_topCheckPoint;
    public Dictionary<string, G3CateroryModel> modelConfig => mConfig;
    public Dictionary<string, LevelModel> levelConfig => m_config_G00301;
    public int Gamebox_height { get => m_gamebox_height; set => m_gamebox_height = value; }

    protected internal override void OnCreate()
    {
        s_instance = this;
        // Comes before LoadScore, so that a first category without a record is read as 0 and not
        // as locked.
        UnlockLv(FIRST_CATEGORY);
        LoadConfig();
        LoadScore();
    }

    protected internal override void OnDestroyed()
    {
        // A newer instance may have taken the slot; only the current holder clears it.
        if (s_instance == this) s_instance = null;
    }

    public void LoadConfig()
    {
        mConfig = Configs._G3CateroryModel;
        m_config_G00301 = Configs.TG00301;
    }

    public void LoadScore()
    {
        m_lv_score.Clear();
        int top = GM.GetInstance().GetScoreRecord(G3BoardGenerator.GAME_ID);
        m_topCheckPoint = top == 0 ? 30000 : top;
        // Walks mConfig, so LoadConfig has to come first.
        foreach (var category in mConfig.Values)
            m_lv_score[Key(category.ID)] = GM.GetInstance().GetG003ScoreRecord(category.ID);
    }

    /// <summary>Level keys of a category, in table order.</summary>
    public List<string> GetcheckPointByLv(int lv)
    {
        // The position in this list gives a level its number on the buttons, so the order matters.
        // An unknown category gives an empty list, not null.
        var keys = new List<string>();
        foreach (var (key, level) in m_config_G00301)
        {
            if (level.G003 == lv) keys.Add(key);
        }
        return keys;
    }

    public int GetCheckPointCount(int lv)
    {
        // 0 stands for all categories together.
        if (lv == 0) return m_config_G00301.Count;
        int count = 0;
        foreach (var level in m_config_G00301.Values)
        {
            if (level.G003 == lv) count++;
        }
        return count;
    }

    public int GetLvCount() => mConfig.Count;

    public int GetGameBoxHeight(int lv) => GetCheckPointCount(lv) / CHECK_POINT_ROW * CHECK_POINT_CELL_HEIGHT;

    public int GetGameBoxHeightEx(int lv)
    {
        int extra = GetCheckPointCount(0) % CHECK_POINT_ROW != 0 ? 2 : 1;
        return (GetCheckPointCount(lv) / CHECK_POINT_ROW + extra) * CHECK_POINT_CELL_HEIGHT;
    }

    public int GetLvBoxHeight() => GetLvCount() * LV_CELL_HEIGHT;

    public int GetRow(int index) => index / CHECK_POINT_ROW;
    public int GetCol(int index) => index % CHECK_POINT_ROW;

    /// <summary>Asks the puzzle hub to open the board at the level.</summary>
    public void StartNewGame(string key)
    {
        if (!m_config_G00301.TryGetValue(key, out var level)) return;
        // The event carries the numeric ID; LinePuzzleScreen answers "Game03" by opening that
        // level.
        GlobalEventHandle.EmitClickPageButtonHandle("Game03", level.ID);
    }

    public void UnlockLv(int lv)
    {
        // Only a negative record is raised to 0, so calling this again does not wipe progress.
        if (GM.GetInstance().GetG003ScoreRecord(lv) < 0) GM.GetInstance().SaveG003ScoreRecord(lv, 0);
    }

    /// <summary>The category's progress record; −1 (locked) when it has none.</summary>
    public int ScoreOf(int lv) => m_lv_score.TryGetValue(Key(lv), out var r) ? r : -1;

    static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);
}
