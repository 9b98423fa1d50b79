/*
 * Synthesises the collection's effects from tones, noise and bells, so no recordings are needed.
 * Register pairs each clip path with a level and a recipe method, and Add wraps them in a factory,
 * so registering renders nothing. When the factory runs, the recipe fills a new Mix, whose
 * constructor takes the clip's length in seconds, and Finish turns it into the samples of the
 * AudioClip. The recipes share only the read-only timbre arrays and the Note and Marimba helpers,
 * so they can run in any order.
 */
using Kalvora.Platform.Audio;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// The puzzle collection's sound effects, made in code. Each clip is registered as a recipe under the
/// clip path that the sound table ("Config/Sound") names, so the table stays the one place that maps a
/// sound id to its clip; a recipe runs the first time its clip is loaded.
/// </summary>
public static class PuzzleSounds
{
    /// <summary>
    /// Samples per second declared for each clip; the samples have to be rendered at the same rate,
    /// or pitch and duration shift on playback.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// A path has to match the sound table's text exactly, because it is the key the clip is
    /// registered under.
    /// </summary>
    public static void Register()
    {
        Add("Sound/sound_eff_button", 0.5f, Button);
        Add("Sound/sound_eff_coin", 0.6f, Coin);
        Add("Sound/sound_eff_popup", 0.55f, Popup);
        Add("Sound/sound_eff_levelUp", 0.75f, LevelUp);
        Add("Sound/sound_eff_achive", 0.7f, Achievement);
        Add("Sound/sound_eff_task", 0.65f, Task);
        Add("Sound/sound_eff_victory", 0.8f, Victory);
        Add("Sound/sound_eff_click_1", 0.55f, Tap);
        Add("Sound/sound_eff_click_2", 0.4f, Tick);
        Add("Sound/sound_eff_clear_1", 0.7f, MergePop);
        Add("Sound/sound_eff_clear_2", 0.7f, MergePopDeep);
        Add("Sound/sound_eff_newNum", 0.7f, NewNumber);
        Add("Sound/sound_eff_star_2", 0.6f, Twinkle);
        Add("Sound/sound_eff_item_star", 0.65f, Shimmer);
        Add("Sound/sound_eff_item_bomb", 0.9f, BombThump);
        Add("Sound/sound_eff_item_hammer", 0.8f, HammerKnock);
    }

    /// <summary>
    /// The recipe is called inside the lambda, not here, so each run of the factory starts from a
    /// fresh Mix.
    /// </summary>
    static void Add(string path, float level, Func<Mix> build) =>
        AudioClips.Register(path, () => new AudioClip(path, build().Finish(level), SampleRate));

    /// <summary>
    /// Equal temperament around A4: note 69 gives 440 Hz, 81 gives 880 and 72 about 523.25. The
    /// divisor must stay 12.0, since with an integer 12 the notes from 69 to 80 would all come out
    /// as 440.
    /// </summary>
    static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    // Partial amplitudes of the few timbres used below; a short harmonic series keeps the tones soft.
    static readonly double[] Pure = { 1 };
    static readonly double[] Warm = { 1, 0.25 };
    /// <summary>
    /// The zeros hold the places of the even harmonics, leaving the first, third and fifth;
    /// removing them would shift the later amplitudes to other harmonics.
    /// </summary>
    static readonly double[] Hollow = { 1, 0, 0.3, 0, 0.12 };
    static readonly double[] Reed = { 1, 0.35, 0.12, 0.05 };
    static readonly double[] Brass = { 1, 0.55, 0.35, 0.22, 0.12, 0.07 };

    static Mix Button()
    {
        var m = new Mix(0.1);
        m.Tone(0, 0.09, 1100, 780, 1, 0.001, 0.022, Warm);
        m.Noise(0, 0.01, 0.3, 0.0005, 0.003, 2000, 8000, seed: 11);
        return m;
    }

    static Mix Coin()
    {
        var m = new Mix(0.5);
        m.Tone(0, 0.08, Note(83), Note(83), 0.8, 0.002, 0.06, Hollow);
        m.Tone(0.075, 0.42, Note(88), Note(88), 1, 0.002, 0.14, Hollow);
        return m;
    }

    static Mix Popup()
    {
        var m = new Mix(0.22);
        m.Tone(0, 0.2, 330, 990, 1, 0.006, 0.07, Warm);
        m.Tone(0.02, 0.16, 660, 1980, 0.25, 0.006, 0.05, Pure);
        return m;
    }

    static Mix LevelUp()
    {
        var m = new Mix(1.3);
        int[] arpeggio = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < arpeggio.Length; i++)
        {
            // The notes start 0.08 s apart, so the last begins at 0.32 s together with the bell
            // below, and both end at 1.22 s, inside the 1.3 s mix.
            bool last = i == arpeggio.Length - 1;
            m.Tone(i * 0.08, last ? 0.9 : 0.45, Note(arpeggio[i]), Note(arpeggio[i]), 1, 0.004, last ? 0.35 : 0.18, Reed);
        }
        m.Bell(0.32, 0.9, Note(96), 0.2, 0.3);
        m.Echo(0.12, 0.28);
        return m;
    }

    static Mix Achievement()
    {
        var m = new Mix(1.2);
        m.Bell(0, 1.0, Note(79), 1, 0.45);
        m.Bell(0.13, 1.05, Note(86), 0.8, 0.45);
        m.Bell(0.13, 1.05, Note(91), 0.5, 0.4);
        m.Echo(0.09, 0.2);
        return m;
    }

    static Mix Task()
    {
        var m = new Mix(0.6);
        Marimba(m, 0, 0.3, Note(76), 0.1);
        Marimba(m, 0.11, 0.45, Note(81), 0.14);
        return m;
    }

    static void Marimba(Mix m, double at, double length, double hz, double decay)
    {
        m.Tone(at, length, hz, hz, 1, 0.002, decay, Pure);
        // The overtone is a separate tone because 3.93 is not a whole multiple and cannot be an
        // entry in a harmonic array; its length is fixed at 0.08 s whatever the note's.
        m.Tone(at, 0.08, hz * 3.93, hz * 3.93, 0.25, 0.001, 0.02, Pure);
    }

    static Mix Victory()
    {
        var m = new Mix(1.75);
        int[] call = { 67, 72, 76 };
        for (int i = 0; i < call.Length; i++)
            m.Tone(i * 0.13, 0.13, Note(call[i]), Note(call[i]), 0.8, 0.012, 0.12, Brass);
        // Starts where the three-note call ends, 3 × 0.13 = 0.39 s, and stops at 0.67 s, just
        // before the chord enters at 0.7 s.
        m.Tone(0.39, 0.28, Note(79), Note(79), 0.9, 0.012, 0.25, Brass);
        foreach (int chord in new[] { 72, 76, 79, 84 })
            m.Tone(0.7, 1.0, Note(chord), Note(chord), 0.55, 0.02, 0.55, Brass);
        m.Echo(0.13, 0.22);
        return m;
    }

    static Mix Tap()
    {
        var m = new Mix(0.09);
        m.Tone(0, 0.085, 620, 420, 1, 0.001, 0.028, Warm);
        m.Noise(0, 0.015, 0.35, 0.0005, 0.004, 600, 3000, seed: 23);
        return m;
    }

    static Mix Tick()
    {
        var m = new Mix(0.06);
        // The 0.3 makes this a double array; whole numbers alone would infer int[] and not compile
        // here.
        m.Tone(0, 0.055, 1650, 1500, 1, 0.001, 0.012, new[] { 1, 0.3 });
        return m;
    }

    static Mix MergePop()
    {
        var m = new Mix(0.3);
        m.Tone(0, 0.12, 320, 1150, 1, 0.003, 0.05, new[] { 1, 0.2 });
        m.Tone(0.07, 0.2, 620, 1600, 0.6, 0.003, 0.05, Pure);
        m.Noise(0, 0.05, 0.15, 0.001, 0.015, 1000, 6000, seed: 37);
        return m;
    }

    static Mix MergePopDeep()
    {
        var m = new Mix(0.4);
        m.Tone(0, 0.16, 190, 560, 1, 0.003, 0.06, new[] { 1, 0.3, 0.1 });
        m.Bell(0.09, 0.3, Note(96), 0.3, 0.08);
        m.Bell(0.14, 0.26, Note(100), 0.25, 0.07);
        return m;
    }

    static Mix NewNumber()
    {
        var m = new Mix(0.8);
        m.Bell(0, 0.5, Note(84), 0.8, 0.2);
        m.Bell(0.07, 0.5, Note(88), 0.8, 0.2);
        m.Bell(0.14, 0.62, Note(91), 0.9, 0.25);
        m.Tone(0.05, 0.5, 1800, 4200, 0.12, 0.05, 0.15, Pure);
        return m;
    }

    /// <summary>
    /// The sixth bell starts at 0.5 s and lasts 0.45 s, filling the 0.95 s mix exactly, so another
    /// note needs a longer mix. The level falls by 0.06 a note, from 0.7 to 0.4.
    /// </summary>
    static Mix Twinkle()
    {
        var m = new Mix(0.95);
        int[] notes = { 84, 91, 88, 96, 91, 98 };
        for (int i = 0; i < notes.Length; i++)
            m.Bell(i * 0.1, 0.45, Note(notes[i]), 0.7 - i * 0.06, 0.12);
        return m;
    }

    static Mix Shimmer()
    {
        var m = new Mix(0.8);
        var random = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            // The fixed seed repeats the same scatter on each run, as long as the start is drawn
            // before the pitch. Starts stay below 0.55 s, so a 0.25 s grain ends within the 0.8 s
            // mix; pitches lie from 1400 up to 3800 Hz.
            double at = random.NextDouble() * 0.55, hz = 1400 + random.NextDouble() * 2400;
            m.Tone(at, 0.25, hz, hz * 1.02, 0.35, 0.002, 0.06, Pure);
        }
        m.Tone(0, 0.7, 500, 1500, 0.4, 0.08, 0.25, new[] { 1, 0, 0.11 });
        return m;
    }

    static Mix BombThump()
    {
        var m = new Mix(0.8);
        m.Tone(0, 0.75, 150, 38, 1, 0.002, 0.2, new[] { 1, 0.15 });
        m.Noise(0, 0.5, 0.6, 0.001, 0.1, 40, 900, seed: 41);
        m.Noise(0, 0.02, 0.4, 0.0005, 0.006, 1000, 8000, seed: 43);
        return m;
    }

    static Mix HammerKnock()
    {
        var m = new Mix(0.3);
        m.Tone(0, 0.2, 210, 140, 1, 0.001, 0.045, new[] { 1, 0.2 });
        m.Noise(0, 0.03, 0.6, 0.0005, 0.008, 900, 3500, seed: 47);
        // A faint ring of the struck head after the thud.
        m.Tone(0.002, 0.28, 1180, 1180, 0.3, 0.001, 0.07, Pure);
        m.Tone(0.002, 0.25, 2760, 2760, 0.15, 0.001, 0.045, Pure);
        return m;
    }
}
