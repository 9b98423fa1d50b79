namespace Kalvora.Platform.Core;

/// <summary>Plain text log lines, without levels. Lines go to every installed sink.</summary>
public static class Log
{
    static readonly List<Action<string>> s_sinks = new();
    static readonly object s_lock = new();
    // A copy made when the sinks change, so that writing a line makes none.
    static volatile Action<string>[] s_current = Array.Empty<Action<string>>();

    /// <summary>Writes one line to every sink.</summary>
    public static void Line(string line)
    {
        line ??= "";
        foreach (var sink in s_current) sink(line);
    }

    public static void AddSink(Action<string> sink) { lock (s_lock) { s_sinks.Add(sink); s_current = s_sinks.ToArray(); } }
    public static void RemoveSink(Action<string> sink) { lock (s_lock) { s_sinks.Remove(sink); s_current = s_sinks.ToArray(); } }
    public static void ClearSinks() { lock (s_lock) { s_sinks.Clear(); s_current = Array.Empty<Action<string>>(); } }

    /// <summary>Collects lines while the returned object lives; for tests.</summary>
    public static LogCapture Capture() => new();
}

public sealed class LogCapture : IDisposable
{
    readonly List<string> m_lines = new();
    readonly Action<string> m_sink;
    public LogCapture() { m_sink = l => { lock (m_lines) m_lines.Add(l); }; Log.AddSink(m_sink); }
    public IReadOnlyList<string> Lines { get { lock (m_lines) return m_lines.ToArray(); } }
    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment));
    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment));
    public void Dispose() => Log.RemoveSink(m_sink);
}

/// <summary>Appends log lines to a file, flushing each line so nothing is lost on a crash.</summary>
public sealed class FileLogSink : IDisposable
{
    readonly StreamWriter m_writer;
    public Action<string> Sink { get; }
    /// <summary>A log larger than this is kept as "name.1" (replacing the older one) and a new one begun.</summary>
    public const long RotateBytes = 4 * 1024 * 1024;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > RotateBytes) File.Move(path, path + ".1", true);
        }
        catch (IOException) { /* another instance holds it; keep appending */ }
        m_writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        Sink = line => { lock (m_writer) m_writer.WriteLine(line); };
    }
    public void Dispose() { lock (m_writer) m_writer.Dispose(); }
}
