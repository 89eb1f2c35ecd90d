using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Engine.Assets;

/// <summary>A text file or generated text loaded by address.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text ?? string.Empty;
    }

    public string Name { get; }

    public string Text { get; }

    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);

    public override string ToString() => Name;
}

/// <summary>
/// Base of data assets: plain settings objects loaded by address, from a generator or from a
/// <c>.data.json</c> file whose "type" names the class and whose "data" holds its fields (field names are the keys).
/// </summary>
public abstract class DataAsset
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);

    /// <summary>The asset's name (its address unless the data sets one).</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>True from the load until the loader unloads it.</summary>
    public bool IsEnabled { get; private set; }

    /// <summary>True once the loader has unloaded it; a destroyed asset reads as missing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Runs when the loader has made the asset (after its fields are read).</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs when the asset is unloaded, before <see cref="OnDestroy"/>.</summary>
    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void NotifyEnabled()
    {
        if (IsEnabled || IsDestroyed)
        {
            return;
        }

        IsEnabled = true;
        OnEnable();
    }

    internal void NotifyUnloaded()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (IsEnabled)
        {
            IsEnabled = false;
            OnDisable();
        }

        IsDestroyed = true;
        OnDestroy();
    }

    /// <summary>Lets data files name <typeparamref name="T"/> by <paramref name="name"/> (its class name by default).</summary>
    public static void Register<T>(string? name = null) where T : DataAsset
    {
        lock (Gate)
        {
            Registered[name ?? typeof(T).Name] = typeof(T);
        }
    }

    /// <summary>A registered name, else a loaded class deriving from <see cref="DataAsset"/> with that name or full name.</summary>
    internal static Type? FindType(string name)
    {
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out var t))
            {
                return t;
            }
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = e.Types.Where(x => x != null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (type is { IsAbstract: false } && typeof(DataAsset).IsAssignableFrom(type)
                    && (type.Name == name || type.FullName == name))
                {
                    return type;
                }
            }
        }

        return null;
    }

    public override string ToString() => $"{GetType().Name} {Name}";
}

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
                while (reader.Read() && reader.TokenType != System.Text.Json.JsonTokenType.EndArray)
                {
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
                float r = 0f, g = 0f, b = 0f, a = 1f;
                while (reader.Read() && reader.TokenType != System.Text.Json.JsonTokenType.EndObject)
                {
                    var name = reader.GetString() ?? string.Empty;
                    reader.Read();
                    var v = reader.TokenType == System.Text.Json.JsonTokenType.String
                        ? float.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                        : reader.GetSingle();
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
