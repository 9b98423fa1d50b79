/*
 * Checks how the display language is chosen, stored and shown. Language.GetInstance settles the
 * language from the stored preference, or else from the device; Set then changes it, saves the
 * code, picks the font and tells listeners, among them the LanguageComponent labels that rewrite
 * their Text. The constructor replaces the table with one row whose texts name their own columns,
 * so an expected value such as "pt" shows directly which column was read. Preferences and device
 * language must be set before the first GetInstance of a test, because the choice is made there.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class LanguageTests : IDisposable
{
    const string Greeting = "TXT_NO_00001";
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real value from before
    /// it is changed to English.
    /// </summary>
    readonly SystemLanguage m_deviceBefore = AppShell.SystemLanguage;
    /// <summary>
    /// Kept as a field so that a test can look into the store directly, without going through
    /// Prefs.
    /// </summary>
    readonly MemoryPreferenceStore m_store = new();

    public LanguageTests()
    {
        TestAssets.UseShippedAssets();
        Prefs.Use(m_store);
        AppShell.SystemLanguage = SystemLanguage.English;
        // With two dollar signs only double braces interpolate, so the single braces of the JSON
        // stay literal.
        ResourceLoader.RegisterText("Config/Language", $$"""
            [{ "ID": "{{Greeting}}", "L_ZH_CN": "zh-cn", "L_ZH_TW": "zh-tw", "L_EN": "en", "L_ID": "id",
               "L_HI": "hi", "L_PT": "pt", "L_JP": "jp", "L_RU": "ru" }]
            """);
        Configs.LoadLanguage();
        Language.RegisterFonts();
        // Comes last, so that the next GetInstance decides afresh from the empty store and the
        // English device.
        Language.ResetForTests();
    }

    public void Dispose()
    {
        Engine.Reset();
        Language.ResetForTests();
        AppShell.SystemLanguage = m_deviceBefore;
        Prefs.Use(new MemoryPreferenceStore());
        // The shipped assets must be back before the reload; otherwise the one-row table above
        // would stay in the static Configs for later tests.
        TestAssets.UseShippedAssets();
        Configs.LoadLanguage();
    }

    /// <summary>
    /// The first eight rows have no stored choice. The device's Russian and Japanese are followed,
    /// Chinese becomes simplified Chinese, and traditional Chinese, Portuguese, Indonesian and
    /// Hindi start in English. In the rows with a stored code the device is ignored, even where the
    /// code ends in English, as 14 does on a Japanese device.
    /// </summary>
    [Theory]
    [InlineData(null, SystemLanguage.Russian, SystemLanguage.Russian, "ru", Language.FONT_RU)]
    [InlineData(null, SystemLanguage.Portuguese, SystemLanguage.English, "en", Language.FONT_COMMON)]
    [InlineData(null, SystemLanguage.Chinese, SystemLanguage.ChineseSimplified, "zh-cn", Language.FONT_COMMON)]
    [InlineData(null, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified, "zh-cn", Language.FONT_COMMON)]
    [InlineData(null, SystemLanguage.ChineseTraditional, SystemLanguage.English, "en", Language.FONT_COMMON)]
    [InlineData(null, SystemLanguage.Japanese, SystemLanguage.Japanese, "jp", Language.FONT_COMMON)]
    [InlineData(null, SystemLanguage.Indonesian, SystemLanguage.English, "en", Language.FONT_COMMON)]
    [InlineData(null, SystemLanguage.Hindi, SystemLanguage.English, "en", Language.FONT_COMMON)]
    // A choice from the settings page outlives a restart, whatever the device says.
    [InlineData(28, SystemLanguage.English, SystemLanguage.Portuguese, "pt", Language.FONT_COMMON)]
    [InlineData(41, SystemLanguage.English, SystemLanguage.ChineseTraditional, "zh-cn", Language.FONT_COMMON)]
    [InlineData(20, SystemLanguage.Russian, SystemLanguage.Indonesian, "id", Language.FONT_COMMON)]
    [InlineData(10, SystemLanguage.Russian, SystemLanguage.English, "en", Language.FONT_COMMON)]
    [InlineData(30, SystemLanguage.English, SystemLanguage.Russian, "ru", Language.FONT_RU)]
    [InlineData(14, SystemLanguage.Japanese, SystemLanguage.English, "en", Language.FONT_COMMON)]
    public void Start_follows_the_stored_choice_or_else_the_device(int? stored, SystemLanguage device,
        SystemLanguage expected, string text, string font)
    {
        // A null leaves the key unset, which is the state of a first start.
        if (stored is int code) Prefs.SetInt(Constant.LOCALDATA_LANGUAGEID, code);
        AppShell.SystemLanguage = device;

        var language = Language.GetInstance();

        Assert.Equal(expected, language.Id);
        Assert.Equal(text, language.GetText(Greeting));
        // Same compares references, so the language must hand out the very font object that
        // Fonts.Load returns for that path.
        Assert.Same(Fonts.Load(font), language.GetFont());
    }

    /// <summary>
    /// Set keeps the code it is given even when the text comes from another column: Hindi stays the
    /// Id but reads "en", although the row has a Hindi text, and traditional Chinese reads "zh-cn".
    /// This differs from the start, where a Hindi device gives English as the Id.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, "zh-cn")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-cn")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-cn")]
    [InlineData(SystemLanguage.Indonesian, "id")]
    [InlineData(SystemLanguage.Japanese, "jp")]
    [InlineData(SystemLanguage.Portuguese, "pt")]
    [InlineData(SystemLanguage.Russian, "ru")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Hindi, "en")]
    [InlineData(SystemLanguage.French, "en")]
    public void Each_language_reads_its_column(SystemLanguage code, string text)
    {
        Language.GetInstance().Set(code);

        Assert.Equal(code, Language.GetInstance().Id);
        Assert.Equal(text, Language.GetInstance().GetText(Greeting));
    }

    /// <summary>
    /// Lookup is case-sensitive, so the lower-case form of an existing id counts as missing. A null
    /// id does not throw and leaves just the mark with its trailing space.
    /// </summary>
    [Theory]
    [InlineData("TXT_NO_99999", "ERROR NO TXT_NO_99999")]
    [InlineData("txt_no_00001", "ERROR NO txt_no_00001")]
    [InlineData(null, "ERROR NO ")]
    public void A_missing_id_shows_itself_after_the_error_mark(string id, string shown) =>
        Assert.Equal(shown, Language.GetInstance().GetText(id));

    [Fact]
    public void Switching_stores_the_choice_swaps_the_font_and_tells_every_listener()
    {
        var language = Language.GetInstance();
        int first = 0, second = 0;
        Action a = () => first++, b = () => second++;
        language.AddEvent(a);
        language.AddEvent(b);

        language.Set(SystemLanguage.Russian);
        // Reads the store itself to show that the code was written through; -1 stands for a
        // missing key.
        Assert.Equal(30, m_store.TryGet(Constant.LOCALDATA_LANGUAGEID, out var v) ? v.Int : -1);
        Assert.Same(Fonts.Load(Language.FONT_RU), language.GetFont());
        Assert.Equal((1, 1), (first, second));

        // Removal needs the same delegate that was added. After it, the second switch raises only
        // the other counter, from 1 to 2.
        language.RemoveEvent(a);
        language.Set(SystemLanguage.Portuguese);
        Assert.Equal(28, Prefs.GetInt(Constant.LOCALDATA_LANGUAGEID));
        Assert.Same(Fonts.Load(Language.FONT_COMMON), language.GetFont());
        Assert.Equal((1, 2), (first, second));

        // Acts as a restart. The device is still English, so "pt" can only come from the stored
        // 28.
        Language.ResetForTests();
        Assert.Equal("pt", Language.GetInstance().GetText(Greeting));
    }

    [Fact]
    public void Both_fonts_are_built_from_the_shipped_files()
    {
        foreach (var path in new[] { Language.FONT_COMMON, Language.FONT_RU })
        {
            // A font is registered under a path and built from a list of files, so both the
            // registration and each file on disk are checked.
            Assert.True(Fonts.Exists(path), path);
            Assert.All(Fonts.Load(path).Files, f => Assert.True(File.Exists(Path.Combine(TestAssets.AssetsRoot, f)), f));
        }
    }

    static (Text Text, LanguageComponent Label) Label(string id, string suffix = "", float ru = 0, float other = 0.5f)
    {
        var obj = SceneObject.CreateUI("label", null);
        // The object stays inactive while its parts are added and its fields filled, because the
        // label draws when it is enabled. Activating it last makes that first drawing use the id,
        // suffix and spacings given here.
        obj.SetActive(false);
        var text = obj.AddComponent<Text>();
        var label = obj.AddComponent<LanguageComponent>();
        label.m_id = id;
        label.m_suffix = suffix;
        label.m_linespace_ru = ru;
        label.m_linespace_default = other;
        obj.SetActive(true);
        return (text, label);
    }

    [Fact]
    public void A_label_shows_its_text_when_enabled_and_follows_every_switch()
    {
        var (text, label) = Label(Greeting, suffix: " :)");
        Assert.Equal("en :)", text.Value);
        Assert.Same(Fonts.Load(Language.FONT_COMMON), text.Font);

        // Nothing touches the label here; the switch itself makes it redraw with the new text and
        // font, keeping the suffix.
        Language.GetInstance().Set(SystemLanguage.Russian);
        Assert.Equal("ru :)", text.Value);
        Assert.Same(Fonts.Load(Language.FONT_RU), text.Font);

        // A new id is drawn at once, and the suffix follows even the error mark.
        label.SetText("TXT_NO_77777");
        Assert.Equal("ERROR NO TXT_NO_77777 :)", text.Value);
    }

    /// <summary>
    /// Russian uses the first spacing, any other tested language the second, and the language is
    /// the resolved one: a stored 28 on a Russian device gives 0.5. A value of 0 leaves the text at
    /// 1, whatever the other spacing says.
    /// </summary>
    [Theory]
    [InlineData(null, SystemLanguage.Russian, 1.2f, 0.5f, 1.2f)]
    [InlineData(30, SystemLanguage.English, 1.2f, 0.5f, 1.2f)]
    [InlineData(28, SystemLanguage.Russian, 1.2f, 0.5f, 0.5f)]
    [InlineData(30, SystemLanguage.English, 0f, 0.5f, 1f)]     // 0 leaves the text's own spacing
    [InlineData(10, SystemLanguage.English, 1.2f, 0f, 1f)]
    public void Line_spacing_follows_the_stored_choice(int? stored, SystemLanguage device, float ru, float other, float spacing)
    {
        if (stored is int code) Prefs.SetInt(Constant.LOCALDATA_LANGUAGEID, code);
        AppShell.SystemLanguage = device;

        var (text, _) = Label(Greeting, ru: ru, other: other);

        Assert.Equal(spacing, text.LineSpacing);
    }

    [Fact]
    public void A_destroyed_label_no_longer_redraws_and_one_without_a_text_does_nothing()
    {
        var (text, label) = Label(Greeting);
        // The Text object is still readable after this, so the test can compare what it last
        // showed.
        SceneObject.DestroyNow(label.SceneObject);
        var bare = new SceneObject("bare").AddComponent<LanguageComponent>();

        using var log = Log.Capture();
        // A label still listening would now change to "jp"; the value must stay "en".
        Language.GetInstance().Set(SystemLanguage.Japanese);
        // Called directly because this object has no Text to draw into; it must return without an
        // exception or a log line.
        bare.Set();

        Assert.Equal("en", text.Value);
        Assert.Empty(log.Lines);
    }
}
