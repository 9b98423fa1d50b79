/*
 * Checks the sound backend that plays nothing audible, covering how long a voice counts as
 * playing, which clips its record keeps, and that steady play creates no garbage. Time is
 * simulated: a test runs an engine frame of 1/60 s and then updates the backend, so results depend
 * on frame counts and not on the machine's speed. The engine is static, so it is reset before each
 * test, and the class runs in the "Engine" collection.
 */
using Kalvora.Testing;
#nullable enable
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Tests.Audio;

[Collection("Engine")]
public class SilentAudioBackendTests
{
    const float Step = 1f / 60f;
    readonly AudioClip m_short = new("tick", new float[4410]);   // 0.1 s
    readonly AudioClip m_long = new("hum", new float[44100]);    // 1 s

    public SilentAudioBackendTests() => Engine.Reset();

    /// <summary>
    /// Engine time moves first and the backend updates after it, the same order the allocation test
    /// repeats in its own local function.
    /// </summary>
    static void Frame(SilentAudioBackend backend)
    {
        Engine.RunFrames(1, Step);
        backend.Update();
    }

    [Fact]
    public void Play_state_follows_the_clip_length_pauses_and_loops()
    {
        var backend = new SilentAudioBackend();
        int once = backend.Play(m_short, 1f, 1f, false);
        int looped = backend.Play(m_short, 1f, 1f, true);
        int paused = backend.Play(m_short, 1f, 1f, false);
        int slow = backend.Play(m_short, 1f, 0.5f, false);   // half pitch: twice as long
        backend.Pause(paused);

        // Nine steps end midway between the 0.1 s clip's end and the half-pitch voice's at 0.2 s,
        // so rounding in the step cannot flip a result. The paused voice must report false
        // although none of it has played.
        for (int i = 0; i < 9; i++) Frame(backend);   // 0.15 s
        Assert.Equal((false, true, false, true),
            (backend.IsPlaying(once), backend.IsPlaying(looped), backend.IsPlaying(paused), backend.IsPlaying(slow)));

        backend.Resume(paused);
        Assert.True(backend.IsPlaying(paused), "a resumed voice plays what was left when it paused");
        // The resumed voice was paused before any frame ran, so it had its full 0.1 s left and
        // ends here; the slow one is now at 0.3 s, past its 0.2 s.
        for (int i = 0; i < 9; i++) Frame(backend);
        Assert.Equal((false, true, false), (backend.IsPlaying(paused), backend.IsPlaying(looped), backend.IsPlaying(slow)));

        backend.Stop(looped);
        Assert.False(backend.IsPlaying(looped));
        // A null clip starts no voice and yields handle 0 instead of throwing.
        Assert.Equal(0, backend.Play(null!, 1f, 1f, false));
    }

    [Fact]
    public void The_record_of_played_clips_keeps_the_latest_in_order()
    {
        var backend = new SilentAudioBackend();
        backend.Play(m_short, 1f, 1f, false);
        backend.Play(m_long, 1f, 1f, false);
        Assert.Equal(new[] { "tick", "hum" }, backend.Played);
        Assert.True(backend.Played.Contains("hum"));

        for (int i = 0; i < PlayedClips.Capacity + 3; i++) backend.Play(i % 2 == 0 ? m_long : m_short, 1f, 1f, false);
        Assert.Equal(PlayedClips.Capacity, backend.Played.Count);
        // 261 plays in all: the first five are gone, the sixth (a tick) is now the oldest.
        Assert.Equal(("tick", "hum", "hum"), (backend.Played[0], backend.Played[1], backend.Played[^1]));

        backend.Played.Clear();
        Assert.Empty(backend.Played);
        backend.Play(m_short, 1f, 1f, false);
        Assert.Equal(new[] { "tick" }, backend.Played);
    }

    [Fact]
    public void Playing_effects_frame_after_frame_allocates_nothing()
    {
        var backend = new SilentAudioBackend();
        var before = AudioListener.Backend;
        // This backend slot is static, so the finally block puts the old one back even when an
        // assertion fails.
        AudioListener.Backend = backend;
        try
        {
            var obj = new SceneObject("sound");
            var source = obj.AddComponent<AudioSource>();
            source.Clip = m_long;
            void Frame(int i)
            {
                backend.Play(m_short, 1f, 1f, false);
                source.PlayOneShot(m_long);
                if (i % 7 == 0) source.Play();
                Engine.RunFrames(1, Step);
                backend.Update();
            }
            // Two or more plays a frame take the record well past its capacity, so measuring
            // starts once it is already dropping old entries.
            for (int i = 0; i < PlayedClips.Capacity * 2; i++) Frame(i);

            // The runtime may spend a few bytes once, compiling the frame's path again on a busy machine; garbage of
            // the sound path itself shows in every window, so two clean windows in a row are asked for.
            var (clean, allocated) = CleanWindows.Measure(() => { for (int i = 0; i < 1000; i++) Frame(i); });
            Assert.True(clean, $"1000 frames of sounds allocated {allocated} bytes");
            // The last restart is at i = 994, six frames before the window ends, so only about 0.1
            // s of the 1 s clip has passed.
            Assert.True(source.IsPlaying);
        }
        finally { AudioListener.Backend = before; }
    }
}
