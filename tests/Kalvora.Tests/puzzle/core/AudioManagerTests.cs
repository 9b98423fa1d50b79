/*
 * Checks when the audio manager plays music and effects, using a silent device that records the
 * name of each clip it is given. The constructor puts a fresh store, device and sound table in the
 * static slots, and Hub() then builds a scene object with a music source, an effect source and the
 * manager. Switches and the sound flag must be set before Hub() is called, because the music
 * decision is made while the hub is activated. Dispose undoes the static changes for the next test
 * class.
 */
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still catches the backend that
    /// was in place before the test swapped it.
    /// </summary>
    readonly IAudioBackend m_backendBefore = AudioListener.Backend;
    readonly SilentAudioBackend m_device = new();
    readonly MemoryPreferenceStore m_store = new();
    readonly AudioClip m_music = new("music", new float[44100]);

    public AudioManagerTests()
    {
        TestAssets.UseShippedAssets();
        Prefs.Use(m_store);
        GameData.ResetForNewProcess();
        AudioListener.Backend = m_device;
        AudioManager.ResetForTests();
        Configs.LoadSound();
        PuzzleSounds.Register();
    }

    public void Dispose()
    {
        Engine.Reset();
        AudioManager.ResetForTests();
        AudioListener.Backend = m_backendBefore;
        Prefs.Use(new MemoryPreferenceStore());
        GameData.ResetForNewProcess();
    }

    AudioManager Hub()
    {
        var hub = new SceneObject("hub");
        // Kept inactive while it is put together, so the manager does not wake before audio_bg and
        // audio_eff are assigned.
        hub.SetActive(false);
        var bg = new SceneObject("audio_bg", hub.Transform).AddComponent<AudioSource>();
        bg.Clip = m_music;
        bg.Loop = true;
        var eff = new SceneObject("audio_eff", hub.Transform).AddComponent<AudioSource>();
        var manager = hub.AddComponent<AudioManager>();
        manager.audio_bg = bg;
        manager.audio_eff = eff;
        hub.SetActive(true);
        return manager;
    }

    /// <summary>
    /// A null switch leaves its key out of the store and reads as on. Music needs both its switch
    /// and the sound flag, while effects depend on their own switch alone.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1, true, true)]
    [InlineData(0, 1, 1, false, true)]
    [InlineData(1, 1, 0, false, true)]     // the collection-wide flag silences music only
    [InlineData(1, 0, 1, true, false)]
    public void Start_reads_both_switches_and_gates_music_on_the_sound_flag(int? music, int? effect, int soundFlag,
        bool musicPlays, bool effectPlays)
    {
        if (music is int m) Prefs.SetInt(Constant.LOCALDATA_MUSIC, m);
        if (effect is int e) Prefs.SetInt(Constant.LOCALDATA_EFFECT, e);
        GameData.IsPlaying = soundFlag;

        var manager = Hub();
        manager.PlayEffect("sound_eff_coin");

        Assert.Same(manager, AudioManager.GetInstance());
        Assert.Equal(musicPlays, manager.audio_bg.IsPlaying);
        Assert.Equal(effectPlays, m_device.Played.Contains("Sound/sound_eff_coin"));
    }

    /// <summary>
    /// IDs match by exact case, so "Sound_Eff_Victory" finds no row. A null clip here means that
    /// nothing may reach the device.
    /// </summary>
    [Theory]
    [InlineData("sound_eff_victory", "Sound/sound_eff_victory")]
    [InlineData("Sound_Eff_Victory", null)]
    [InlineData("sound_eff_nothing", null)]
    [InlineData(null, null)]
    public void An_effect_plays_its_table_clip_once_and_an_unknown_id_plays_nothing(string id, string clip)
    {
        GameData.IsPlaying = 1;
        var manager = Hub();
        // Activating the hub has already started the music on this device, and that entry would
        // spoil the exact comparison below.
        m_device.Played.Clear();

        manager.PlayEffect(id);

        Assert.Equal(clip == null ? Array.Empty<string>() : new[] { clip }, m_device.Played);
        Assert.False(manager.audio_eff.IsPlaying, "effects must not loop on the effect source");
    }

    [Fact]
    public void Switches_are_stored_at_once_and_leave_running_sound_alone()
    {
        GameData.IsPlaying = 1;
        var manager = Hub();

        manager.SetMusicSwitch(0);
        manager.SetEffectSwitch(0);

        Assert.True(manager.audio_bg.IsPlaying);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal((0, 0), (Prefs.GetInt(Constant.LOCALDATA_MUSIC, -1), Prefs.GetInt(Constant.LOCALDATA_EFFECT, -1)));
        m_device.Played.Clear();
        manager.PlayEffect("sound_eff_button");
        Assert.Empty(m_device.Played);

        // The music switch takes effect at the next request for music: with 0 stored, this call
        // stops the source that was still running.
        manager.PlayBgMusic();
        Assert.False(manager.audio_bg.IsPlaying);
    }

    [Fact]
    public void Asking_for_music_that_already_plays_does_not_restart_it()
    {
        GameData.IsPlaying = 1;
        var manager = Hub();
        // Compares the number of starts before and after, since IsPlaying would be true after a
        // restart as well.
        int starts = m_device.Played.Count(p => p == "music");

        manager.PlayBgMusic();

        Assert.Equal(starts, m_device.Played.Count(p => p == "music"));
        Assert.True(manager.audio_bg.IsPlaying);
    }

    [Fact]
    public void The_player_is_gone_with_its_hub()
    {
        var manager = Hub();

        SceneObject.DestroyNow(manager.SceneObject);

        Assert.Null(AudioManager.GetInstance());
    }
}
