/*
 * Checks the shipped language table against everything that depends on it: the ids found in source
 * and data, the id list in the docs, and the glyphs of the shipped fonts. Each test gathers all
 * offenders into a list of readable strings and asserts that it is empty, so one failing run names
 * every gap at once. The table is static and is reloaded from the shipped assets before each test.
 */
using System.Text;
using System.Text.RegularExpressions;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class LanguageTableTests : IDisposable
{
    /// <summary>
    /// Unanchored, so it finds ids inside larger text such as string literals, JSON values and
    /// comments.
    /// </summary>
    static readonly Regex s_textId = new(@"TXT_NO_\d{5}");

    public LanguageTableTests()
    {
        // The assets must be selected before loading, or the table could come from texts another
        // test had registered.
        TestAssets.UseShippedAssets();
        Configs.LoadLanguage();
    }

    public void Dispose() => TestAssets.UseShippedAssets();

    static IEnumerable<(string Column, string Text)> Columns(TLanguage row) => new[]
    {
        ("L_ZH_CN", row.L_ZH_CN), ("L_ZH_TW", row.L_ZH_TW), ("L_EN", row.L_EN), ("L_ID", row.L_ID),
        ("L_HI", row.L_HI), ("L_PT", row.L_PT), ("L_JP", row.L_JP), ("L_RU", row.L_RU),
    };

    [Fact]
    public void Every_text_id_used_in_code_or_data_has_all_eight_texts()
    {
        // The separators around obj and bin make the filter match whole directory names, so a file
        // such as objects.json is kept.
        var sources = Directory.EnumerateFiles(Path.Combine(TestAssets.RepoRoot, "src"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(TestAssets.AssetsRoot, "*.json", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));
        var used = sources
            .SelectMany(file => s_textId.Matches(File.ReadAllText(file)).Select(m => (Id: m.Value, File: Path.GetRelativePath(TestAssets.RepoRoot, file))))
            .ToList();

        // Guards against an empty pass: with a wrong path or pattern nothing would be found, and
        // nothing would be missing.
        Assert.NotEmpty(used);
        var missing = used.Where(u => !Configs.TLanguages.ContainsKey(u.Id)).Select(u => $"{u.Id} ({u.File})").Distinct().ToList();
        Assert.Empty(missing);
        // Looks at every row of the table, including rows whose id is used nowhere.
        var blank = Configs.TLanguages.Values
            .SelectMany(row => Columns(row).Where(c => string.IsNullOrWhiteSpace(c.Text)).Select(c => $"{row.ID} {c.Column}"))
            .ToList();
        Assert.Empty(blank);
    }

    [Fact]
    public void Ids_have_the_text_id_form_and_the_id_list_documents_each_of_them()
    {
        Assert.All(Configs.TLanguages.Keys, id => Assert.Matches(@"^TXT_NO_\d{5}$", id));

        var documented = s_textId.Matches(File.ReadAllText(Path.Combine(TestAssets.RepoRoot, "docs", "text-ids.md")))
            .Select(m => m.Value).ToHashSet();
        // Compared in both directions: an id missing from the docs fails here, a documented id
        // without a row fails on the next line.
        Assert.DoesNotContain(Configs.TLanguages.Keys, id => !documented.Contains(id));
        Assert.DoesNotContain(documented, id => !Configs.TLanguages.ContainsKey(id));
    }

    [Fact]
    public void Shipped_fonts_draw_every_character_of_the_displayed_columns()
    {
        var latin = TrueTypeCmap.Read(Path.Combine(TestAssets.AssetsRoot, "fonts", "NotoSans-Regular.ttf"));
        var cjk = TrueTypeCmap.Read(Path.Combine(TestAssets.AssetsRoot, "fonts", "DroidSansFallbackFull.ttf"));
        // Proves the reader works before its answers are relied on, with one Cyrillic letter for
        // the first font and one Chinese character for the second.
        Assert.True(latin.Contains('Ж') && cjk.Contains('合'), "cmap reader found neither Cyrillic nor CJK");

        // Devanagari is carried for completeness but never drawn (no shaping), so L_HI is not checked.
        var undrawable = Configs.TLanguages.Values
            .SelectMany(row => Columns(row).Where(c => c.Column != "L_HI")
                .SelectMany(c => c.Text.EnumerateRunes()
                    .Where(r => !Rune.IsControl(r) && !latin.Contains(r.Value) && !cjk.Contains(r.Value))
                    .Select(r => $"{row.ID} {c.Column} U+{r.Value:X4} '{r}'")))
            .Distinct()
            .ToList();

        // A character passes if either font has it, and control characters such as line breaks are
        // skipped. Texts are walked by rune, so a character stored as a surrogate pair is looked
        // up as one code point.
        Assert.Empty(undrawable);
    }
}
