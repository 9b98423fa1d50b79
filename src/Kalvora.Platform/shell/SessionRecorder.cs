#nullable enable
using System.Globalization;
using System.Numerics;
using Kalvora.Platform.Core;
using In = Kalvora.Platform.Input.Input;
using Key = Kalvora.Platform.Input.Key;

namespace Kalvora.Platform.Shell;

/// <summary>
/// Writes what the player does as a script that plays the session back frame by frame: every change of a
/// finger or key at the frame it happened, and every frame's time step. The header holds the random seed,
/// the view size and the wall clock at the start. Each frame's lines reach the file before the next frame,
/// so a session that ends in a crash can still be played back up to it.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    const int Fingers = 10;
    static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    readonly StreamWriter m_writer;
    readonly bool[] m_down = new bool[Fingers];
    readonly bool[] m_present = new bool[Fingers];
    readonly Vector2[] m_position = new Vector2[Fingers];
    readonly bool[] m_keys = new bool[(int)Key.D9 + 1];
    readonly char[] m_line = new char[128];

    public string Path { get; }

    public SessionRecorder(string path, int seed, int viewWidth, int viewHeight, DateTime clockStart)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { NewLine = "\n" };
        m_writer.WriteLine("# A recorded Kalvora session; play it back with --script " + System.IO.Path.GetFileName(path));
        m_writer.WriteLine("seed " + seed.ToString(CultureInfo.InvariantCulture));
        m_writer.WriteLine($"window {viewWidth.ToString(CultureInfo.InvariantCulture)}x{viewHeight.ToString(CultureInfo.InvariantCulture)}");
        m_writer.WriteLine("clock " + clockStart.ToString("o", CultureInfo.InvariantCulture));
        m_writer.Flush();
    }

    /// <summary>Notes the input of a frame once it has been fed (before the frame runs).</summary>
    public void AfterInput(long frame)
    {
        for (int i = 0; i < Fingers; i++)
        {
            if (!In.TryGetFinger(i, out var position, out bool down)) continue;
            bool wasPresent = m_present[i];
            if (down && !m_down[i]) Pointer(frame, i, "down", position);
            else if (!down && m_down[i]) Pointer(frame, i, "up", position);
            else if (!wasPresent || position != m_position[i]) Pointer(frame, i, "move", position);
            m_present[i] = true;
            m_down[i] = down;
            m_position[i] = position;
        }
        foreach (var key in s_keys)
        {
            bool down = In.GetKey(key);
            if (down == m_keys[(int)key]) continue;
            m_keys[(int)key] = down;
            Span<char> line = m_line;
            int n = 0;
            Append(line, ref n, "key-at ");
            Append(line, ref n, frame);
            Append(line, ref n, " ");
            Append(line, ref n, key.ToString());
            Append(line, ref n, down ? " down" : " up");
            m_writer.WriteLine(line[..n]);
        }
    }

    void Pointer(long frame, int finger, string change, Vector2 p)
    {
        Span<char> line = m_line;
        int n = 0;
        Append(line, ref n, "pointer ");
        Append(line, ref n, frame);
        Append(line, ref n, " ");
        Append(line, ref n, finger);
        Append(line, ref n, " ");
        Append(line, ref n, change);
        Append(line, ref n, " ");
        Append(line, ref n, p.X);
        Append(line, ref n, " ");
        Append(line, ref n, p.Y);
        m_writer.WriteLine(line[..n]);
    }

    /// <summary>Notes the time step a frame ran with, once it has run.</summary>
    public void AfterFrame(long frame, float seconds)
    {
        Span<char> line = m_line;
        int n = 0;
        Append(line, ref n, "frame ");
        Append(line, ref n, frame);
        Append(line, ref n, " ");
        Append(line, ref n, seconds);
        m_writer.WriteLine(line[..n]);
        m_writer.Flush();
    }

    static void Append(Span<char> line, ref int n, string text)
    {
        text.AsSpan().CopyTo(line[n..]);
        n += text.Length;
    }

    static void Append(Span<char> line, ref int n, long value)
    {
        value.TryFormat(line[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
    }

    // "R" keeps every bit of the float, so the replay runs with exactly the recorded step.
    static void Append(Span<char> line, ref int n, float value)
    {
        value.TryFormat(line[n..], out int written, "R", CultureInfo.InvariantCulture);
        n += written;
    }

    public void Dispose()
    {
        try { m_writer.Dispose(); }
        catch (IOException e) { Log.Line("The recording " + Path + " could not be finished: " + e.Message); }
    }
}
