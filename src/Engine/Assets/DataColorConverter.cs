/*
 * Converts between JSON values and Color for System.Text.Json, which calls Read with the reader on
 * the value's first token. Read picks a form by that token and leaves the reader on the value's
 * last token, as the serializer requires. Write emits just the four-number array, which Read
 * accepts back. The converter holds no state, and malformed input surfaces as an exception, not a
 * fallback colour.
 */
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Engine.Assets;

/// <summary>
/// Colours in data files: an object {"R","G","B","A"} (any case), "#RRGGBB[AA]", or an array of 3 or 4 numbers
/// (the forms the material files use).
/// </summary>
internal sealed class DataColorConverter : System.Text.Json.Serialization.JsonConverter<Color>
{
    public override Color Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case System.Text.Json.JsonTokenType.String:
                return Color.TryParseHtml(reader.GetString(), out var c)
                    ? c
                    : throw new System.Text.Json.JsonException($"'{reader.GetString()}' is not a colour; use \"#RRGGBB[AA]\".");
            case System.Text.Json.JsonTokenType.StartArray:
            {
                Span<float> parts = stackalloc float[4];
                var n = 0;
                // Stops on EndArray with n as the count: [1, 0.5, 0] ends with n = 3 and gets
                // alpha 1, while [1, 0.5] ends with n = 2 and throws below.
                while (reader.Read() && reader.TokenType != System.Text.Json.JsonTokenType.EndArray)
                {
                    // The n check must come before the store, since a fifth number would index
                    // past the four-element span.
                    if (n >= 4 || reader.TokenType != System.Text.Json.JsonTokenType.Number)
                    {
                        throw new System.Text.Json.JsonException("A colour array holds 3 or 4 numbers.");
                    }

                    parts[n++] = reader.GetSingle();
                }

                return n is 3 or 4 ? new Color(parts[0], parts[1], parts[2], n == 4 ? parts[3] : 1f)
                    : throw new System.Text.Json.JsonException("A colour array holds 3 or 4 numbers.");
            }

            case System.Text.Json.JsonTokenType.StartObject:
            {
                // Keys left out keep these values, so {"R":1} gives opaque red and {} opaque
                // black.
                float r = 0f, g = 0f, b = 0f, a = 1f;
                while (reader.Read() && reader.TokenType != System.Text.Json.JsonTokenType.EndObject)
                {
                    var name = reader.GetString() ?? string.Empty;
                    reader.Read();
                    // Quoted numbers are accepted too; the invariant culture makes "0.5" parse
                    // alike under any system locale.
                    var v = reader.TokenType == System.Text.Json.JsonTokenType.String
                        ? float.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                        : reader.GetSingle();
                    // An unknown key is ignored, though its value must still read as a number; of
                    // duplicate keys, "R" and "r" included, the last wins.
                    switch (name.ToLowerInvariant())
                    {
                        case "r": r = v; break;
                        case "g": g = v; break;
                        case "b": b = v; break;
                        case "a": a = v; break;
                    }
                }

                return new Color(r, g, b, a);
            }

            default:
                throw new System.Text.Json.JsonException("Expected a colour.");
        }
    }

    public override void Write(System.Text.Json.Utf8JsonWriter writer, Color value, System.Text.Json.JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.R);
        writer.WriteNumberValue(value.G);
        writer.WriteNumberValue(value.B);
        writer.WriteNumberValue(value.A);
        writer.WriteEndArray();
    }
}
