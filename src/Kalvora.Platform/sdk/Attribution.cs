using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Sdk;

/// <summary>The attribution network: in-app events with a map of string values (a value may be null).</summary>
public interface IAttributionNetwork
{
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);
}

/// <summary>The network the game reports to; nothing is kept until start-up installs one.</summary>
public static class Attribution
{
    public static IAttributionNetwork Current { get; set; } = new NullAttribution();
}

/// <summary>Drops every event.</summary>
public sealed class NullAttribution : IAttributionNetwork
{
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) { }
}

/// <summary>Keeps the events in memory (tests, and runs that want to look at them).</summary>
public sealed class MemoryAttribution : IAttributionNetwork
{
    public readonly record struct Event(string Name, IReadOnlyDictionary<string, string> Values);

    readonly List<Event> m_events = new();
    readonly object m_lock = new();

    public IReadOnlyList<Event> Events { get { lock (m_lock) return m_events.ToArray(); } }

    public int Count(string eventName)
    {
        lock (m_lock) return m_events.Count(e => e.Name == eventName);
    }

    public void Clear() { lock (m_lock) m_events.Clear(); }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        // A copy: the sender may reuse its map.
        var copy = values == null ? new Dictionary<string, string>() : new Dictionary<string, string>(values);
        lock (m_lock) m_events.Add(new Event(eventName, copy));
    }
}

/// <summary>
/// The desktop attribution network: one JSON object a line, {"name": …, "values": {…}}, appended to
/// "events.jsonl" in the data folder and flushed line by line so a crash loses nothing already sent.
/// Safe to call from any thread. A file that cannot be written is reported once and events are dropped.
/// </summary>
public sealed class DesktopAttribution : IAttributionNetwork, IDisposable
{
    public const string FileName = "events.jsonl";

    static readonly JsonWriterOptions s_options = new()
    {
        // Keep the players' texts (Chinese event values...) readable in the file.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        Indented = false,
    };

    readonly object m_lock = new();
    FileStream? m_stream;
    bool m_failed;
    bool m_disposed;

    public string FilePath { get; }

    public DesktopAttribution(string dataDirectory)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        byte[] line = Encode(eventName, values);
        lock (m_lock)
        {
            if (m_disposed || m_failed) return;
            try
            {
                m_stream ??= Open();
                m_stream.Write(line);
                m_stream.Flush();
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                m_failed = true;
                Log.Line($"Events cannot be written to {FilePath}: {e.Message}");
            }
        }
    }

    /// <summary>One event as a JSON line, newline included.</summary>
    public static byte[] Encode(string eventName, IReadOnlyDictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, s_options))
        {
            json.WriteStartObject();
            json.WriteString("name", eventName);
            json.WriteStartObject("values");
            if (values != null)
                foreach (var (key, value) in values)
                {
                    if (value == null) json.WriteNull(key ?? "");
                    else json.WriteString(key ?? "", value);
                }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_disposed = true;
            m_stream?.Dispose();
            m_stream = null;
        }
    }
}
