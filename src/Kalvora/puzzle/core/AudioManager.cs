using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// Background music and one-shot effects of the puzzle collection, each behind its own switch that
/// survives restarts. Lives on the puzzle hub; callers reach the live one through <see cref="GetInstance"/>.
/// </summary>
public class AudioManager : Component
{
    static AudioManager g_intance;

    // Layout references: the music source carries its clip, the effect source plays one-shots.
    public AudioSource audio_bg;
    public AudioSource audio_eff;

    int switch_bg = Constant.SWITCH_OPEN;
    int switch_eff = Constant.SWITCH_OPEN;
    bool m_initialised;

    /// <summary>The hub's sound player, or null while the hub is not loaded.</summary>
    public static AudioManager GetInstance() => g_intance;

    internal static void ResetForTests() => g_intance = null;

    /// <summary>Music switch in memory (1 on, 0 off); <see cref="SetMusicSwitch"/> also stores it.</summary>
    public int Switch_bg { get => switch_bg; set => switch_bg = value; }

    /// <summary>Effect switch in memory (1 on, 0 off); <see cref="SetEffectSwitch"/> also stores it.</summary>
    public int Switch_eff { get => switch_eff; set => switch_eff = value; }

    protected internal override void OnCreate() => g_intance = this;

    protected internal override void OnEnabled()
    {
        if (m_initialised) return;
        m_initialised = true;
        Init();
    }

    protected internal override void OnDestroyed()
    {
        if (g_intance == this) g_intance = null;
    }

    public void Init()
    {
        switch_bg = Prefs.GetInt(Constant.LOCALDATA_MUSIC, Constant.SWITCH_OPEN);
        switch_eff = Prefs.GetInt(Constant.LOCALDATA_EFFECT, Constant.SWITCH_OPEN);
        PlayBgMusic();
    }

    /// <summary>Plays the music when both its own switch and the collection-wide sound flag are on, else stops it.</summary>
    public void PlayBgMusic()
    {
        if (audio_bg == null)
        {
            Log.Line("AudioManager has no music source.");
            return;
        }
        if (switch_bg == Constant.SWITCH_OPEN && GameData.IsPlaying == 1)
        {
            // A second start while the music runs would jump back to its beginning.
            if (!audio_bg.IsPlaying) audio_bg.Play();
        }
        else audio_bg.Stop();
    }

    public void StopBgMusic() => audio_bg?.Stop();

    public void PauseBgMusic() => audio_bg?.Pause();

    /// <summary>Plays the sound of the table row idx once; an unknown id or a switched-off effect plays nothing.</summary>
    public void PlayEffect(string idx)
    {
        if (idx == null || switch_eff != Constant.SWITCH_OPEN) return;
        if (!Configs.TSounds.TryGetValue(idx, out var row)) return;
        if (audio_eff == null)
        {
            Log.Line("AudioManager has no effect source.");
            return;
        }
        audio_eff.PlayOneShot(AudioClips.Load(row.Path));
    }

    public void SetMusicSwitch(int _switch)
    {
        switch_bg = _switch;
        Prefs.SetInt(Constant.LOCALDATA_MUSIC, _switch);
    }

    public void SetEffectSwitch(int _switch)
    {
        switch_eff = _switch;
        Prefs.SetInt(Constant.LOCALDATA_EFFECT, _switch);
    }
}
