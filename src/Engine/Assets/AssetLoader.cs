using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Assets;

/// <summary>
/// Loads assets by string address and counts the handles given out, in the current context's
/// <see cref="AssetIndex"/> (which documents addresses, files and generators).
/// </summary>
public static class AssetLoader
{
    /// <summary>The loader's name in messages about it.</summary>
    public const string SystemName = "AssetLoader";

    private static AssetIndex Index => EngineContext.Current.Assets;

    /// <summary>The folder the file catalogue is read from: "assets" next to the program unless set.</summary>
    public static string RootDirectory { get => Index.RootDirectory; set => Index.RootDirectory = value; }

    public static bool IsInitialized => Index.IsInitialized;

    /// <summary>Addresses of the file catalogue (after initialisation), for tools and diagnostics.</summary>
    public static IReadOnlyCollection<string> FileAddresses => Index.FileAddresses;

    /// <summary>Reads the file catalogue. Safe to call again: it re-reads the folder.</summary>
    public static AssetInitOperation InitializeAsync() => Index.InitializeAsync();

    /// <summary>Registers a generator that makes the asset at <paramref name="address"/> on its first load.</summary>
    public static void Register<T>(string address, Func<T> factory) where T : class => Index.Register(address, factory);

    public static bool IsRegistered(string address) => Index.IsRegistered(address);

    /// <summary>Loads the asset at <paramref name="address"/> as <typeparamref name="T"/> (see <see cref="AssetIndex.LoadAssetAsync{T}"/>).</summary>
    public static AssetHandle<T> LoadAssetAsync<T>(string address) where T : class => Index.LoadAssetAsync<T>(address);

    /// <summary>Shorthand for a load that is waited for at once; a load that broke (not a plain miss) is logged.</summary>
    public static T? Load<T>(string address, out AssetHandle<T> handle) where T : class => Index.Load(address, out handle);

    /// <summary>Gives a handle back; the asset is unloaded when no handle holds it. Releasing twice is ignored.</summary>
    public static void Release(AssetHandle? handle) => Index.Release(handle);

    /// <summary>How many handles hold the asset of this type at this address (0: not loaded).</summary>
    public static int ReferenceCount<T>(string address) where T : class => Index.ReferenceCount<T>(address);

    public static int LoadedCount => Index.LoadedCount;

    /// <summary>Unloads everything and forgets generators and the catalogue (tests).</summary>
    public static void Reset() => Index.Reset();
}
