using Kalvora.Platform.Audio;
using Raylib_cs;

namespace Kalvora.Platform.Backend;

/// <summary>
/// Plays clips on the sound device. Each clip becomes one raylib sound on its first play; overlapping
/// plays of the same clip get aliases (voices sharing the samples). Looping is done by restarting a
/// finished voice in Update. Without a sound device (a server, CI) everything is silent and play
/// state follows the clips' lengths, exactly like <see cref="SilentAudioBackend"/>.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Overlapping plays of one clip beyond this steal the oldest voice.</summary>
    const int MaxVoicesPerClip = 8;

    sealed class ClipSounds
    {
        public RaylibAudioBackend? Owner;
        public Sound Main;
        public readonly List<Sound> Aliases = new();
        /// <summary>Slot 0 is the main sound, slot i the alias i-1; true while a voice holds it.</summary>
        public readonly List<bool> Busy = new() { false };
        public Sound SoundAt(int slot) => slot == 0 ? Main : Aliases[slot - 1];
    }

    sealed class Voice
    {
        public int Id;
        public ClipSounds? Clip;
        public int Slot;
        public bool Loop, Paused;
        public long Started;
        public Sound Sound => (Clip ?? throw new InvalidOperationException("A spare voice has no sound.")).SoundAt(Slot);
    }

    readonly SilentAudioBackend? m_silent;
    readonly Dictionary<int, Voice> m_voices = new();
    readonly List<Voice> m_playing = new();
    readonly List<ClipSounds> m_clips = new();
    readonly Stack<Voice> m_spare = new();
    int m_nextId = 1;
    long m_playCount;
    float m_masterVolume = 1f;
    bool m_disposed;

    public bool Available { get; }

    public RaylibAudioBackend()
    {
        RaylibLog.QuietAlsa();
        Available = RaylibLog.ErrorsOnly(static () =>
        {
            Raylib.InitAudioDevice();
            return (bool)Raylib.IsAudioDeviceReady();
        });
        if (!Available) m_silent = new SilentAudioBackend();
    }

    public float MasterVolume
    {
        get => m_silent?.MasterVolume ?? m_masterVolume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (m_silent != null) { m_silent.MasterVolume = value; return; }
            m_masterVolume = value;
            Raylib.SetMasterVolume(value);
        }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (m_silent != null) return m_silent.Play(clip, volume, pitch, loop);
        if (clip == null || clip.Samples.Length == 0 || m_disposed) return 0;
        var sounds = SoundsOf(clip);
        int slot = FreeSlot(sounds);
        var voice = m_spare.Count > 0 ? m_spare.Pop() : new Voice();
        voice.Id = m_nextId++;
        if (m_nextId <= 0) m_nextId = 1;
        voice.Clip = sounds;
        voice.Slot = slot;
        voice.Loop = loop;
        voice.Paused = false;
        voice.Started = ++m_playCount;
        sounds.Busy[slot] = true;
        var sound = voice.Sound;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Max(0.01f, pitch));
        Raylib.PlaySound(sound);
        m_voices.Add(voice.Id, voice);
        m_playing.Add(voice);
        return voice.Id;
    }

    ClipSounds SoundsOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSounds cached && cached.Owner == this) return cached;
        var sounds = new ClipSounds { Owner = this };
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The sound gets its own copy in the device's format; the clip's array stays ours.
            sounds.Main = Raylib.LoadSoundFromWave(wave);
        }
        clip.BackendHandle = sounds;
        m_clips.Add(sounds);
        return sounds;
    }

    int FreeSlot(ClipSounds sounds)
    {
        for (int i = 0; i < sounds.Busy.Count; i++)
            if (!sounds.Busy[i]) return i;
        if (sounds.Busy.Count < MaxVoicesPerClip)
        {
            sounds.Aliases.Add(Raylib.LoadSoundAlias(sounds.Main));
            sounds.Busy.Add(false);
            return sounds.Busy.Count - 1;
        }
        Voice? oldest = null;
        foreach (var v in m_playing)
            if (v.Clip == sounds && (oldest == null || v.Started < oldest.Started)) oldest = v;
        // Every slot is busy, so one of them plays; a slot left busy by a lost voice is simply reused.
        if (oldest == null) return 0;
        int slot = oldest.Slot;
        Stop(oldest.Id);
        return slot;
    }

    public void Stop(int voice)
    {
        if (m_silent != null) { m_silent.Stop(voice); return; }
        if (!m_voices.TryGetValue(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Release(v);
        m_playing.Remove(v);
    }

    void Release(Voice v)
    {
        if (v.Clip != null) v.Clip.Busy[v.Slot] = false;
        m_voices.Remove(v.Id);
        v.Clip = null;
        m_spare.Push(v);
    }

    public void Pause(int voice)
    {
        if (m_silent != null) { m_silent.Pause(voice); return; }
        if (!m_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (m_silent != null) { m_silent.Resume(voice); return; }
        if (!m_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (m_silent != null) { m_silent.SetVolume(voice, volume); return; }
        if (m_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (m_silent != null) { m_silent.SetPitch(voice, pitch); return; }
        if (m_voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Sound, Math.Max(0.01f, pitch));
    }

    public bool IsPlaying(int voice)
    {
        if (m_silent != null) return m_silent.IsPlaying(voice);
        return m_voices.TryGetValue(voice, out var v) && !v.Paused && (v.Loop || Raylib.IsSoundPlaying(v.Sound));
    }

    /// <summary>Restarts looping voices that reached their end and frees the voices of finished one-shots.</summary>
    public void Update()
    {
        if (m_silent != null) { m_silent.Update(); return; }
        for (int i = m_playing.Count - 1; i >= 0; i--)
        {
            var v = m_playing[i];
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) { Raylib.PlaySound(v.Sound); continue; }
            Release(v);
            m_playing[i] = m_playing[^1];
            m_playing.RemoveAt(m_playing.Count - 1);
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        if (m_silent != null) return;
        foreach (var clip in m_clips)
        {
            // Aliases share the main sound's samples, so they go first.
            foreach (var alias in clip.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(clip.Main);
        }
        m_clips.Clear();
        m_voices.Clear();
        m_playing.Clear();
        Raylib.CloseAudioDevice();
    }
}
