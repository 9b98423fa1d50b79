using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Platform.Tests.Shell;

[Collection("Engine")]
public class ScriptTests
{
    [Theory]
    [InlineData("wait Infinity", "out of range")]
    [InlineData("wait 1e400", "out of range")]
    [InlineData("wait NaN", "out of range")]
    [InlineData("wait -1", "out of range")]
    [InlineData("drag A B NaN", "out of range")]
    [InlineData("drag NaN,3 B 1", "not two finite numbers")]
    [InlineData("drag A 1,Infinity 1", "not two finite numbers")]
    [InlineData("tap-at NaN 4", "out of range")]
    [InlineData("tap-at 4 -Infinity", "out of range")]
    [InlineData("frames 1.5", "not a whole number")]
    [InlineData("frames -3", "out of range")]
    [InlineData("frames 99999999999", "not a whole number")]
    public void Numbers_that_are_not_finite_or_out_of_range_are_refused_naming_the_line(string step, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptPlayer.Parse("frames 1\n" + step + "\n", "s.txt"));
        Assert.StartsWith("s.txt:2:", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Numbers_in_range_still_parse()
    {
        var steps = ScriptPlayer.Parse("wait 0\nwait 600\ndrag 1,2 3,4 0.5\ntap-at -5 2000\nframes 0\ndrag Panel/A Other 0\n");
        Assert.Equal(6, steps.Count);
    }

    [Fact]
    public void A_drag_from_a_missing_object_is_reported_as_a_drag()
    {
        Engine.Reset();
        var player = new ScriptPlayer(ScriptPlayer.Parse("drag NoSuchThing 10,10 0.1\ntap NoSuchButton\n"));
        for (int i = 0; i < 5 && !player.Finished; i++)
        {
            In.BeginFrame();
            player.FeedFrame();
            In.EndFeeding();
            Engine.Tick(1f / 60f);
        }
        Assert.Contains(player.Errors, e => e.Contains("\"NoSuchThing\" to drag from"));
        Assert.Contains(player.Errors, e => e.Contains("\"NoSuchButton\" to tap"));
    }
}
