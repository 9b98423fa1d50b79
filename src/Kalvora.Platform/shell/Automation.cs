using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;
using In = Kalvora.Platform.Input.Input;
using Key = Kalvora.Platform.Input.Key;

namespace Kalvora.Platform.Shell;

/// <summary>One step of an automation script.</summary>
public abstract record ScriptStep(int Line)
{
    public sealed record Tap(int Line, string Target) : ScriptStep(Line)
    {
        /// <summary>The target read once as a point when it is written "X,Y"; null for an object's path.</summary>
        public Vector2? Point { get; } = ScriptPlayer.ParsePoint(Target);
    }
    public sealed record TapAt(int Line, float X, float Y) : ScriptStep(Line);
    public sealed record Drag(int Line, string From, string To, float Seconds) : ScriptStep(Line)
    {
        /// <summary>The ends read once as points where they are written "X,Y"; null for an object's path.</summary>
        public Vector2? FromPoint { get; } = ScriptPlayer.ParsePoint(From);
        public Vector2? ToPoint { get; } = ScriptPlayer.ParsePoint(To);
    }
    public sealed record KeyPress(int Line, Key Key) : ScriptStep(Line);
    public sealed record WaitSeconds(int Line, float Seconds) : ScriptStep(Line);
    public sealed record Frames(int Line, int Count) : ScriptStep(Line);
    public sealed record Screenshot(int Line, string File) : ScriptStep(Line);
    public sealed record Dump(int Line, string File) : ScriptStep(Line);
    /// <summary>At the start of a frame (counted from 0), a finger goes down, moves or goes up at a point.</summary>
    public sealed record PointerAt(int Line, long Frame, int Finger, PointerChange Change, float X, float Y) : ScriptStep(Line);
    /// <summary>At the start of a frame, a key goes down or up.</summary>
    public sealed record KeyAt(int Line, long Frame, Key Key, bool Down) : ScriptStep(Line);
    /// <summary>Runs the given frame with exactly this time step (a recorded frame).</summary>
    public sealed record RecordedFrame(int Line, long Frame, float Seconds) : ScriptStep(Line);
    /// <summary>Start-up values of a recorded session: its random seed, window size and wall clock at the start.</summary>
    public sealed record Seed(int Line, int Value) : ScriptStep(Line);
    public sealed record Window(int Line, int Width, int Height) : ScriptStep(Line);
    public sealed record Clock(int Line, DateTime Start) : ScriptStep(Line);
}

public enum PointerChange { Down, Move, Up }

/// <summary>A script that does not parse; the message names the file and line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}

/// <summary>
/// Reads and plays automation scripts: one step a line (tap PATH, tap-at X Y, drag FROM TO SECONDS, key NAME,
/// wait SECONDS, frames N, screenshot FILE, dump FILE); '#' starts a comment. A recorded session adds
/// pointer FRAME FINGER down|move|up X Y, key-at FRAME NAME down|up and frame FRAME SECONDS (run that frame
/// with that time step), after a header of seed N, window WxH and clock START. Positions are view pixels; a
/// PATH names a scene object by name or slash path and means its centre. Drag ends are paths or "X,Y".
/// </summary>
public sealed class ScriptPlayer
{
    readonly List<ScriptStep> m_steps;
    readonly string m_baseDirectory;
    int m_index;
    // The step being played and how far it got; steps keep their state here rather than in an iterator of
    // their own, so that playing a script makes no garbage frame by frame.
    ScriptStep? m_current;
    int m_phase;
    Vector2 m_from, m_to;
    double m_start;
    float m_progress;

    /// <summary>Takes a screenshot of the frame just drawn (the shell sets it).</summary>
    public Func<string, bool> TakeScreenshot { get; set; } = _ => false;
    public bool Finished => m_index >= m_steps.Count && m_current == null;
    public IReadOnlyList<ScriptStep> Steps => m_steps;
    /// <summary>Problems met while playing (a tap on a missing object...).</summary>
    public readonly List<string> Errors = new();

    /// <summary>The random seed a recorded session ran with, or null.</summary>
    public int? Seed { get; }
    /// <summary>The window size a recorded session ran with ("WxH"), or null.</summary>
    public string? WindowSize { get; }
    /// <summary>The wall clock at the start of a recorded session, or null.</summary>
    public DateTime? ClockStart { get; }
    /// <summary>Set once the script's last step, a recorded frame, has run: a replay ends on that very frame.</summary>
    public bool ReplayEnded { get; private set; }

    // Frames fed so far: the number of the frame being fed now.
    long m_frame = -1;

    public ScriptPlayer(IEnumerable<ScriptStep> steps, string? baseDirectory = null)
    {
        m_steps = steps.ToList();
        m_baseDirectory = baseDirectory ?? Directory.GetCurrentDirectory();
        Seed = m_steps.OfType<ScriptStep.Seed>().Select(s => (int?)s.Value).LastOrDefault();
        WindowSize = m_steps.OfType<ScriptStep.Window>().Select(w => $"{w.Width}x{w.Height}").LastOrDefault();
        ClockStart = m_steps.OfType<ScriptStep.Clock>().Select(c => (DateTime?)c.Start).LastOrDefault();
    }

    public static ScriptPlayer FromFile(string path)
    {
        var full = Path.GetFullPath(path);
        return new ScriptPlayer(Parse(File.ReadAllText(full), full), Path.GetDirectoryName(full));
    }

    public static List<ScriptStep> Parse(string text, string source = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int n = i + 1;
            string Arg(int k) => k < parts.Length ? parts[k] : throw new ScriptException($"{source}:{n}: \"{parts[0]}\" needs more arguments.");
            // Every number is finite and within its step's range: a NaN or an endless wait would never end the script.
            float Num(int k, float min = -1e6f, float max = 1e6f)
            {
                if (!float.TryParse(Arg(k), NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    throw new ScriptException($"{source}:{n}: \"{Arg(k)}\" is not a number.");
                if (!float.IsFinite(f) || f < min || f > max)
                    throw new ScriptException($"{source}:{n}: {Arg(k)} is out of range for \"{parts[0]}\" ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}).");
                return f;
            }
            long Frame(int k) => long.TryParse(Arg(k), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0
                ? f : throw new ScriptException($"{source}:{n}: \"{Arg(k)}\" is not a frame number.");
            int Whole(int k, int max)
            {
                if (!int.TryParse(Arg(k), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                    throw new ScriptException($"{source}:{n}: \"{Arg(k)}\" is not a whole number.");
                if (v < 0 || v > max) throw new ScriptException($"{source}:{n}: {v} is out of range for \"{parts[0]}\" (0 to {max}).");
                return v;
            }
            steps.Add(parts[0].ToLowerInvariant() switch
            {
                "tap" => new ScriptStep.Tap(n, string.Join(' ', parts.Skip(1)) is { Length: > 0 } t ? t : Arg(1)),
                "tap-at" => new ScriptStep.TapAt(n, Num(1), Num(2)),
                "drag" => new ScriptStep.Drag(n, CheckedEnd(Arg(1), source, n), CheckedEnd(Arg(2), source, n), Num(3, 0, MaxSeconds)),
                "key" => new ScriptStep.KeyPress(n, ParseKey(Arg(1), source, n)),
                "wait" => new ScriptStep.WaitSeconds(n, Num(1, 0, MaxSeconds)),
                "frames" => new ScriptStep.Frames(n, Whole(1, MaxFrames)),
                "screenshot" => new ScriptStep.Screenshot(n, Arg(1)),
                "dump" => new ScriptStep.Dump(n, Arg(1)),
                "pointer" => new ScriptStep.PointerAt(n, Frame(1), Whole(2, 9), Change(Arg(3), source, n), Num(4), Num(5)),
                "key-at" => new ScriptStep.KeyAt(n, Frame(1), ParseKey(Arg(2), source, n), UpDown(Arg(3), source, n)),
                "frame" => new ScriptStep.RecordedFrame(n, Frame(1), Num(2, 0, 1)),
                "seed" => new ScriptStep.Seed(n, int.TryParse(Arg(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                    ? seed : throw new ScriptException($"{source}:{n}: \"{Arg(1)}\" is not a whole number.")),
                "window" => ParseWindow(n, Arg(1), source),
                "clock" => new ScriptStep.Clock(n, DateTime.TryParse(Arg(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)
                    ? at : throw new ScriptException($"{source}:{n}: \"{Arg(1)}\" is not a date and time.")),
                _ => throw new ScriptException($"{source}:{n}: unknown step \"{parts[0]}\"."),
            });
        }
        return steps;
    }

    /// <summary>The longest wait or drag a script may ask for, in seconds (a day), and the most frames in one step.</summary>
    public const float MaxSeconds = 86400f;
    public const int MaxFrames = 10_000_000;

    static PointerChange Change(string word, string source, int line) => word.ToLowerInvariant() switch
    {
        "down" => PointerChange.Down,
        "move" => PointerChange.Move,
        "up" => PointerChange.Up,
        _ => throw new ScriptException($"{source}:{line}: \"{word}\" is not down, move or up."),
    };

    static bool UpDown(string word, string source, int line) => word.ToLowerInvariant() switch
    {
        "down" => true,
        "up" => false,
        _ => throw new ScriptException($"{source}:{line}: \"{word}\" is not down or up."),
    };

    static ScriptStep.Window ParseWindow(int line, string size, string source)
    {
        var parts = size.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0 && w <= 16384 && h <= 16384)
            return new ScriptStep.Window(line, w, h);
        throw new ScriptException($"{source}:{line}: \"{size}\" is not WIDTHxHEIGHT.");
    }

    /// <summary>A drag end that looks like "X,Y" must be two finite numbers; anything else is an object's path.</summary>
    static string CheckedEnd(string end, string source, int line)
    {
        int comma = end.IndexOf(',');
        if (comma <= 0) return end;
        bool x = float.TryParse(end[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out var fx);
        bool y = float.TryParse(end[(comma + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var fy);
        if (x && y && (!float.IsFinite(fx) || !float.IsFinite(fy)))
            throw new ScriptException($"{source}:{line}: the point {end} is not two finite numbers.");
        return end;
    }

    static Key ParseKey(string name, string source, int line)
    {
        var normalized = name.ToLowerInvariant() switch
        {
            "esc" or "back" => "Escape",
            "return" => "Enter",
            _ => name,
        };
        if (Enum.TryParse<Key>(normalized, true, out var key) && key != Key.None) return key;
        if (normalized.Length == 1 && char.IsDigit(normalized[0])) return Key.D0 + (normalized[0] - '0');
        throw new ScriptException($"{source}:{line}: unknown key \"{name}\".");
    }

    string Resolve(string file) => Path.IsPathRooted(file) ? file : Path.Combine(m_baseDirectory, file);

    /// <summary>
    /// Feeds this frame's synthetic input; call between Input.BeginFrame and Input.EndFeeding. Screenshots and
    /// dumps are taken by <see cref="AfterDraw"/>.
    /// </summary>
    public void FeedFrame()
    {
        m_frame++;
        while (true)
        {
            if (m_current == null)
            {
                if (m_index >= m_steps.Count) { HoldPointer(); return; }
                m_current = m_steps[m_index++];
                m_phase = 0;
            }
            if (Advance(m_current)) return;    // the step needs this frame
            m_current = null;                  // step done without consuming a frame; go on
        }
    }

    Vector2 m_pointer = new(-10, -10);
    bool m_down;
    string? m_pendingShot, m_pendingDump;

    void HoldPointer() => In.SetPointer(0, m_pointer, m_down);

    void Pointer(Vector2 p, bool down)
    {
        m_pointer = p;
        m_down = down;
        In.SetPointer(0, p, down);
    }

    /// <summary>Takes the screenshots and dumps that the steps of this frame asked for.</summary>
    public void AfterDraw()
    {
        if (m_pendingShot != null)
        {
            if (!TakeScreenshot(m_pendingShot))
            {
                var msg = "script: could not save the screenshot " + m_pendingShot;
                Errors.Add(msg);
                Log.Line(msg);
            }
            m_pendingShot = null;
        }
        if (m_pendingDump != null) { SceneDump.Write(m_pendingDump); m_pendingDump = null; }
    }

    /// <summary>
    /// Plays the current step on this frame: true when the step takes this frame (it goes on at the next one),
    /// false when it is over without needing it. <see cref="m_phase"/> counts the frames the step has taken.
    /// </summary>
    bool Advance(ScriptStep step)
    {
        switch (step)
        {
            case ScriptStep.Tap tap:
                if (m_phase == 0)
                {
                    var p = Locate(tap.Target, tap.Point, step.Line, "tap");
                    if (p == null) return false;
                    m_from = p.Value;
                }
                return TapFrame(m_from);
            case ScriptStep.TapAt t:
                return TapFrame(new Vector2(t.X, t.Y));
            case ScriptStep.Drag d:
                return DragFrame(d);
            case ScriptStep.KeyPress k:
                if (m_phase >= 2) return false;
                In.SetKey(k.Key, m_phase == 0);
                HoldPointer();
                m_phase++;
                return true;
            case ScriptStep.WaitSeconds w:
                if (m_phase == 0) { m_start = GameTime.RealTime + w.Seconds; m_phase = 1; }
                if (GameTime.RealTime + 1e-6 >= m_start) return false;
                HoldPointer();
                return true;
            case ScriptStep.Frames fr:
                if (m_phase >= fr.Count) return false;
                m_phase++;
                HoldPointer();
                return true;
            case ScriptStep.Screenshot shot:
                if (m_phase > 0) return false;
                m_pendingShot = Resolve(shot.File);
                HoldPointer();
                m_phase = 1;
                return true;
            case ScriptStep.Dump dump:
                if (m_phase > 0) return false;
                m_pendingDump = Resolve(dump.File);
                HoldPointer();
                m_phase = 1;
                return true;
            case ScriptStep.PointerAt p:
            {
                if (m_frame < p.Frame) return true;
                // A move keeps the finger as it was: a drag while it touches, a hover while it does not.
                bool down = p.Change switch
                {
                    PointerChange.Down => true,
                    PointerChange.Up => false,
                    _ => In.TryGetFinger(p.Finger, out _, out bool touching) && touching,
                };
                if (p.Finger == 0)
                {
                    m_pointer = new Vector2(p.X, p.Y);
                    m_down = down;
                }
                In.SetPointer(p.Finger, new Vector2(p.X, p.Y), down);
                return false;
            }
            case ScriptStep.KeyAt k:
                if (m_frame < k.Frame) return true;
                In.SetKey(k.Key, k.Down);
                return false;
            case ScriptStep.RecordedFrame f:
                if (m_phase > 0) return false;
                if (m_frame < f.Frame) return true;
                // The frame advances by the recorded step, and so does the wall clock of a recorded session.
                GameTime.FixedStep = f.Seconds;
                if (ClockStart.HasValue) GameClock.Advance(TimeSpan.FromSeconds(f.Seconds));
                if (m_index >= m_steps.Count) ReplayEnded = true;
                m_phase = 1;
                return true;
            default:
                return false;
        }
    }

    /// <summary>A tap takes three frames: hover first, as a mouse would, then press, then release.</summary>
    bool TapFrame(Vector2 p)
    {
        if (m_phase >= 3) return false;
        Pointer(p, m_phase == 1);
        m_phase++;
        return true;
    }

    /// <summary>
    /// A drag: hover at its start, press there, move toward its end over its seconds (one point a frame, the
    /// last one the end itself), release at the end.
    /// </summary>
    bool DragFrame(ScriptStep.Drag d)
    {
        switch (m_phase)
        {
            case 0:
            {
                var from = Locate(d.From, d.FromPoint, d.Line, "drag from");
                var to = Locate(d.To, d.ToPoint, d.Line, "drag to");
                if (from == null || to == null) return false;
                m_from = from.Value;
                m_to = to.Value;
                Pointer(m_from, false);
                m_phase = 1;
                return true;
            }
            case 1:
                Pointer(m_from, true);
                m_phase = 2;
                return true;
            case 2:
                m_start = GameTime.RealTime;
                m_phase = 3;
                return DragMove(d);
            case 3:
                if (m_progress < 1f) return DragMove(d);
                Pointer(m_to, false);
                m_phase = 4;
                return true;
            default:
                return false;
        }
    }

    bool DragMove(ScriptStep.Drag d)
    {
        m_progress = d.Seconds <= 0 ? 1f : (float)Math.Min(1.0, (GameTime.RealTime - m_start) / d.Seconds);
        Pointer(Vector2.Lerp(m_from, m_to, m_progress), true);
        return true;
    }

    /// <summary>"X,Y" as a point in view pixels, or null when the text is not two numbers (an object's path).</summary>
    public static Vector2? ParsePoint(string target)
    {
        int comma = target.IndexOf(',');
        if (comma > 0 && float.TryParse(target.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(target.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            return new Vector2(x, y);
        return null;
    }

    Vector2? Locate(string target, Vector2? point, int line, string action)
    {
        if (point.HasValue) return point;
        var obj = SceneObject.Find(target);
        if (obj == null)
        {
            var msg = $"script line {line}: no active object \"{target}\" to {action}.";
            Errors.Add(msg);
            Log.Line(msg);
            return null;
        }
        if (obj.Transform is RectTransform rect) return rect.ScreenCenter;
        var locate = ScreenLocator;
        if (locate != null && locate(obj) is Vector2 p) return p;
        var msg2 = $"script line {line}: \"{target}\" has no place on the screen.";
        Errors.Add(msg2);
        Log.Line(msg2);
        return null;
    }

    /// <summary>Finds the screen point of a scene object that is not on a canvas (3D objects seen by a camera).</summary>
    public static Func<SceneObject, Vector2?>? ScreenLocator { get; set; }
}

/// <summary>Writes the scene as JSON: every object's path, whether it is active, its component types and, for texts, the text.</summary>
public static class SceneDump
{
    public static string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("screen", Screens.ActiveName);
            w.WriteNumber("frame", GameTime.FrameCount);
            w.WriteStartArray("objects");
            foreach (var root in Engine.Roots) Write(w, root.Transform);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void Write(Utf8JsonWriter w, Transform t)
    {
        var obj = t.SceneObject;
        if (obj.IsDestroyed) return;
        w.WriteStartObject();
        w.WriteString("path", t.Path);
        w.WriteBoolean("active", obj.ActiveInHierarchy);
        w.WriteStartArray("components");
        foreach (var c in obj.Components) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        var text = obj.GetComponent<Text>();
        if (text != null) w.WriteString("text", text.Value);
        if (t is RectTransform rect && obj.ActiveInHierarchy)
        {
            var r = rect.ScreenRect;
            w.WriteStartArray("rect");
            w.WriteNumberValue(MathF.Round(r.X, 1)); w.WriteNumberValue(MathF.Round(r.Y, 1));
            w.WriteNumberValue(MathF.Round(r.Width, 1)); w.WriteNumberValue(MathF.Round(r.Height, 1));
            w.WriteEndArray();
        }
        else if (t is not RectTransform)
        {
            // Objects of the 3D scene carry their world position, so scripts can aim at them.
            var p = t.Position;
            w.WriteStartArray("position");
            w.WriteNumberValue(MathF.Round(p.X, 3)); w.WriteNumberValue(MathF.Round(p.Y, 3)); w.WriteNumberValue(MathF.Round(p.Z, 3));
            w.WriteEndArray();
        }
        w.WriteEndObject();
        for (int i = 0; i < t.ChildCount; i++) Write(w, t.GetChild(i));
    }

    public static void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, ToJson());
        Log.Line("Scene dumped to " + path);
    }
}
