/*
 * Builds the game's sound effects and its music as arrays of samples computed from formulas, and
 * plays them through two audio sources that outlive a change of screen. Register hands the audio
 * library one factory per clip and hooks the music to screen loads; PlaySound and RefreshMusic
 * later load the clips by path. Make picks the recipe for a clip and builds it from Tone, Noise,
 * Chime and Mix, while Music writes the background loop. The sources are created when first needed
 * and made again if they have been destroyed.
 */
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;

namespace Kalvora.Blast;

/// <summary>
/// The game's sounds by clip name, synthesized on first use. A sound plays only while the game's sound switch
/// and the collection's sound flag are both on; a clip asked for several times in one frame (a big group) plays once.
/// </summary>
public static class SoundManager
{
    const int Rate = 44100;
    static AudioSource s_source;
    static readonly Dictionary<string, long> s_lastFrame = new();
    static readonly Dictionary<string, string> s_paths = new();

    public static readonly string[] Clips =
    {
        "CubePress", "CubePressError", "IceBreak", "Ball", "Stone", "Bomb", "Dynamite", "ColorBomb", "Collectable",
        "BoosterAward", "CoinsPopButton", "BuyPopButton", "Button", "Win", "Lose",
    };

    static AudioSource s_music;
    static bool s_hooked;

    public static void Register()
    {
        foreach (var name in Clips)
        {
            var n = name;
            AudioClips.Register("Sound/blast_" + n, () => new AudioClip("blast_" + n, Make(n)));
            // Every clip has its entries from the start: the first bomb of a session adds none in play.
            s_paths[n] = "Sound/blast_" + n;
            // TryAdd keeps a frame already recorded if Register runs again; -1 marks a clip that
            // has not played.
            s_lastFrame.TryAdd(n, -1);
        }
        AudioClips.Register("Sound/blast_music", () => new AudioClip("blast_music", Music()));
        // The clips above may be registered repeatedly, but a second Loaded handler would refresh
        // the music twice for each screen.
        if (s_hooked) return;
        s_hooked = true;
        Screens.Loaded += _ => RefreshMusic();
    }

    static bool OnGameScreen => Screens.ActiveName is BlastScreens.Home or BlastScreens.LevelSelect or BlastScreens.Board;

    /// <summary>Plays the game's music on its screens while the music switch and the sound flag are on.</summary>
    public static void RefreshMusic()
    {
        bool wanted = OnGameScreen && BlastProgress.MusicOn && GameData.IsPlaying == 1;
        if (!wanted)
        {
            // Stopped but not destroyed, so the same source serves the next time music is wanted.
            if (s_music != null && !s_music.IsDestroyed && s_music.IsPlaying) s_music.Stop();
            return;
        }
        if (s_music == null || s_music.IsDestroyed)
        {
            var obj = new SceneObject("BlastMusic");
            obj.KeepAcrossScreens();
            s_music = obj.AddComponent<AudioSource>();
            s_music.Loop = true;
            s_music.Volume = 0.3f;
        }
        // Moving from one game screen to another leaves the tune running where it is instead of
        // starting it over.
        if (s_music.IsPlaying) return;
        s_music.Clip = AudioClips.Load("Sound/blast_music");
        s_music.Play();
    }

    /// <summary>Four bars of a bouncy arpeggio over a soft bass, twice, looping without a seam.</summary>
    static float[] Music()
    {
        const float beat = 0.5f;
        // 32 beats of half a second: 705600 samples, or 16 seconds, which the 64 quarter-second
        // steps below fill exactly.
        int n = (int)(Rate * beat * 32);
        var s = new float[n];
        float[][] chords = { new[] { 261.63f, 329.63f, 392f }, new[] { 220f, 261.63f, 329.63f }, new[] { 174.61f, 220f, 261.63f }, new[] { 196f, 246.94f, 293.66f } };
        for (int step = 0; step < 64; step++)
        {
            // Eight steps to a chord, four chords to a pass, two passes: step 40 gives 40 / 8 % 4
            // = 1, the second chord again.
            var chord = chords[step / 8 % 4];
            // Cycling three notes against an octave jump on every fourth step keeps the pattern
            // shifting. Step 3 takes chord[0] doubled, 523.26, and the sine below doubles that
            // once more.
            float f = chord[step % 3] * (step % 4 == 3 ? 2f : 1f);
            // A note lasts 0.225 s of its 0.25 s step, so arpeggio notes do not overlap one
            // another.
            int start = (int)(Rate * beat * 0.5f * step), len = (int)(Rate * beat * 0.45f);
            for (int i = 0; i < len && start + i < n; i++)
            {
                float t = i / (float)Rate;
                // The Min term ramps the note up over its first 1/300 s, since a sudden start
                // would click; the exponential lets it die away.
                s[start + i] += 0.12f * MathF.Min(1f, t * 300f) * MathF.Exp(-t * 7f) * (MathF.Sin(MathF.Tau * 2 * f * t) + 0.25f * MathF.Sin(MathF.Tau * 4 * f * t));
            }
            // The bass enters on every fourth step, once a second, an octave below the chord's
            // first note, and rings for 0.95 s.
            if (step % 4 != 0) continue;
            int bassLen = (int)(Rate * beat * 1.9f);
            for (int i = 0; i < bassLen && start + i < n; i++)
            {
                float t = i / (float)Rate;
                s[start + i] += 0.16f * MathF.Min(1f, t * 100f) * MathF.Exp(-t * 2.5f) * MathF.Sin(MathF.Tau * chord[0] * 0.5f * t);
            }
        }
        int fade = Rate / 50;
        // Fades 882 samples, 20 ms, at each end. The first and last samples become 0, so the jump
        // back to the start of the loop makes no click.
        for (int i = 0; i < fade; i++) { float k = i / (float)fade; s[i] *= k; s[n - 1 - i] *= k; }
        return s;
    }

    public static void PlaySound(string clip)
    {
        if (!BlastProgress.SoundOn || GameData.IsPlaying != 1) return;
        long frame = GameTime.FrameCount;
        if (s_lastFrame.TryGetValue(clip, out var last) && last == frame) return;
        // Recorded only after the switches were checked, so a muted request does not use up the
        // clip's turn in this frame.
        s_lastFrame[clip] = frame;
        if (s_source == null || s_source.IsDestroyed)
        {
            var obj = new SceneObject("BlastAudio");
            obj.KeepAcrossScreens();
            s_source = obj.AddComponent<AudioSource>();
        }
        // A name outside Clips gets its path built once and kept; it stays silent unless a clip is
        // registered under that path.
        if (!s_paths.TryGetValue(clip, out var path)) s_paths[clip] = path = "Sound/blast_" + clip;
        if (AudioClips.Exists(path)) s_source.PlayOneShot(AudioClips.Load(path), 0.7f);
    }

    /// <summary>
    /// Among the names in Clips, only "Button" has no arm of its own and takes the default.
    /// </summary>
    static float[] Make(string name) => name switch
    {
        "CubePress" => Tone(0.09f, t => 620f + 900f * t, 45f, 0.5f, 0.15f),
        "CubePressError" => Tone(0.18f, _ => 150f, 14f, 0.45f, 0.0f, square: true),
        "IceBreak" => Noise(0.25f, 18f, 0.5f, 4000f),
        "Ball" => Tone(0.22f, t => 300f + 500f * MathF.Exp(-t * 20f), 12f, 0.55f, 0.1f),
        "Stone" => Noise(0.2f, 22f, 0.6f, 600f),
        "Bomb" => Mix(Noise(0.45f, 8f, 0.55f, 1400f), Tone(0.45f, t => 120f - 60f * t, 7f, 0.5f, 0f)),
        "Dynamite" => Mix(Noise(0.6f, 6f, 0.7f, 900f), Tone(0.6f, t => 90f - 40f * t, 5f, 0.6f, 0f)),
        "ColorBomb" => Tone(0.6f, t => 400f + 1600f * t, 5f, 0.45f, 0.3f),
        "Collectable" => Chime(new[] { 1046.5f, 1318.5f, 1568f }, 0.06f, 0.4f),
        "BoosterAward" => Chime(new[] { 784f, 1175f }, 0.05f, 0.3f),
        "CoinsPopButton" => Chime(new[] { 1318.5f, 1975.5f }, 0.07f, 0.4f),
        "BuyPopButton" => Chime(new[] { 659.25f, 987.8f, 1318.5f }, 0.07f, 0.4f),
        "Win" => Chime(new[] { 523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f }, 0.09f, 0.8f),
        "Lose" => Chime(new[] { 392f, 329.6f, 261.6f }, 0.16f, 0.6f),
        _ => Tone(0.06f, t => 1800f - 9000f * t, 70f, 0.4f, 0f),
    };

    /// <summary>
    /// The freq function receives progress from 0 to 1, not seconds: CubePress slides from 620 Hz
    /// towards 1520 Hz over its 0.09 s.
    /// </summary>
    static float[] Tone(float seconds, Func<float, float> freq, float decay, float gain, float harmonic, bool square = false)
    {
        var s = new float[(int)(Rate * seconds)];
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Phase is summed sample by sample because the pitch moves; computing it as frequency
            // times time would bend the slide.
            phase += MathF.Tau * freq(t / seconds) / Rate;
            float v = MathF.Sin(phase) + harmonic * MathF.Sin(2 * phase);
            if (square) v = MathF.Sign(v) * 0.6f;
            s[i] = gain * MathF.Min(1f, t * 400f) * MathF.Exp(-t * decay) * v;
        }
        return s;
    }

    static float[] Noise(float seconds, float decay, float gain, float cutoff)
    {
        // The fixed seed makes the noise come out the same each time a clip is built.
        var rnd = new Random(11);
        var s = new float[(int)(Rate * seconds)];
        // k is the strength of a one-pole low-pass filter: a cutoff of 600 gives about 0.085 and a
        // dull sound, 4000 about 0.57 and a bright one. At the cap of 1 the noise passes
        // unfiltered.
        float y = 0, k = MathF.Min(1f, MathF.Tau * cutoff / Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            y += k * ((float)rnd.NextDouble() * 2 - 1 - y);
            s[i] = gain * 2.5f * y * MathF.Exp(-t * decay);
        }
        return s;
    }

    /// <summary>
    /// Notes start gap seconds apart and all ring to the end of the buffer, so they overlap. Win
    /// has five notes: 5 * 0.09 + 0.8 = 1.25 s, the last starting at 0.36 s.
    /// </summary>
    static float[] Chime(float[] notes, float gap, float tail)
    {
        int n = (int)(Rate * (gap * notes.Length + tail));
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = (int)(Rate * gap * k);
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)Rate;
                s[i] += 0.2f * MathF.Min(1f, t * 200f) * MathF.Exp(-t * 7f) * (MathF.Sin(MathF.Tau * notes[k] * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * notes[k] * t));
            }
        }
        return s;
    }

    static float[] Mix(float[] a, float[] b)
    {
        var s = new float[Math.Max(a.Length, b.Length)];
        // The shorter input counts as silence past its end, and 0.6 holds down the level of the
        // sum.
        for (int i = 0; i < s.Length; i++) s[i] = 0.6f * ((i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] : 0));
        return s;
    }
}
