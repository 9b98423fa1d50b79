using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kalvora.Platform.Resources;

/// <summary>A resource that is missing or does not parse; the message names the resource and the position.</summary>
public sealed class ResourceException : Exception
{
    public string ResourcePath { get; }
    public ResourceException(string resourcePath, string message, Exception inner = null) : base(message, inner)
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
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>
    /// Parses json into T. <paramref name="source"/> names the resource in the error message;
    /// <paramref name="prefixLength"/> is the length of any text the caller put before the resource's own
    /// text on its first line, so the reported column is the resource's own.
    /// </summary>
    public static T FromJson<T>(string json, string source = "json text", int prefixLength = 0)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long column = (e.BytePositionInLine ?? 0) + 1;
            if (line == 1) column = Math.Max(1, column - prefixLength);
            throw new ResourceException(source,
                $"Resource \"{source}\" is not valid JSON at line {line}, column {column}: {FirstSentence(e.Message)}", e);
        }
    }

    public static string ToJson<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, new JsonSerializerOptions(Options) { WriteIndented = indented });

    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
