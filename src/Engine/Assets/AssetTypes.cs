namespace VaskKrevlin.Engine;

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
