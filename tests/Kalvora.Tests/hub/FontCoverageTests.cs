/*
 * Compares the characters in the shipped JSON texts with the character maps of the font files.
 * ShippedTexts walks the config files, Faces loads a font's files in their fallback order, and the
 * tests list the characters that no face, or only a late one, can draw.
 */
using System.Text;
using System.Text.Json;
using Kalvora.Platform.Render;
using Kalvora.Tests.Puzzle.Core;

namespace Kalvora.Tests.Hub;

/// <summary>Every character of every shipped text resource is drawn by the faces of each font that may show it.</summary>
[Collection("Statics")]
public class FontCoverageTests
{
    /// <summary>Devanagari is carried in the tables but never drawn (raylib does no shaping).</summary>
    static bool Drawn(Rune r) => !Rune.IsControl(r) && !Rune.IsWhiteSpace(r) && !(r.Value >= 0x0900 && r.Value <= 0x097F) && r.Value is not (0x200C or 0x200D);

    static IEnumerable<(string File, string Text)> ShippedTexts()
    {
        foreach (var path in Directory.EnumerateFiles(Path.Combine(TestAssets.AssetsRoot, "Config"), "*.json").Order())
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var s in Strings(doc.RootElement)) yield return (Path.GetFileName(path), s);
        }
    }

    /// <summary>
    /// Visits nested arrays and objects depth first. Property names are not yielded, only values,
    /// and numbers, booleans and null give nothing.
    /// </summary>
    static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Array: foreach (var c in e.EnumerateArray()) foreach (var s in Strings(c)) yield return s; break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) foreach (var s in Strings(p.Value)) yield return s; break;
        }
    }

    /// <summary>
    /// The assets and the font registration must be in place before Load. The result keeps the
    /// order of Files, which the bold test relies on.
    /// </summary>
    static List<TrueTypeCmap> Faces(string fontPath)
    {
        TestAssets.UseShippedAssets();
        Game.RegisterFonts();
        return Fonts.Load(fontPath).Files.Select(f => TrueTypeCmap.Read(Path.Combine(TestAssets.AssetsRoot, f))).ToList();
    }

    [Theory]
    [InlineData("font/font_common")]
    [InlineData("font/font_bold")]
    public void Every_character_of_every_text_resource_has_a_face(string font)
    {
        var faces = Faces(font);
        // Text is read as runes, so a character outside the 16-bit range is looked up as one code
        // point and not as two surrogates. Distinct reports a repeated character once per file.
        var missing = ShippedTexts()
            .SelectMany(t => t.Text.EnumerateRunes().Where(Drawn).Where(r => !faces.Any(f => f.Contains(r.Value))).Select(r => $"{t.File} U+{r.Value:X4} '{r}'"))
            .Distinct().ToList();
        Assert.True(missing.Count == 0, $"{font} cannot draw:\n" + string.Join("\n", missing.Take(40)));
    }

    [Fact]
    public void Bold_chinese_and_japanese_come_from_the_bold_cjk_face_not_the_thin_fallback()
    {
        var faces = Faces("font/font_bold");
        var boldCjk = faces[1];
        // Guards the index used above: if the order of faces changes, this fails with a clear
        // reason before the list below misleads.
        Assert.True(boldCjk.Contains('金') && boldCjk.Contains('ゴ'), "the bold CJK face is not second in the bold font");
        // Only code points from U+2E80 upwards count, and those found in the first face are fine
        // too; what remains would come from a later face.
        var thin = ShippedTexts()
            .SelectMany(t => t.Text.EnumerateRunes().Where(r => r.Value >= 0x2E80 && Drawn(r) && !faces[0].Contains(r.Value) && !boldCjk.Contains(r.Value))
                .Select(r => $"{t.File} U+{r.Value:X4} '{r}'"))
            .Distinct().ToList();
        Assert.True(thin.Count == 0, "run tools/subset_cjk_font.py; drawn thin:\n" + string.Join("\n", thin.Take(40)));
    }
}
