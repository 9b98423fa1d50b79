/*
 * Plays one clip as two voices on RaylibAudioBackend and checks that each obeys its own handle,
 * that a null clip gives handle 0, and that the master volume is capped at 1.
 */
using Kalvora.Platform.Audio;
using Kalvora.Platform.Backend;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>Holds with a sound device and without one (then the backend keeps time silently).</summary>
public class AudioBackendTests
{
    [Fact]
    public void VoicesPlayPauseResumeAndStopWhetherOrNotThereIsADevice()
    {
        using var audio = new RaylibAudioBackend();
        // One second of sound. The first voice does not loop, so the checks that expect it to play
        // must run within that second.
        var clip = new AudioClip("tone", new float[44100]);
        int a = audio.Play(clip, 1, 1, loop: false);
        int b = audio.Play(clip, 0.5f, 1.2f, loop: true);
        Assert.NotEqual(0, a);
        Assert.NotEqual(a, b);
        Assert.True(audio.IsPlaying(a) && audio.IsPlaying(b), "overlapping plays of one clip are separate voices");
        audio.Pause(a);
        Assert.False(audio.IsPlaying(a));
        audio.Resume(a);
        Assert.True(audio.IsPlaying(a));
        audio.Stop(a);
        audio.Update();
        Assert.False(audio.IsPlaying(a));
        Assert.True(audio.IsPlaying(b));
        Assert.Equal(0, audio.Play(null, 1, 1, false));
        audio.MasterVolume = 2f;
        Assert.Equal(1f, audio.MasterVolume);
    }
}
