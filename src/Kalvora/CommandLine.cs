/*
 * Turns the program's arguments into a CommandLine object and works out the default data folder.
 * Program.Run calls Parse before it touches the data folder, prints the message of an
 * ArgumentException and exits with the bad-arguments code. Numbers and the language are checked
 * here; the screen name, file names, window size and KEY=VALUE settings are kept as text and
 * checked where they are used, so they fail later in start-up. An option that is not given leaves
 * its field null, false or empty, and the caller picks the fallback.
 */
using System.Globalization;
using Kalvora.Platform.Shell;

namespace Kalvora;

/// <summary>The options of the game's command line.</summary>
public sealed class CommandLine
{
    public string Scene;
    public string DataDir;
    public int? Frames;
    public string Script;
    public string Screenshot;
    public string DumpScene;
    /// <summary>
    /// Null lets Program take the seed stored in the script, or draw a random one when a session is
    /// being recorded; with neither, the generator is not seeded from here.
    /// </summary>
    public int? Seed;
    public float? FixedDt;
    public bool Bench;
    public string Lang;
    public bool Help;
    public string Window;
    public string Record;
    /// <summary>
    /// Raw KEY=VALUE texts in the order given. Program applies them after settings.json is loaded,
    /// which is what lets them override the file.
    /// </summary>
    public readonly List<string> Settings = new();

    public const string Usage = """
Kalvora — a casual game collection.

Usage: kalvora [options]

  --scene NAME         start on the named screen instead of the hub ("MainMenuControl")
  --data-dir DIR       keep the player's data (prefs.db, kalvora.log, events.jsonl, settings.json) in DIR
                       (default: the user's data folder, e.g. ~/.local/share/kalvora)
  --frames N           run N frames, then exit
  --script FILE        play an automation script, then exit (steps: tap PATH, tap-at X Y,
                       drag FROM TO SECONDS, key NAME, wait SECONDS, frames N, screenshot FILE, dump FILE)
  --screenshot FILE    save a PNG of the last frame on exit
  --dump-scene FILE    write the scene as JSON on exit (paths, active flags, components, texts)
  --seed N             seed the random numbers
  --fixed-dt SECONDS   advance every frame by exactly SECONDS and run frames back to back
  --bench              print frame-time percentiles and allocations per frame on exit
  --lang CODE          use a language instead of the system's (en, ru, zh, zh-TW, ja, pt, id)
  --window WxH         initial window size in pixels (default 540x960 portrait)
  --record FILE        write the session (pointer, keys, each frame's time step, seed, window size) as a
                       script that --script FILE plays back frame by frame to the same scene
  --set KEY=VALUE      override a setting (e.g. ads.fill=false)
  --help               show this text
""";

    /// <summary>Parses the arguments; a bad one throws with a message for the player.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is consumed and not read as an option on
            // the next round. The value is taken as it stands even when it starts with a dash,
            // which is how "--seed -5" works.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            // A number outside the int range fails TryParse as well, so 3000000000 gets the same
            // message as "abc".
            int Int() { var v = Next(); return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{a}: \"{v}\" is not a whole number."); }
            switch (a)
            {
                case "--scene": c.Scene = Next(); break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--frames": c.Frames = Int(); if (c.Frames < 1) throw new ArgumentException("--frames must be at least 1."); break;
                case "--script": c.Script = Next(); break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--dump-scene": c.DumpScene = Next(); break;
                case "--seed": c.Seed = Int(); break;
                case "--fixed-dt":
                {
                    var v = Next();
                    // IsFinite is there for "NaN", which parses as a float and passes both
                    // comparisons. The accepted range is above 0 up to and including 1: "0.02" and
                    // "1" pass, "0" and "1.5" do not.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f <= 0 || f > 1)
                        throw new ArgumentException($"--fixed-dt: \"{v}\" is not a step in seconds between 0 and 1.");
                    c.FixedDt = f;
                    break;
                }
                case "--bench": c.Bench = true; break;
                case "--lang":
                {
                    var v = Next();
                    if (!IsDrawableLanguage(v))
                        throw new ArgumentException($"--lang: \"{v}\" is not a language the game can show. Use one of: {string.Join(", ", Languages)}.");
                    c.Lang = v;
                    break;
                }
                case "--window": c.Window = Next(); break;
                case "--record": c.Record = Next(); break;
                // Collects where the other options overwrite: "--seed 1 --seed 2" leaves 2, while
                // two --set options both stay.
                case "--set": c.Settings.Add(Next()); break;
                // Parsing goes on after this, so "--help --nope" ends in the unknown-option error
                // and not in the help text.
                case "--help" or "-h": c.Help = true; break;
                default: throw new ArgumentException($"Unknown option \"{a}\". Try --help.");
            }
        }
        return c;
    }

    /// <summary>The interface languages the game has texts and faces for.</summary>
    public static readonly string[] Languages = { "en", "ru", "zh", "zh-TW", "ja", "pt", "id" };

    /// <summary>A tag that names one of <see cref="Languages"/> (a region may follow: "pt-BR", "zh-Hant").</summary>
    public static bool IsDrawableLanguage(string tag)
    {
        // The locale name "C" means English to the system, but it is no language to ask for.
        if (string.IsNullOrWhiteSpace(tag) || tag.Trim().Equals("c", StringComparison.OrdinalIgnoreCase)) return false;
        // The answer rests on these cases and not on Languages, which Parse prints in its error,
        // so a new language has to be added to both.
        return AppShell.FromCode(tag) is SystemLanguage.English or SystemLanguage.Russian or SystemLanguage.ChineseSimplified
            or SystemLanguage.ChineseTraditional or SystemLanguage.Japanese or SystemLanguage.Portuguese or SystemLanguage.Indonesian;
    }

    /// <summary>
    /// Only builds the path, for example /srv/data/kalvora when XDG_DATA_HOME is /srv/data; Program
    /// creates the folder itself.
    /// </summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // GetFolderPath returns an empty string when the system has no such folder; without this
        // step the result would be the relative path "kalvora", placed under whatever directory
        // the game was started from.
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "kalvora");
    }
}
