
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// The one place where an address becomes a loaded visual asset: a synchronous cache over the asset loader, keyed by
/// kind and exact address, with every asset tagged by the scopes that asked for it. An asset is unloaded when the
/// last scope holding it is released. A miss is retried once at the legacy address of the table.
/// </summary>
public static partial class VisualAssetService
{
    public enum AssetKind : byte
    {
        Material = 0,
        Sprite = 1,
        Texture = 2,
        Text = 3,
        SpriteCollection = 4,
        DataAsset = 5,
    }

    /// <summary>The cache key: the address exactly as the caller passed it, compared by ordinal.</summary>
    public readonly struct AssetKey : IEquatable<AssetKey>
    {
        public readonly AssetKind kind;
        public readonly string address;

        public AssetKey(AssetKind kind, string address)
        {
            this.kind = kind;
            this.address = address ?? string.Empty;
        }

        public bool Equals(AssetKey other) => kind == other.kind && string.Equals(address, other.address, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is AssetKey k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(kind, StringComparer.Ordinal.GetHashCode(address));

        public override string ToString() => $"{kind} {address}";
    }

    public interface IAssetRecord
    {
        /// <summary>Drops the scope; true when no scope is left.</summary>
        bool RemoveScope(VisualAssetScope scope);

        /// <summary>Gives the loader's handle back.</summary>
        void Release();
    }

    public sealed class AssetRecord<T> : IAssetRecord where T : class
    {
        public readonly AssetHandle handle;
        public readonly HashSet<VisualAssetScope> scopes = new();

        public AssetRecord(AssetHandle handle, T asset)
        {
            this.handle = handle;
            Asset = asset;
        }

        public T Asset { get; }

        public void AddScope(VisualAssetScope scope) => scopes.Add(scope);

        public bool RemoveScope(VisualAssetScope scope)
        {
            scopes.Remove(scope);
            return scopes.Count == 0;
        }

        public void Release() => AssetLoader.Release(handle);
    }

    public sealed class SpriteCollectionRecord : IAssetRecord
    {
        public readonly AssetHandle handle;
        public readonly HashSet<VisualAssetScope> scopes = new();

        public SpriteCollectionRecord(AssetHandle handle, Sprite[] sprites)
        {
            this.handle = handle;
            Sprites = sprites;
        }

        public Sprite[] Sprites { get; }

        public void AddScope(VisualAssetScope scope) => scopes.Add(scope);

        public bool RemoveScope(VisualAssetScope scope)
        {
            scopes.Remove(scope);
            return scopes.Count == 0;
        }

        public void Release() => AssetLoader.Release(handle);
    }

    // The cache lives in the runtime context beside the asset index it holds handles of.
    private sealed class State
    {
        public readonly Dictionary<AssetKey, IAssetRecord> AssetCache = new();
        public readonly Dictionary<VisualAssetScope, HashSet<AssetKey>> ScopeAssets = new();
        public bool LoaderInitialized;
        public Action? InitializeOverride;
    }

    private static State Current => EngineContext.Current.Part(static _ => new State());

    private static Dictionary<AssetKey, IAssetRecord> AssetCache => Current.AssetCache;

    private static Dictionary<VisualAssetScope, HashSet<AssetKey>> ScopeAssets => Current.ScopeAssets;

    private static bool LoaderInitialized { get => Current.LoaderInitialized; set => Current.LoaderInitialized = value; }

    /// <summary>Replaces the loader's initialisation (tests of a failing start).</summary>
    internal static Action? InitializeOverride { get => Current.InitializeOverride; set => Current.InitializeOverride = value; }

    public static Material? GetMaterial(string address, VisualAssetScope scope) => GetAsset<Material>(address, scope);

    public static Sprite? GetSprite(string address, VisualAssetScope scope) => GetAsset<Sprite>(address, scope);

    public static Texture2D? GetTexture(string address, VisualAssetScope scope) => GetAsset<Texture2D>(address, scope);

    public static TextAsset? GetText(string address, VisualAssetScope scope) => GetAsset<TextAsset>(address, scope);

    /// <summary>The typed load: a material, sprite, texture, text or data-asset type; null on any failure.</summary>
    public static T? GetAsset<T>(string address, VisualAssetScope scope) where T : class
    {
        var kind = KindOf(typeof(T));
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }

        EnsureInitialized();
        var key = new AssetKey(kind, address);
        var typeName = typeof(T).Name;
        if (AssetCache.TryGetValue(key, out var cached))
        {
            if (cached is AssetRecord<T> same)
            {
                same.AddScope(scope);
                AddToScope(scope, key);
                return same.Asset;
            }

            Log.Error("Visual asset cache collision for " + typeName + ": " + address);
            return null;
        }

        var handle = AssetLoader.LoadAssetAsync<T>(address);
        if (Broke(handle, out var failure))
        {
            AssetLoader.Release(handle);
            LogLoadFailure(address, typeName, failure);
            return null;
        }

        var asset = handle.WaitForCompletion();
        if (asset == null)
        {
            // One retry only: the legacy address is never looked up again.
            var legacy = ResolveLegacyAddress(address);
            if (!string.IsNullOrWhiteSpace(legacy) && !string.Equals(legacy, address, StringComparison.Ordinal))
            {
                AssetLoader.Release(handle);
                handle = AssetLoader.LoadAssetAsync<T>(legacy);
                if (Broke(handle, out failure))
                {
                    AssetLoader.Release(handle);
                    LogLoadFailure(address, typeName, failure);
                    return null;
                }

                asset = handle.WaitForCompletion();
            }
        }

        if (asset == null)
        {
            AssetLoader.Release(handle);
            Log.Error("Visual asset load returned null for " + typeName + ": " + address);
            return null;
        }

        var record = new AssetRecord<T>(handle, asset);
        record.AddScope(scope);
        AssetCache[key] = record;
        AddToScope(scope, key);
        return asset;
    }

    /// <summary>All sprites of a collection; never null, empty on failure.</summary>
    public static Sprite[] GetSprites(string address, VisualAssetScope scope)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return Array.Empty<Sprite>();
        }

        EnsureInitialized();
        var key = new AssetKey(AssetKind.SpriteCollection, address);
        if (AssetCache.TryGetValue(key, out var cached))
        {
            if (cached is SpriteCollectionRecord collection)
            {
                collection.AddScope(scope);
                AddToScope(scope, key);
                return collection.Sprites;
            }

            Log.Error("Visual asset cache collision for sprite collection: " + address);
            return Array.Empty<Sprite>();
        }

        var handle = AssetLoader.LoadAssetAsync<Sprite[]>(address);
        if (Broke(handle, out var failure))
        {
            AssetLoader.Release(handle);
            Log.Error("Failed to load visual sprite collection at address '" + address + "': " + failure!.Message);
            return Array.Empty<Sprite>();
        }

        var sprites = handle.WaitForCompletion();
        if (sprites == null || sprites.Length == 0)
        {
            AssetLoader.Release(handle);
            return Array.Empty<Sprite>();
        }

        var record = new SpriteCollectionRecord(handle, sprites);
        record.AddScope(scope);
        AssetCache[key] = record;
        AddToScope(scope, key);
        return sprites;
    }

    /// <summary>One named sprite of a collection: "collection[name]" first, then the collection's sprites by exact name.</summary>
    public static Sprite? GetSpriteFromCollection(string collectionAddress, string spriteName, VisualAssetScope scope)
    {
        if (string.IsNullOrWhiteSpace(collectionAddress) || string.IsNullOrWhiteSpace(spriteName))
        {
            return null;
        }

        var direct = GetSprite(collectionAddress + "[" + spriteName + "]", scope);
        if (direct != null)
        {
            return direct;
        }

        foreach (var sprite in GetSprites(collectionAddress, scope))
        {
            if (sprite != null && string.Equals(sprite.Name, spriteName, StringComparison.Ordinal))
            {
                return sprite;
            }
        }

        return null;
    }

    public static bool IsLoaded(string address, VisualAssetScope scope)
    {
        if (address == null || !ScopeAssets.TryGetValue(scope, out var keys))
        {
            return false;
        }

        for (var kind = AssetKind.Material; kind <= AssetKind.DataAsset; kind++)
        {
            var key = new AssetKey(kind, address);
            if (AssetCache.ContainsKey(key) && keys.Contains(key))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Drops the scope from everything it holds and unloads what no scope holds any more.</summary>
    public static void ReleaseScope(VisualAssetScope scope)
    {
        if (!ScopeAssets.TryGetValue(scope, out var keys))
        {
            return;
        }

        foreach (var key in keys.ToArray())
        {
            if (AssetCache.TryGetValue(key, out var record) && record.RemoveScope(scope))
            {
                record.Release();
                AssetCache.Remove(key);
            }
        }

        ScopeAssets.Remove(scope);
    }

    /// <summary>How many assets the cache holds (diagnostics and tests).</summary>
    public static int CachedCount => AssetCache.Count;

    /// <summary>Releases every scope and forgets the loader's initialisation (tests, and a fresh runtime).</summary>
    public static void ReleaseAll()
    {
        foreach (var scope in ScopeAssets.Keys.ToArray())
        {
            ReleaseScope(scope);
        }

        foreach (var record in AssetCache.Values.ToArray())
        {
            record.Release();
        }

        AssetCache.Clear();
        ScopeAssets.Clear();
        LoaderInitialized = false;
    }

    private static AssetKind KindOf(Type t)
    {
        if (t == typeof(Material)) return AssetKind.Material;
        if (t == typeof(Sprite)) return AssetKind.Sprite;
        if (t == typeof(Texture2D)) return AssetKind.Texture;
        if (t == typeof(TextAsset)) return AssetKind.Text;
        if (typeof(DataAsset).IsAssignableFrom(t)) return AssetKind.DataAsset;
        throw new NotSupportedException("Visual asset type is not supported by the cache: " + t.Name);
    }

    private static void EnsureInitialized()
    {
        if (LoaderInitialized)
        {
            return;
        }

        try
        {
            if (InitializeOverride != null)
            {
                InitializeOverride();
            }
            else
            {
                AssetLoader.InitializeAsync().WaitForCompletion();
            }

            LoaderInitialized = true;
        }
        catch (Exception e)
        {
            // The flag stays false so the next load tries again; this load goes on regardless. An unreadable
            // folder is one line; anything else is a fault of ours and keeps its stack.
            var what = "Failed to initialize " + AssetLoader.SystemName + " for visual asset loading";
            if (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(what + ": " + e.Message);
            }
            else
            {
                Log.Exception(e, what);
            }
        }
    }

    /// <summary>A load that threw inside the loader, as opposed to a plain miss (nothing at the address, or another type).</summary>
    private static bool Broke(AssetHandle handle, out Exception? failure)
    {
        failure = handle.ResultObject == null ? handle.OperationException : null;
        if (failure is null or AssetNotFoundException or InvalidCastException)
        {
            failure = null;
            return false;
        }

        return true;
    }

    private static void LogLoadFailure(string address, string typeName, Exception? failure) =>
        Log.Error("Failed to load visual asset '" + address + "' as " + typeName + ": " + failure?.Message);

    private static void AddToScope(VisualAssetScope scope, AssetKey key)
    {
        if (!ScopeAssets.TryGetValue(scope, out var set))
        {
            set = new HashSet<AssetKey>();
            ScopeAssets[scope] = set;
        }

        set.Add(key);
    }
}
