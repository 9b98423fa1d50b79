using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kalvora.Platform.Resources;

/// <summary>A resource that is missing or does not parse; the message names the resource and the position.</summary>
public sealed class ResourceException : Exception
{
    public string ResourcePath { get; }
    public ResourceException(string resourcePath, string message, Exception? inner = null) : base(message, inner)
    {
        ResourcePath = resourcePath;
    }
}

/// <summary>
/// Maps JSON objects onto public fields by name (case-sensitive) and skips keys that match no field.
/// </summary>
public static class JsonMapper
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        // Plain JSON only: a comment could hide the closing brace of a wrapped array.
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>
    /// Parses json into T. <paramref name="source"/> names the resource in the error message;
    /// <paramref name="prefixLength"/> is the length of any text the caller put before the resource's own
    /// text on its first line, so the reported column is the resource's own.
    /// </summary>
    public static T? FromJson<T>(string json, string source = "json text", int prefixLength = 0) =>
        Parse(json, source, prefixLength, static j => JsonSerializer.Deserialize<T>(j, Options));

    /// <summary>
    /// The same through generated metadata (a <see cref="JsonSerializerContext"/> made with the same options):
    /// no reflection, so a cold start reads it without warming up the serializer.
    /// </summary>
    public static T? FromJson<T>(string json, JsonTypeInfo<T> typeInfo, string source = "json text", int prefixLength = 0)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        return Parse(json, source, prefixLength, j => JsonSerializer.Deserialize(j, typeInfo));
    }

    /// <summary>Reads a value from a <see cref="Utf8JsonReader"/> placed before its first token.</summary>
    public delegate T Reader<T>(ref Utf8JsonReader reader);

    /// <summary>
    /// The same through a hand-written reader, for resources read on the way to the first frame: it costs
    /// none of the serializer's set-up. The reader is plain JSON as above; when <paramref name="read"/>
    /// throws a <see cref="JsonException"/> without a position (a value of the wrong kind), the position is
    /// that of the token it stopped at. After the value only white space may follow.
    /// </summary>
    public static T FromJson<T>(string json, Reader<T> read, string source = "json text", int prefixLength = 0)
    {
        ArgumentNullException.ThrowIfNull(read);
        return Parse(json, source, prefixLength, j =>
        {
            byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(j);
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Disallow,
                AllowTrailingCommas = false,
            });
            try
            {
                var value = read(ref reader);
                if (reader.Read()) throw new JsonException("The value is followed by more JSON.");
                return value;
            }
            catch (JsonException e) when (e.LineNumber == null)
            {
                var (line, position) = LineAndPosition(utf8, reader.TokenStartIndex);
                throw new JsonException(e.Message, null, line, position, e);
            }
        });
    }

    /// <summary>The zero-based line and byte within the line of a byte offset.</summary>
    static (long Line, long BytePositionInLine) LineAndPosition(byte[] utf8, long offset)
    {
        var before = utf8.AsSpan(0, (int)Math.Min(offset, utf8.Length));
        int lastNewline = before.LastIndexOf((byte)'\n');
        return (before.Count((byte)'\n'), before.Length - (lastNewline + 1));
    }

    static T Parse<T>(string json, string source, int prefixLength, Func<string, T> deserialize)
    {
        try
        {
            return deserialize(json);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long column = CharacterColumn(json, e.LineNumber ?? 0, e.BytePositionInLine ?? 0) + 1;
            if (line == 1) column = Math.Max(1, column - prefixLength);
            throw new ResourceException(source,
                $"Resource \"{source}\" is not valid JSON at line {line}, column {column}: {FirstSentence(e.Message)}", e);
        }
    }

    public static string ToJson<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, new JsonSerializerOptions(Options) { WriteIndented = indented });

    /// <summary>The reader counts bytes within a line; people count characters.</summary>
    static long CharacterColumn(string json, long lineIndex, long bytePosition)
    {
        int start = 0;
        for (long l = 0; l < lineIndex && start < json.Length; l++)
        {
            int nl = json.IndexOf('\n', start);
            if (nl < 0) return bytePosition;
            start = nl + 1;
        }
        int end = json.IndexOf('\n', start);
        var line = json.AsSpan(start, (end < 0 ? json.Length : end) - start);
        long bytes = 0;
        for (int i = 0; i < line.Length; i++)
        {
            if (bytes >= bytePosition) return i;
            int n = char.IsHighSurrogate(line[i]) && i + 1 < line.Length ? 2 : 1;
            bytes += System.Text.Encoding.UTF8.GetByteCount(line.Slice(i, n));
            i += n - 1;
        }
        return line.Length;
    }

    // The serializer's messages end in " Path: ... | LineNumber: ...", the reader's in " LineNumber: ...";
    // the resource message gives the position itself.
    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
