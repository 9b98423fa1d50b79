using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;

namespace Kalvora.Hub;

/// <summary>
/// The hub's sounds, synthesized at start-up: a soft click for every button, a coin chime, and a gentle music
/// loop. Everything stays silent unless the shared sound flag is 1; the music switch mutes the music only.
/// </summary>
public static class HubSound
{
    const int Rate = 44100;
    const string MusicKey = "_hubMusic";
    static AudioSource s_music;
    static AudioSource s_effects;
    static bool s_hooked;

    public static bool MusicOn => Prefs.GetInt(MusicKey, 1) != 0;

    public static void Register()
    {
        AudioClips.Register("Sound/hub_click", () => new AudioClip("hub_click", Click()));
        AudioClips.Register("Sound/hub_coin", () => new AudioClip("hub_coin", Chime(new[] { 1318.5f, 1975.5f }, 0.09f, 0.5f)));
        AudioClips.Register("Sound/hub_unlock", () => new AudioClip("hub_unlock", Chime(new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.08f, 0.9f)));
        AudioClips.Register("Sound/hub_music", () => new AudioClip("hub_music", Music()));
        AudioClips.Register(VideoReadiness.DeniedSound, () => new AudioClip("hub_denied", Denied()));
        if (s_hooked) return;
        s_hooked = true;
        Button.AnyClicked += _ => Play("Sound/hub_click");
        Screens.Loaded += _ => RefreshMusic();
    }

    static volatile bool s_musicReady;

    /// <summary>
    /// Makes the short clips now instead of on first play, and the music on a worker of its own: it takes
    /// longer than start-up, so the hub starts it once it is ready.
    /// </summary>
    public static void Prepare()
    {
        foreach (var path in new[] { "Sound/hub_click", "Sound/hub_coin", "Sound/hub_unlock", VideoReadiness.DeniedSound }) AudioClips.Load(path);
        Task.Run(() => { AudioClips.Load("Sound/hub_music"); s_musicReady = true; });
    }

    /// <summary>Starts the music on the first frame after it has been synthesized.</summary>
    sealed class MusicStarter : Component
    {
        protected internal override void OnUpdate()
        {
            if (!s_musicReady) return;
            RefreshMusic();
            Enabled = false;
        }
    }

    /// <summary>Puts the hub's sound sources on a surviving object and starts the music when allowed.</summary>
    public static void Attach()
    {
        if (s_music == null || s_music.IsDestroyed)
        {
            var obj = new SceneObject("HubAudio");
            obj.KeepAcrossScreens();
            s_music = obj.AddComponent<AudioSource>();
            s_music.Loop = true;
            s_music.Volume = 0.35f;
            s_effects = obj.AddComponent<AudioSource>();
            // Always there, ready or not, so the scene is the same however fast the music was made
            // (a replayed session dumps the very scene it recorded); it turns itself off once it has started it.
            obj.AddComponent<MusicStarter>();
        }
        RefreshMusic();
    }

    public static void SetMusic(bool on)
    {
        Prefs.SetInt(MusicKey, on ? 1 : 0);
        RefreshMusic();
    }

    public static void RefreshMusic()
    {
        if (s_music == null || s_music.IsDestroyed) return;
        bool wanted = MusicOn && GameData.IsPlaying == 1 && Screens.ActiveName == HubScreen.Name && s_musicReady;
        if (wanted && !s_music.IsPlaying)
        {
            s_music.Clip = AudioClips.Load("Sound/hub_music");
            s_music.Play();
        }
        else if (!wanted && s_music.IsPlaying) s_music.Stop();
    }

    public static void Play(string path)
    {
        if (GameData.IsPlaying != 1 || s_effects == null || s_effects.IsDestroyed) return;
        s_effects.PlayOneShot(AudioClips.Load(path), 0.8f);
    }

    static float[] Click()
    {
        int n = (int)(Rate * 0.06f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 70f);
            s[i] = 0.5f * env * MathF.Sin(MathF.Tau * (1800f - 9000f * t) * t);
        }
        return s;
    }

    /// <summary>Two soft falling blips, lower and duller than the click: "not yet", without a buzzer's sting.</summary>
    static float[] Denied()
    {
        int n = (int)(Rate * 0.26f);
        var s = new float[n];
        for (int k = 0; k < 2; k++)
        {
            int start = (int)(Rate * 0.11f * k);
            float f0 = k == 0 ? 330f : 262f;
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)Rate;
                float env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 22f);
                float f = f0 * (1f - 0.25f * t);
                s[i] += 0.4f * env * (MathF.Sin(MathF.Tau * f * t) + 0.15f * MathF.Sin(MathF.Tau * 2 * f * t));
            }
        }
        return Normalize(s, 0.6f);
    }

    /// <summary>Eight bars of soft chords and a plucked melody, looping seamlessly.</summary>
    static float[] Music()
    {
        const float bpm = 96f;
        float beat = 60f / bpm;
        int bars = 8;
        int n = (int)(Rate * beat * 4 * bars);
        var s = new float[n];
        // C - Am - F - G, twice; roots in Hz.
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f }, new[] { 220.00f, 261.63f, 329.63f },
            new[] { 174.61f, 220.00f, 261.63f }, new[] { 196.00f, 246.94f, 293.66f },
        };
        float[] melody = { 659.25f, 783.99f, 880f, 783.99f, 659.25f, 587.33f, 523.25f, 587.33f };
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            int barStart = (int)(Rate * beat * 4 * bar);
            int barLen = (int)(Rate * beat * 4);
            for (int i = 0; i < barLen && barStart + i < n; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t * 4f) * (0.6f + 0.4f * MathF.Exp(-t * 1.5f));
                float v = 0;
                foreach (var f in chord) v += MathF.Sin(MathF.Tau * f * t) * 0.5f + MathF.Sin(MathF.Tau * f * 0.5f * t) * 0.25f;
                s[barStart + i] += 0.06f * env * v;
            }
            for (int step = 0; step < 8; step++)
            {
                if ((bar + step) % 3 == 2) continue;
                float f = melody[(bar * 3 + step) % melody.Length];
                int start = barStart + (int)(Rate * beat * 0.5f * step);
                int len = (int)(Rate * beat * 0.9f);
                for (int i = 0; i < len && start + i < n; i++)
                {
                    float t = i / (float)Rate;
                    float env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * 5f);
                    s[start + i] += 0.09f * env * (MathF.Sin(MathF.Tau * f * t) + 0.2f * MathF.Sin(MathF.Tau * 3 * f * t));
                }
            }
        }
        // Fade the seam so the loop point does not click.
        int fade = Rate / 50;
        for (int i = 0; i < fade; i++) { float k = i / (float)fade; s[i] *= k; s[n - 1 - i] *= k; }
        return Normalize(s, 0.7f);
    }

    static float[] Chime(float[] notes, float gap, float tail) => Synth.Chime(notes, gap, tail, Rate);

    static float[] Normalize(float[] s, float peak) => Synth.Normalize(s, peak);
}
