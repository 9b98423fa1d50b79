/*
 * Checks that the sounds named by the shipped sound table exist, are pleasant to play and differ
 * from each other. The constructor loads the table and registers the clips, after which the tests
 * fetch them by the path in each row.
 */
using Kalvora.Platform.Audio;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class PuzzleSoundsTests : IDisposable
{
    public PuzzleSoundsTests()
    {
        TestAssets.UseShippedAssets();
        Configs.LoadSound();
        PuzzleSounds.Register();
    }

    public void Dispose() => TestAssets.UseShippedAssets();

    List<(string Id, AudioClip Clip)> Clips() =>
        Configs.TSounds.Values.Select(row => (row.ID, AudioClips.Load(row.Path))).ToList();

    [Fact]
    public void Every_sound_of_the_table_has_a_clip()
    {
        // A path counts as missing when it is unknown and also when it is known but loads as null.
        var missing = Configs.TSounds.Values.Where(row => !AudioClips.Exists(row.Path) || AudioClips.Load(row.Path) == null)
            .Select(row => row.Path).ToList();

        Assert.Empty(missing);
    }

    [Fact]
    public void Clips_are_short_audible_and_never_clip()
    {
        foreach (var (id, clip) in Clips())
        {
            var s = clip.Samples;
            Assert.Equal(PuzzleSounds.SampleRate, clip.SampleRate);
            Assert.InRange(clip.Length, 0.03f, 1.999f);
            // The finite check comes before the peak, because Max passes over NaN when other
            // numbers are present and would hide a broken sample.
            Assert.All(s, x => Assert.True(float.IsFinite(x), id));
            // The peak alone could come from one stray spike, so the root mean square also has to
            // show sustained sound.
            float peak = s.Max(Math.Abs);
            double rms = Math.Sqrt(s.Average(x => (double)x * x));
            Assert.True(peak <= 0.9f, $"{id} peaks at {peak}");
            Assert.True(peak >= 0.3f && rms > 0.02, $"{id} is nearly silent (peak {peak}, rms {rms})");
            // A clip that starts or stops away from zero clicks in the speaker.
            Assert.True(Math.Abs(s[0]) < 0.01f && s.TakeLast(20).All(x => Math.Abs(x) < 0.02f), $"{id} does not start and end at rest");
        }
    }

    [Fact]
    public void Every_sound_is_its_own_clip()
    {
        var clips = Clips();

        // Starting b at a + 1 compares each pair once and never a clip with itself.
        for (int a = 0; a < clips.Count; a++)
        for (int b = a + 1; b < clips.Count; b++)
        {
            var x = clips[a].Clip.Samples;
            var y = clips[b].Clip.Samples;
            Assert.False(x.Length == y.Length && x.SequenceEqual(y), $"{clips[a].Id} and {clips[b].Id} sound the same");
        }
    }
}
