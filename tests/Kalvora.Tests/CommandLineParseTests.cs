/*
 * Runs the command line's help and language options and checks the exit code, the printed text,
 * and which language codes are taken or refused.
 */
namespace Kalvora.Tests;

[Collection("Statics")]
public class CommandLineParseTests
{
    [Fact]
    public void Help_ends_with_a_newline()
    {
        var old = Console.Out;
        var text = new StringWriter();
        Console.SetOut(text);
        // Console.Out is process-wide, so the finally puts the old writer back even when the
        // assertion throws.
        try { Assert.Equal(0, Program.Main(new[] { "--help" })); }
        finally { Console.SetOut(old); }
        Assert.EndsWith("\n", text.ToString());
        Assert.Contains("--record", text.ToString());
    }

    /// <summary>
    /// Lang keeps the spelling it was given: ZH_tw passes despite its case and underscore, and
    /// comes back as ZH_tw.
    /// </summary>
    [Theory]
    [InlineData("en")] [InlineData("ru")] [InlineData("zh")] [InlineData("zh-TW")] [InlineData("ja")] [InlineData("pt")]
    [InlineData("pt-BR")] [InlineData("id")] [InlineData("ZH_tw")]
    public void Languages_the_game_can_show_are_taken(string code) =>
        Assert.Equal(code, CommandLine.Parse(new[] { "--lang", code }).Lang);

    [Theory]
    [InlineData("xx")] [InlineData("")] [InlineData(" ")] [InlineData("hi")] [InlineData("fr")] [InlineData("C")]
    public void Languages_it_cannot_show_are_refused_naming_those_it_can(string code)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--lang", code }));
        Assert.Contains("en, ru, zh, zh-TW, ja, pt, id", e.Message);
    }
}
