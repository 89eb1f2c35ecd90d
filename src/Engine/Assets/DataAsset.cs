namespace VaskKrevlin.Engine.Assets;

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
