using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// Texts of the puzzle collection by id, in the current language, with the font that draws them.
/// Every live text component listens for a change of language and redraws itself.
/// </summary>
public class Language
{
    public const string FONT_COMMON = "font/font_common";
    public const string FONT_RU = "font/font_ru";
    const string MissingPrefix = "ERROR NO ";

    // Latin and Cyrillic come from Noto Sans; Chinese and Japanese from Droid Sans Fallback, which has no Latin.
    static readonly string[] FontFiles = { "fonts/NotoSans-Regular.ttf", "fonts/DroidSansFallbackFull.ttf" };

    static Language m_instance;

    SystemLanguage m_id = SystemLanguage.English;
    FontAsset m_fonts;
    event Action m_transformHandle;

    public static Language GetInstance()
    {
        if (m_instance == null)
        {
            m_instance = new Language();
            m_instance.Init();
        }
        return m_instance;
    }

    internal static void ResetForTests() => m_instance = null;

    /// <summary>Registers the two fonts the texts ask for, unless start-up already did.</summary>
    public static void RegisterFonts()
    {
        if (!Fonts.Exists(FONT_COMMON)) Fonts.Register(FONT_COMMON, new FontAsset("font_common", FontFiles));
        if (!Fonts.Exists(FONT_RU)) Fonts.Register(FONT_RU, new FontAsset("font_ru", FontFiles));
    }

    public SystemLanguage Id => m_id;

    /// <summary>
    /// The language at start: the player's own choice when one is stored, otherwise the device language,
    /// of which only Chinese, Japanese and Russian are followed and everything else shows English.
    /// </summary>
    public void Init()
    {
        m_id = Prefs.HasKey(Constant.LOCALDATA_LANGUAGEID)
            ? FromStoredChoice(Prefs.GetInt(Constant.LOCALDATA_LANGUAGEID))
            : FromDevice(AppShell.SystemLanguage);
        LoadFont();
    }

    static SystemLanguage FromDevice(SystemLanguage device) => device switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => SystemLanguage.ChineseSimplified,
        SystemLanguage.Japanese => SystemLanguage.Japanese,
        SystemLanguage.Russian => SystemLanguage.Russian,
        _ => SystemLanguage.English,
    };

    // A choice made on the settings page is kept across restarts; dropping it back to English at the
    // next start would undo what the player picked.
    static SystemLanguage FromStoredChoice(int code) => (SystemLanguage)code switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => SystemLanguage.ChineseSimplified,
        SystemLanguage.ChineseTraditional => SystemLanguage.ChineseTraditional,
        SystemLanguage.Indonesian => SystemLanguage.Indonesian,
        SystemLanguage.Japanese => SystemLanguage.Japanese,
        SystemLanguage.Portuguese => SystemLanguage.Portuguese,
        SystemLanguage.Russian => SystemLanguage.Russian,
        _ => SystemLanguage.English,
    };

    /// <summary>The stored choice, or the device language when none is stored (not mapped).</summary>
    public static int StoredChoice() =>
        Prefs.HasKey(Constant.LOCALDATA_LANGUAGEID) ? Prefs.GetInt(Constant.LOCALDATA_LANGUAGEID) : (int)AppShell.SystemLanguage;

    void LoadFont() => m_fonts = Fonts.Load(m_id == SystemLanguage.Russian ? FONT_RU : FONT_COMMON);

    public FontAsset GetFont() => m_fonts;

    /// <summary>The text of id in the current language, or "ERROR NO " and the id when the table lacks it.</summary>
    public string GetText(string id)
    {
        if (id == null || !Configs.TLanguages.TryGetValue(id, out var row)) return MissingPrefix + id;
        return m_id switch
        {
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => row.L_ZH_CN,
            SystemLanguage.Indonesian => row.L_ID,
            SystemLanguage.Japanese => row.L_JP,
            SystemLanguage.Portuguese => row.L_PT,
            SystemLanguage.Russian => row.L_RU,
            _ => row.L_EN,
        };
    }

    /// <summary>Switches the language, stores the choice and makes every text redraw.</summary>
    public void Set(SystemLanguage id)
    {
        m_id = id;
        LoadFont();
        Prefs.SetInt(Constant.LOCALDATA_LANGUAGEID, (int)id);
        m_transformHandle?.Invoke();
    }

    public void AddEvent(Action e) => m_transformHandle += e;

    public void RemoveEvent(Action e) => m_transformHandle -= e;
}
