using Kalvora.Platform.Core;

namespace Kalvora.Platform.Audio;

/// <summary>What the game asks of the sound device. Without a device every call is silent.</summary>
public interface IAudioBackend
{
    bool Available { get; }
    /// <summary>Starts a clip; returns a voice id (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
    float MasterVolume { get; set; }
    /// <summary>Called once per frame (streams, finished voices).</summary>
    void Update();
}

/// <summary>
/// The names of the latest clips played, oldest first. Holds at most <see cref="Capacity"/> names; a play
/// beyond that drops the oldest, so recording costs nothing however long the game runs.
/// </summary>
public sealed class PlayedClips : IReadOnlyList<string>
{
    public const int Capacity = 256;
    readonly string[] m_names = new string[Capacity];
    int m_first, m_count;

    public int Count => m_count;
    public string this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
            return m_names[(m_first + index) % Capacity];
        }
    }

    internal void Add(string name)
    {
        if (m_count < Capacity) { m_names[(m_first + m_count++) % Capacity] = name; return; }
        m_names[m_first] = name;
        m_first = (m_first + 1) % Capacity;
    }

    public bool Contains(string name)
    {
        for (int i = 0; i < m_count; i++)
            if (this[i] == name) return true;
        return false;
    }

    public void Clear()
    {
        Array.Clear(m_names);
        m_first = m_count = 0;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < m_count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Keeps time like a device would, so play state can be checked without sound hardware.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    struct Voice { public double EndsAt; public bool Loop, Paused; public double PausedLeft; }
    // Voices are values, and finished one-shots are dropped, so playing a clip allocates nothing once the
    // table has grown to the most voices heard at once.
    const int VoiceRoom = 64;
    readonly Dictionary<int, Voice> m_voices = new(VoiceRoom * 2);
    readonly List<int> m_finished = new(VoiceRoom * 2);
    int m_next = 1;
    /// <summary>The latest clips played (a bounded record for tests and diagnostics).</summary>
    public PlayedClips Played { get; } = new();
    public bool Available => false;
    public float MasterVolume { get; set; } = 1f;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip == null) return 0;
        Played.Add(clip.Name);
        if (m_voices.Count >= VoiceRoom) DropFinished();
        int id = m_next++;
        if (m_next <= 0) m_next = 1;
        m_voices[id] = new Voice { Loop = loop, EndsAt = GameTime.RealTime + clip.Length / Math.Max(0.01f, pitch) };
        return id;
    }

    public void Stop(int voice) => m_voices.Remove(voice);

    public void Pause(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        v.PausedLeft = v.EndsAt - GameTime.RealTime;
        m_voices[voice] = v;
    }

    public void Resume(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        v.EndsAt = GameTime.RealTime + v.PausedLeft;
        m_voices[voice] = v;
    }

    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public bool IsPlaying(int voice) => m_voices.TryGetValue(voice, out var v) && Sounding(v);
    public void Update() => DropFinished();

    static bool Sounding(in Voice v) => !v.Paused && (v.Loop || GameTime.RealTime < v.EndsAt);

    /// <summary>Forgets one-shots that have run out; a paused voice is kept until it is resumed or stopped.</summary>
    void DropFinished()
    {
        foreach (var (id, v) in m_voices)
            if (!v.Paused && !v.Loop && GameTime.RealTime >= v.EndsAt) m_finished.Add(id);
        foreach (var id in m_finished) m_voices.Remove(id);
        m_finished.Clear();
    }
}

/// <summary>The global listener volume.</summary>
public static class AudioListener
{
    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();
    public static float Volume { get => Backend.MasterVolume; set => Backend.MasterVolume = Math.Clamp(value, 0f, 1f); }
}

/// <summary>A sound source: one clip that plays, stops, pauses and loops, plus fire-and-forget one-shots.</summary>
public sealed class AudioSource : Component
{
    int m_voice;
    float m_volume = 1f, m_pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => m_volume;
        set { m_volume = Math.Clamp(value, 0f, 1f); if (m_voice != 0) AudioListener.Backend.SetVolume(m_voice, Mute ? 0 : m_volume); }
    }

    public float Pitch
    {
        get => m_pitch;
        set { m_pitch = value; if (m_voice != 0) AudioListener.Backend.SetPitch(m_voice, m_pitch); }
    }

    public bool IsPlaying => m_voice != 0 && AudioListener.Backend.IsPlaying(m_voice);

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        m_voice = AudioListener.Backend.Play(Clip, Mute ? 0 : m_volume, m_pitch, Loop);
    }

    public void Stop()
    {
        if (m_voice != 0) AudioListener.Backend.Stop(m_voice);
        m_voice = 0;
    }

    public void Pause() { if (m_voice != 0) AudioListener.Backend.Pause(m_voice); }
    public void UnPause() { if (m_voice != 0) AudioListener.Backend.Resume(m_voice); }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || Mute) return;
        AudioListener.Backend.Play(clip, m_volume * volumeScale, m_pitch, false);
    }

    protected internal override void OnDestroyed() => Stop();
}
