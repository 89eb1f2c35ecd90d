using System.Text.Encodings.Web;
using System.Text.Json;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// Reading and writing of the backend's and the store's JSON. Keys match exactly; unknown keys are ignored; a
/// missing key or a JSON null reads as blank, 0 or false; a value of the wrong type makes the document unreadable.
/// </summary>
internal static partial class BackendJson
{
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        // Plain text stays plain; only what JSON itself requires is escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 32,
    };

    /// <summary>Parses text that must be one JSON object. Returns false for anything else.</summary>
    public static bool TryParseObject(string? text, out JsonDocument document)
    {
        document = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            var parsed = JsonDocument.Parse(text, DocumentOptions);
            if (parsed.RootElement.ValueKind != JsonValueKind.Object)
            {
                parsed.Dispose();
                return false;
            }

            document = parsed;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>True when the key holds something other than null.</summary>
    public static bool Has(JsonElement obj, string key) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>The object under the key, or null when it is missing or null. Any other value is a format error.</summary>
    public static JsonElement? GetObject(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.Object ? value : throw new BackendFormatException($"'{key}' is not an object.");
    }

    /// <summary>The array under the key, or null when it is missing or null.</summary>
    public static JsonElement? GetArray(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.Array ? value : throw new BackendFormatException($"'{key}' is not an array.");
    }

    public static string GetString(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return string.Empty;
        }

        return value.ValueKind == JsonValueKind.String
            ? ReadText(value) ?? throw new BackendFormatException($"'{key}' is not valid text.")
            : throw new BackendFormatException($"'{key}' is not a string.");
    }

    /// <summary>The string under the key when it is one; anything else reads as blank. For error bodies only.</summary>
    public static string GetStringLenient(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? ReadText(value) ?? string.Empty : string.Empty;

    // An escaped lone surrogate ("\ud800") passes the parser but cannot become a string; that is bad data, not a crash.
    private static string? ReadText(JsonElement value)
    {
        try
        {
            return value.GetString() ?? string.Empty;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public static bool GetBool(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return false;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BackendFormatException($"'{key}' is not a boolean."),
        };
    }

    public static int GetInt32(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return 0;
        }

        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw new BackendFormatException($"'{key}' is not a 32-bit integer.");
    }

    public static long GetInt64(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return 0;
        }

        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)
            ? number
            : throw new BackendFormatException($"'{key}' is not a 64-bit integer.");
    }

    /// <summary>Writes one JSON object; a null string is written as an empty string.</summary>
    public static string WriteObject(Action<Utf8JsonWriter> writeMembers)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writeMembers(writer);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static void WriteText(this Utf8JsonWriter writer, string key, string? value) => writer.WriteString(key, value ?? string.Empty);
}
