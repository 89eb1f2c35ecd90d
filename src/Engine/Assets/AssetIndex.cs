/*
 * Resolves string addresses to assets and shares each loaded asset among its handles by reference
 * count. LoadAssetAsync picks a bucket from the requested type, and Acquire either raises the
 * count of an existing entry or has Create build one from a generator, a catalogue file, the
 * default shader or a sprite inside a collection. Release lowers the count through ReleaseEntry,
 * which at zero unloads the asset and then gives back the entries it depends on. Loads and
 * releases run under one lock, and the file catalogue is read on the first load if InitializeAsync
 * has not been called.
 */
using System.Numerics;
using System.Text.Json;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Assets;

/// <summary>
/// Loads sprites, sprite collections, materials, shaders, textures, text and data assets by string address and
/// counts the handles given out; an asset is unloaded when its last handle is released.
/// <para>
/// Addresses come from two places: files under <see cref="RootDirectory"/> (the address is the path below it with
/// '/' separators and without the extension: <c>.material.json</c> materials, <c>.data.json</c> data assets,
/// <c>.glsl</c> shaders (with <c>#include "name.glsl"</c> lines, see <see cref="ShaderIncludes"/>), <c>.txt</c>/<c>.json</c>/<c>.csv</c> text; <c>catalog.json</c> may add aliases) and
/// generators registered in code with <see cref="Register{T}"/>, which win over files. A sprite inside a
/// collection is addressed as <c>collection[name]</c>. Addresses compare exactly (ordinal).
/// </para>
/// Everything runs synchronously on the main thread; the operations only look asynchronous. Each
/// <see cref="Runtime.EngineContext"/> has its own index; <see cref="AssetLoader"/> reaches the current one.
/// </summary>
public sealed class AssetIndex
{
    private const string CatalogFileName = "catalog.json";

    /// <summary>
    /// Held while loads and releases change the dictionaries and counts. C# locks are re-entrant,
    /// which loading relies on: reading a material under this lock calls LoadAssetAsync again on
    /// the same thread.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, Func<object>> generators = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the address as requested, not by what an alias resolves to, so an alias and its
    /// target get separate entries with separate counts.
    /// </summary>
    private readonly Dictionary<(Bucket, string), Entry> loaded = new();
    /// <summary>
    /// Maps an address to the full path of its file. A scan builds new dictionaries for files and
    /// aliases, which replace these two together once it has succeeded.
    /// </summary>
    private Dictionary<string, string> files = new(StringComparer.Ordinal);
    private Dictionary<string, string> aliases = new(StringComparer.Ordinal);
    private string? rootDirectory;
    private bool initialized;

    /// <summary>
    /// The kind of asset asked for. It is half of the key in the loaded table, so one address can
    /// be loaded as, say, a texture and a sprite at the same time, with an entry for each.
    /// </summary>
    private enum Bucket
    {
        Sprite,
        SpriteCollection,
        Texture,
        Material,
        Shader,
        Text,
        Data,
    }

    /// <summary>
    /// One loaded asset and what is needed to let it go. Handles point at it through
    /// AssetHandle.Entry, and several handles may share one.
    /// </summary>
    private sealed class Entry
    {
        public required (Bucket Bucket, string Address) Key;
        public required object Asset;
        /// <summary>
        /// Number of references held by callers' handles and by the Dependencies of other entries.
        /// Acquire raises it and ReleaseEntry lowers it.
        /// </summary>
        public int References;
        /// <summary>
        /// Set by Acquire, so that Release can route a handle back to the index whose table and
        /// count it belongs to.
        /// </summary>
        public AssetIndex? Owner;
        /// <summary>
        /// Handles this entry holds on other assets, such as a material's shader and textures or a
        /// sub-sprite's collection. They keep those assets loaded for as long as this one is.
        /// </summary>
        public readonly List<AssetHandle> Dependencies = new();
        /// <summary>
        /// Frees what the asset owns, run when the last reference goes. It is null where this entry
        /// has nothing of its own to free, as for text, shaders and sub-sprites.
        /// </summary>
        public Action? Unload;
    }

    /// <summary>The folder the file catalogue is read from: "assets" next to the program unless set.</summary>
    public string RootDirectory
    {
        // The default is searched for on first use and then remembered until the property is set
        // or Reset is called.
        get => rootDirectory ??= FindDefaultRoot();
        set
        {
            lock (gate)
            {
                rootDirectory = value;
                // Makes the next load scan the new folder. Assets already loaded stay as they are.
                initialized = false;
            }
        }
    }

    public bool IsInitialized => initialized;

    /// <summary>Addresses of the file catalogue (after initialisation), for tools and diagnostics.</summary>
    public IReadOnlyCollection<string> FileAddresses => files.Keys;

    /// <summary>Reads the file catalogue. Safe to call again: it re-reads the folder.</summary>
    public AssetInitOperation InitializeAsync()
    {
        lock (gate)
        {
            try
            {
                // Both dictionaries are complete before either field is assigned, so a failed scan
                // leaves the previous catalogue in place.
                var (found, alias) = ScanCatalog(RootDirectory);
                files = found;
                aliases = alias;
                initialized = true;
                return new AssetInitOperation(AssetStatus.Succeeded, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                // The initialized flag is not touched here. If it was false it stays false, and
                // the next load tries the scan again.
                return new AssetInitOperation(AssetStatus.Failed, e);
            }
        }
    }

    /// <summary>Registers a generator that makes the asset at <paramref name="address"/> on its first load.</summary>
    public void Register<T>(string address, Func<T> factory) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(factory);
        lock (gate)
        {
            // Registering an address again replaces its generator. An asset already loaded from
            // the old one is still handed out until its last handle is released; the next load
            // after that runs the new one.
            generators[address] = () => factory();
        }
    }

    /// <summary>
    /// Answers from the generators and the catalogue as last read, without starting a scan. Sprites
    /// addressed as collection[name] are not looked up here.
    /// </summary>
    public bool IsRegistered(string address)
    {
        lock (gate)
        {
            return generators.ContainsKey(address) || files.ContainsKey(Resolve(address));
        }
    }

    /// <summary>
    /// Loads the asset at <paramref name="address"/> as <typeparamref name="T"/>: <see cref="Sprite"/>,
    /// <c>Sprite[]</c> (a collection), <see cref="Texture2D"/>, <see cref="Material"/>, <see cref="Shader"/>,
    /// <see cref="TextAsset"/> or a <see cref="DataAsset"/> type. A missing address or a wrong type gives a failed
    /// handle with a null result; release it like any other.
    /// </summary>
    public AssetHandle<T> LoadAssetAsync<T>(string address) where T : class
    {
        lock (gate)
        {
            if (string.IsNullOrWhiteSpace(address))
            {
                return new AssetHandle<T>(address ?? string.Empty, null, new ArgumentException("The address is blank."), null);
            }

            // A failed scan is not reported through this handle. The load carries on with the
            // generators and whatever catalogue there is, so generated assets still work without a
            // readable folder.
            if (!initialized)
            {
                InitializeAsync();
            }

            Bucket bucket;
            try
            {
                // Done before anything is acquired, so an unsupported type fails without touching
                // a count.
                bucket = BucketOf(typeof(T));
            }
            catch (NotSupportedException e)
            {
                return new AssetHandle<T>(address, null, e, null);
            }

            try
            {
                var entry = Acquire(bucket, address);
                if (entry == null)
                {
                    return new AssetHandle<T>(address, null, new AssetNotFoundException($"No {typeof(T).Name} at address '{address}'."), null);
                }

                // Data assets of different types share one bucket, so the entry found can be of
                // another type than T. Acquire has already counted this request, so the reference
                // is given back before failing; if it was the only one, the asset is unloaded
                // again.
                if (entry.Asset is not T typed)
                {
                    ReleaseEntry(entry);
                    return new AssetHandle<T>(address, null,
                        new InvalidCastException($"The asset at '{address}' is a {entry.Asset.GetType().Name}, not a {typeof(T).Name}."), null);
                }

                return new AssetHandle<T>(address, typed, null, entry);
            }
            catch (Exception e) when (e is IOException or JsonException or FormatException or KeyNotFoundException or InvalidDataException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
            {
                // The caller reports it: callers with their own failure messages would otherwise log twice.
                return new AssetHandle<T>(address, null, e, null);
            }
        }
    }

    /// <summary>Shorthand for a load that is waited for at once; a load that broke (not a plain miss) is logged.</summary>
    public T? Load<T>(string address, out AssetHandle<T> handle) where T : class
    {
        handle = LoadAssetAsync<T>(address);
        // Misses, wrong types and blank addresses stay silent, because the caller can see them
        // from the null result and the handle. Other failures, such as broken JSON or an
        // unreadable file, are logged here because LoadAssetAsync itself does not log them.
        if (handle.Result == null && handle.OperationException is { } e and not AssetNotFoundException and not InvalidCastException
            && !string.IsNullOrWhiteSpace(address))
        {
            Log.Error($"Could not load asset '{address}' as {typeof(T).Name}: {e.Message}");
        }

        return handle.WaitForCompletion();
    }

    /// <summary>Gives a handle back; the asset is unloaded when no handle holds it. Releasing twice is ignored.</summary>
    public void Release(AssetHandle? handle)
    {
        if (handle == null)
        {
            return;
        }

        // A handle goes back to the index that gave it out, whichever context is current now.
        if (handle.Entry is Entry { Owner: { } owner } && !ReferenceEquals(owner, this))
        {
            // The hand-over comes before this index takes its own lock, so Release does not itself
            // hold two locks at once.
            owner.Release(handle);
            return;
        }

        lock (gate)
        {
            if (!handle.IsValid)
            {
                Log.Warning($"Asset handle for '{handle.Address}' was already released.");
                return;
            }

            // Marked before the count is lowered, so Result reads null from here on and a second
            // Release stops at the check above instead of lowering the count twice.
            handle.IsValid = false;
            // The handle of a failed load has no entry: it is marked invalid and there is no
            // reference to give back.
            if (handle.Entry is Entry entry)
            {
                ReleaseEntry(entry);
            }
        }
    }

    /// <summary>How many handles hold the asset of this type at this address (0: not loaded).</summary>
    public int ReferenceCount<T>(string address) where T : class
    {
        lock (gate)
        {
            // Looks under the exact address given, without following aliases. The count includes
            // references held by other assets, such as materials using a texture. A type that
            // BucketOf does not know throws here instead of giving 0.
            return loaded.TryGetValue((BucketOf(typeof(T)), address), out var e) ? e.References : 0;
        }
    }

    public int LoadedCount
    {
        get
        {
            lock (gate)
            {
                return loaded.Count;
            }
        }
    }

    /// <summary>Unloads everything and forgets generators and the catalogue (tests).</summary>
    public void Reset()
    {
        lock (gate)
        {
            // Loops over a copy, because ReleaseEntry removes entries from the table while the
            // loop runs.
            foreach (var entry in loaded.Values.ToArray())
            {
                // Setting the count to 1 makes the single release below reach zero however many
                // handles are still out.
                entry.References = 1;
                ReleaseEntry(entry);
            }

            loaded.Clear();
            generators.Clear();
            files = new Dictionary<string, string>(StringComparer.Ordinal);
            aliases = new Dictionary<string, string>(StringComparer.Ordinal);
            rootDirectory = null;
            initialized = false;
        }
    }

    /// <summary>
    /// Types are matched exactly except for data assets, where derived types share the Data bucket.
    /// The same address asked for as two data types therefore finds one entry, and LoadAssetAsync
    /// checks the type afterwards.
    /// </summary>
    private static Bucket BucketOf(Type t)
    {
        if (t == typeof(Sprite)) return Bucket.Sprite;
        if (t == typeof(Sprite[])) return Bucket.SpriteCollection;
        if (t == typeof(Texture2D)) return Bucket.Texture;
        if (t == typeof(Material)) return Bucket.Material;
        if (t == typeof(Shader)) return Bucket.Shader;
        if (t == typeof(TextAsset)) return Bucket.Text;
        if (typeof(DataAsset).IsAssignableFrom(t)) return Bucket.Data;
        throw new NotSupportedException($"Assets of type {t.Name} cannot be loaded by address.");
    }

    /// <summary>
    /// Follows one step only: with a aliased to b and b to c, a resolves to b. An address without
    /// an alias comes back as the same string instance, which Create relies on.
    /// </summary>
    private string Resolve(string address) => aliases.TryGetValue(address, out var target) ? target : address;

    /// <summary>
    /// Returns the entry with one reference added for the caller, who must wrap it in a handle or
    /// pass it to ReleaseEntry. Null means nothing fits the address, and then no count has changed.
    /// The caller holds the lock.
    /// </summary>
    private Entry? Acquire(Bucket bucket, string address)
    {
        if (loaded.TryGetValue((bucket, address), out var existing))
        {
            existing.References++;
            return existing;
        }

        var entry = Create(bucket, address);
        if (entry == null)
        {
            return null;
        }

        entry.References = 1;
        entry.Owner = this;
        // Stored only after Create has returned, so a load that fails or throws leaves no entry
        // behind in the table.
        loaded[(bucket, address)] = entry;
        // The entry is already in the table here, so a load of the same address made during
        // NotifyEnabled finds it instead of building another. NotifyUnloaded is the counterpart,
        // run through Unload.
        if (entry.Asset is DataAsset data)
        {
            data.NotifyEnabled();
        }

        return entry;
    }

    /// <summary>
    /// Drops one reference and, at zero, takes the asset apart. The caller holds the lock.
    /// </summary>
    private void ReleaseEntry(Entry entry)
    {
        entry.References--;
        if (entry.References > 0)
        {
            return;
        }

        // Removed before unloading, so a load made while Unload runs builds a fresh asset instead
        // of getting the one being destroyed.
        loaded.Remove(entry.Key);
        try
        {
            // The asset goes before its dependencies, so a material is destroyed while its shader
            // and textures are still loaded. An exception is logged rather than passed on, so that
            // the dependencies below are still given back.
            entry.Unload?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Unloading '{entry.Key.Address}'");
        }

        foreach (var dependency in entry.Dependencies)
        {
            if (dependency.IsValid)
            {
                // The same steps as in Release, without its warning for handles already released.
                // The recursion ends at entries that have no dependencies or still have other
                // holders.
                dependency.IsValid = false;
                if (dependency.Entry is Entry d)
                {
                    ReleaseEntry(d);
                }
            }
        }
    }

    /// <summary>
    /// Tries the sources in order of precedence. The first source that knows the address decides:
    /// if a generator or file there does not suit the bucket, the result is a miss and later
    /// sources are not tried.
    /// </summary>
    private Entry? Create(Bucket bucket, string address)
    {
        if (generators.TryGetValue(address, out var generator))
        {
            return FromGenerated(bucket, address, generator());
        }

        var resolved = Resolve(address);
        // Lets an alias point at a generator. The reference check skips a second, identical lookup
        // when Resolve found no alias.
        if (!ReferenceEquals(resolved, address) && generators.TryGetValue(resolved, out generator))
        {
            return FromGenerated(bucket, address, generator());
        }

        if (files.TryGetValue(resolved, out var path))
        {
            return FromFile(bucket, address, resolved, path);
        }

        // Comes after generators and files, so either can take the place of the default shader at
        // its address. The entry has no Unload, because the default shader is shared and not made
        // by this load.
        if (bucket == Bucket.Shader && address == Shader.Default.Name)
        {
            return new Entry { Key = (bucket, address), Asset = Shader.Default };
        }

        if (bucket == Bucket.Sprite && TrySplitSubAsset(address, out var collection, out var name))
        {
            return SubSprite(address, collection, name);
        }

        return null;
    }

    /// <summary>
    /// Splits collection[name] at the last opening bracket: ui/icons[star] gives ui/icons and star.
    /// Both parts need at least one character, so [star] and ui/icons[] are refused.
    /// </summary>
    private static bool TrySplitSubAsset(string address, out string collection, out string name)
    {
        collection = name = string.Empty;
        var open = address.LastIndexOf('[');
        if (open <= 0 || !address.EndsWith(']') || open > address.Length - 3)
        {
            return false;
        }

        collection = address[..open];
        name = address[(open + 1)..^1];
        return true;
    }

    private Entry? SubSprite(string address, string collection, string name)
    {
        // Takes a reference on the whole collection, loading it if needed. It must end up either
        // in the new entry's Dependencies or back through ReleaseEntry, as in the miss below.
        var entry = Acquire(Bucket.SpriteCollection, collection);
        if (entry == null)
        {
            return null;
        }

        var sprite = ((Sprite[])entry.Asset).FirstOrDefault(s => s != null && string.Equals(s.Name, name, StringComparison.Ordinal));
        if (sprite == null)
        {
            ReleaseEntry(entry);
            return null;
        }

        var result = new Entry { Key = (Bucket.Sprite, address), Asset = sprite };
        // The handle is built directly because Acquire has already counted the reference;
        // LoadAssetAsync would count it a second time. It keeps the collection's texture alive
        // while the sub-sprite is in use.
        result.Dependencies.Add(new AssetHandle<Sprite[]>(collection, (Sprite[])entry.Asset, null, entry));
        return result;
    }

    /// <summary>
    /// Fits what a generator made to the kind that was asked for, wrapping a texture as a sprite or
    /// a string as a TextAsset where needed. A null or a pair not listed counts as a miss. The new
    /// entry takes over the made textures, materials and data assets and frees them in Unload.
    /// </summary>
    private static Entry? FromGenerated(Bucket bucket, string address, object? made)
    {
        if (made == null)
        {
            return null;
        }

        var key = (bucket, address);
        switch (bucket, made)
        {
            case (Bucket.Sprite, Sprite s):
                return new Entry { Key = key, Asset = s, Unload = () => DestroyTextures(new[] { s }) };
            case (Bucket.Sprite, Sprite[] many) when many.Length > 0 && many[0] != null:
                // The first sprite is handed out, but the textures of the whole array are
                // destroyed on unload, since the rest of the array is not reachable through the
                // handle.
                return new Entry { Key = key, Asset = many[0], Unload = () => DestroyTextures(many) };
            case (Bucket.Sprite, Texture2D t):
                return new Entry { Key = key, Asset = Sprite.Create(t, name: LastSegment(address)), Unload = () => DestroyTexture(t) };
            case (Bucket.SpriteCollection, Sprite[] many):
                var list = many.Where(x => x != null).ToArray();
                // Null elements are dropped, and a collection left empty counts as not found.
                return list.Length == 0 ? null : new Entry { Key = key, Asset = list, Unload = () => DestroyTextures(list) };
            case (Bucket.SpriteCollection, Sprite s):
                return new Entry { Key = key, Asset = new[] { s }, Unload = () => DestroyTextures(new[] { s }) };
            case (Bucket.SpriteCollection, Texture2D t):
                return new Entry { Key = key, Asset = new[] { Sprite.Create(t, name: LastSegment(address)) }, Unload = () => DestroyTexture(t) };
            case (Bucket.Texture, Texture2D t):
                return new Entry { Key = key, Asset = t, Unload = () => DestroyTexture(t) };
            case (Bucket.Material, Material m):
                return new Entry { Key = key, Asset = m, Unload = m.Destroy };
            case (Bucket.Shader, Shader sh):
                return new Entry { Key = key, Asset = sh };
            case (Bucket.Text, TextAsset text):
                return new Entry { Key = key, Asset = text };
            case (Bucket.Text, string text):
                return new Entry { Key = key, Asset = new TextAsset(LastSegment(address), text) };
            case (Bucket.Data, DataAsset data):
                return new Entry { Key = key, Asset = data, Unload = data.NotifyUnloaded };
            default:
                return null;
        }
    }

    private static void DestroyTextures(IEnumerable<Sprite> sprites)
    {
        // Sprites of one sheet usually share a texture; Distinct has it destroyed once.
        foreach (var t in sprites.Where(s => s != null).Select(s => s.Texture).Distinct())
        {
            DestroyTexture(t);
        }
    }

    private static void DestroyTexture(Texture2D t)
    {
        // The shared white texture outlives every load.
        if (!ReferenceEquals(t, Texture2D.White))
        {
            t.Destroy();
        }
    }

    private static string LastSegment(string address)
    {
        var slash = address.LastIndexOf('/');
        return slash >= 0 ? address[(slash + 1)..] : address;
    }

    /// <summary>
    /// Reads a catalogue file as the requested kind, or returns null when the file's kind does not
    /// suit it. The address is the one the caller used and names the asset, while fileAddress has
    /// the alias resolved and is what shader includes are expanded against.
    /// </summary>
    private Entry? FromFile(Bucket bucket, string address, string fileAddress, string path)
    {
        var key = (bucket, address);
        var kind = FileKind(path);
        switch (bucket)
        {
            // Data, material and shader files can also be read as raw text. The bucket is part of
            // the key, so this does not clash with loading the same file as its own kind.
            case Bucket.Text when kind is FileKindText or FileKindData or FileKindMaterial or FileKindShader:
                return new Entry { Key = key, Asset = new TextAsset(LastSegment(address), File.ReadAllText(path)) };
            case Bucket.Shader when kind == FileKindShader:
                return new Entry { Key = key, Asset = new Shader(address, ShaderIncludes.Expand(fileAddress, File.ReadAllText(path), ReadCatalogShader)) };
            case Bucket.Material when kind == FileKindMaterial:
                return LoadMaterialFile(key, address, path);
            case Bucket.Data when kind == FileKindData:
            {
                var data = LoadDataFile(address, path);
                return new Entry { Key = key, Asset = data, Unload = data.NotifyUnloaded };
            }
            case Bucket.Texture or Bucket.Sprite or Bucket.SpriteCollection when kind == FileKindImage:
                return LoadImageFile(key, address, path);
            default:
                return null;
        }
    }

    /// <summary>
    /// Supplies source text to ShaderIncludes.Expand. It looks in the file catalogue alone, without
    /// aliases or generators, and gives null for an unknown address or one that is not a shader. No
    /// entry is made, so included files are not counted.
    /// </summary>
    private string? ReadCatalogShader(string address) =>
        files.TryGetValue(address, out var path) && FileKind(path) == FileKindShader ? File.ReadAllText(path) : null;

    private const string FileKindText = "text";
    private const string FileKindData = "data";
    private const string FileKindMaterial = "material";
    private const string FileKindShader = "shader";
    private const string FileKindImage = "image";
    private const string SpriteSidecarSuffix = ".sprite.json";

    /// <summary>
    /// Sorts a file by its name, ignoring case, and returns null for files that get no address. The
    /// longer endings .material.json, .data.json and .sprite.json must be tested before plain
    /// .json, or they would be taken for text.
    /// </summary>
    private static string? FileKind(string path)
    {
        var name = Path.GetFileName(path).ToLowerInvariant();
        if (name.EndsWith(".material.json", StringComparison.Ordinal)) return FileKindMaterial;
        if (name.EndsWith(".data.json", StringComparison.Ordinal)) return FileKindData;
        if (name.EndsWith(".glsl", StringComparison.Ordinal)) return FileKindShader;
        if (name.EndsWith(".png", StringComparison.Ordinal)) return FileKindImage;
        if (name.EndsWith(SpriteSidecarSuffix, StringComparison.Ordinal)) return null;
        if (name.EndsWith(".txt", StringComparison.Ordinal) || name.EndsWith(".json", StringComparison.Ordinal) || name.EndsWith(".csv", StringComparison.Ordinal)) return FileKindText;
        return null;
    }

    /// <summary>
    /// Cuts the ending off a path relative to the root and keeps its case: ui/panel.material.json
    /// becomes ui/panel. Since the ending is lost, hero.png and hero.txt both give hero, a clash
    /// that ScanCatalog settles.
    /// </summary>
    private static string? AddressOf(string relative)
    {
        var kind = FileKind(relative);
        if (kind == null)
        {
            return null;
        }

        var lower = relative.ToLowerInvariant();
        var cut = kind switch
        {
            FileKindMaterial => ".material.json".Length,
            FileKindData => ".data.json".Length,
            _ => Path.GetExtension(lower).Length,
        };
        return relative[..^cut].Replace('\\', '/');
    }

    private static (Dictionary<string, string> Files, Dictionary<string, string> Aliases) ScanCatalog(string root)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var alias = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
        {
            Log.Info($"[AssetLoader] No asset folder at {root}; only generated assets are available.");
            // A missing folder counts as a successful scan with an empty result, so loads do not
            // keep looking for it. A folder created later is seen after InitializeAsync is called
            // again or RootDirectory is set.
            return (found, alias);
        }

        var fullRoot = Path.GetFullPath(root);
        foreach (var path in Directory.EnumerateFiles(fullRoot, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(fullRoot, path);
            // Only the catalog.json directly under the root is special; one in a subfolder becomes
            // an ordinary text asset.
            if (string.Equals(relative, CatalogFileName, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var address = AddressOf(relative);
            // The first file listed keeps the address, and the listing order is up to the file
            // system.
            if (address != null && !found.TryAdd(address, path))
            {
                Log.Warning($"[AssetLoader] Two files give the address '{address}'; keeping {found[address]}.");
            }
        }

        var catalog = Path.Combine(fullRoot, CatalogFileName);
        if (File.Exists(catalog))
        {
            // Parsed with the strict defaults, unlike the material, sprite and data files: a
            // comment or trailing comma here throws, and the whole scan fails.
            using var doc = JsonDocument.Parse(File.ReadAllText(catalog));
            if (doc.RootElement.TryGetProperty("aliases", out var list) && list.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in list.EnumerateObject())
                {
                    // Entries that are not strings, or are empty, are skipped without a message.
                    // Targets are not checked here, so an alias to nothing shows up as a miss when
                    // it is loaded.
                    if (p.Value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(p.Value.GetString()))
                    {
                        alias[p.Name] = p.Value.GetString()!;
                    }
                }
            }
        }

        return (found, alias);
    }

    /// <summary>
    /// Looks for an assets folder in the program's folder and then in each folder above it, and
    /// after that does the same from the current directory. A program run from a build folder deep
    /// inside a project thus finds the project's assets.
    /// </summary>
    private static string FindDefaultRoot()
    {
        var candidates = new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() };
        foreach (var start in candidates)
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var assets = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(assets))
                {
                    return assets;
                }
            }
        }

        // Nothing was found, so this path may not exist; ScanCatalog copes with that.
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    private Entry LoadMaterialFile((Bucket, string) key, string address, string path)
    {
        // Created before reading, so that the catch block can reach the dependencies gathered up
        // to the failure. Asset stays null until ReadMaterialFile has finished, and the entry is
        // not in the loaded table before then.
        var entry = new Entry { Key = key, Asset = null! };
        try
        {
            return ReadMaterialFile(entry, address, path);
        }
        catch
        {
            // A half-read material gives back what it already loaded.
            foreach (var dependency in entry.Dependencies)
            {
                Release(dependency);
            }

            throw;
        }
    }

    /// <summary>
    /// Builds the material from its JSON and records the shader and textures it loads as
    /// dependencies. A missing shader, an unknown blend name or a value of the wrong type fails the
    /// load, while a missing texture only gives a warning.
    /// </summary>
    private Entry ReadMaterialFile(Entry entry, string address, string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var shaderAddress = root.TryGetProperty("shader", out var s) ? s.GetString() : null;
        Shader shader = Shader.Default;
        // The default shader is used directly and not counted, so it adds no dependency.
        if (!string.IsNullOrEmpty(shaderAddress) && shaderAddress != Shader.Default.Name)
        {
            var handle = LoadAssetAsync<Shader>(shaderAddress);
            if (handle.Result == null)
            {
                throw new FormatException($"material {path}: shader '{shaderAddress}' was not found");
            }

            // Recorded at once, before anything later can throw, so that LoadMaterialFile can give
            // the handle back.
            entry.Dependencies.Add(handle);
            shader = handle.Result;
        }

        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : LastSegment(address);
        var material = new Material(shader, name);
        if (root.TryGetProperty("blend", out var blend) && blend.ValueKind == JsonValueKind.String)
        {
            material.Blend = Enum.TryParse<BlendMode>(blend.GetString(), true, out var b)
                ? b
                : throw new FormatException($"material {path}: unknown blend '{blend.GetString()}'");
        }

        if (root.TryGetProperty("keywords", out var keywords) && keywords.ValueKind == JsonValueKind.Array)
        {
            foreach (var k in keywords.EnumerateArray())
            {
                material.EnableKeyword(k.GetString() ?? string.Empty);
            }
        }

        if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in floats.EnumerateObject())
            {
                material.SetFloat(p.Name, p.Value.GetSingle());
            }
        }

        // Both groups set vectors and accept the same notations. A name found in both ends with
        // the value from vectors, which is applied second.
        foreach (var group in new[] { "colors", "vectors" })
        {
            if (root.TryGetProperty(group, out var vectors) && vectors.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in vectors.EnumerateObject())
                {
                    material.SetVector(p.Name, ReadVector(p.Value, path, p.Name));
                }
            }
        }

        if (root.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in textures.EnumerateObject())
            {
                var textureAddress = p.Value.GetString();
                if (string.IsNullOrEmpty(textureAddress))
                {
                    continue;
                }

                var handle = LoadAssetAsync<Texture2D>(textureAddress);
                if (handle.Result == null)
                {
                    Log.Warning($"[AssetLoader] Material '{address}': texture '{textureAddress}' for {p.Name} was not found.");
                    // The failed handle holds no reference, so it can be dropped without a
                    // release.
                    continue;
                }

                entry.Dependencies.Add(handle);
                material.SetTexture(p.Name, handle.Result);
            }
        }

        entry.Asset = material;
        // Covers the material alone; its shader and textures are given back through Dependencies.
        entry.Unload = material.Destroy;
        return entry;
    }

    /// <summary>
    /// A PNG as a texture, a sprite (the first one) or a collection. A sidecar "NAME.sprite.json" may set
    /// "pixelsPerUnit", "pivot" [x, y], "border" [l, b, r, t], "filter" ("point"/"bilinear"), "wrap"
    /// ("clamp"/"repeat") and "sprites": [{ "name", "rect": [x, y (from the top), w, h], "pivot", "border" }].
    /// </summary>
    private static Entry? LoadImageFile((Bucket Bucket, string Address) key, string address, string path)
    {
        // The file is decoded for each entry, so loading one PNG both as a sprite and as a
        // collection decodes it twice, and each entry destroys its own texture.
        var texture = Backends.Raylib.RaylibImageDecoder.Decode(File.ReadAllBytes(path), LastSegment(address));
        // The ending has four characters in either case, so ui/icons.png gives
        // ui/icons.sprite.json.
        var sidecarPath = path[..^".png".Length] + SpriteSidecarSuffix;
        JsonDocument? sidecar = null;
        try
        {
            if (File.Exists(sidecarPath))
            {
                sidecar = JsonDocument.Parse(File.ReadAllText(sidecarPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }

            var root = sidecar?.RootElement;
            if (root is { } r0)
            {
                if (r0.TryGetProperty("filter", out var f) && string.Equals(f.GetString(), "point", StringComparison.OrdinalIgnoreCase))
                {
                    texture.FilterMode = FilterMode.Point;
                }

                if (r0.TryGetProperty("wrap", out var w) && string.Equals(w.GetString(), "repeat", StringComparison.OrdinalIgnoreCase))
                {
                    texture.WrapMode = TextureWrapMode.Repeat;
                }
            }

            // A plain texture uses the filter and wrap settings but not the sprite settings read
            // below.
            if (key.Bucket == Bucket.Texture)
            {
                return new Entry { Key = key, Asset = texture, Unload = () => DestroyTexture(texture) };
            }

            // Without a sidecar value a sprite has 100 pixels per unit, a centred pivot and no
            // border. The pivot and border read here are also the fallbacks for listed sprites
            // that do not set their own.
            var ppu = root is { } r1 && r1.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
            var pivot = root is { } r2 && r2.TryGetProperty("pivot", out var pv) ? ReadVector2(pv, new Vector2(0.5f)) : new Vector2(0.5f);
            var border = root is { } r3 && r3.TryGetProperty("border", out var b) ? ReadVector(b, sidecarPath, "border") : Vector4.Zero;
            var sprites = new List<Sprite>();
            if (root is { } r4 && r4.TryGetProperty("sprites", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in list.EnumerateArray())
                {
                    // The rect is required: a sprite without one throws KeyNotFoundException,
                    // which LoadAssetAsync turns into a failed handle.
                    var rect = item.GetProperty("rect").EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (rect.Length != 4)
                    {
                        throw new FormatException($"{sidecarPath}: a sprite rect needs four numbers");
                    }

                    sprites.Add(Sprite.Create(texture, new PixelRect(rect[0], rect[1], rect[2], rect[3]),
                        item.TryGetProperty("pivot", out var ip) ? ReadVector2(ip, pivot) : pivot, ppu,
                        item.TryGetProperty("border", out var ib) ? ReadVector(ib, sidecarPath, "border") : border,
                        item.TryGetProperty("name", out var n) ? n.GetString() : null));
                }
            }

            // With no sidecar, or with an empty or missing list, the image becomes a single sprite
            // named after the last part of the address.
            if (sprites.Count == 0)
            {
                sprites.Add(Sprite.Create(texture, null, pivot, ppu, border, LastSegment(address)));
            }

            object asset = key.Bucket == Bucket.Sprite ? sprites[0] : sprites.ToArray();
            // The sprites share this one texture, so destroying it once is enough for a collection
            // too.
            return new Entry { Key = key, Asset = asset, Unload = () => DestroyTexture(texture) };
        }
        catch
        {
            // No entry owns the texture yet, so a bad sidecar would otherwise leave it behind.
            texture.Destroy();
            throw;
        }
        finally
        {
            // Has to wait until the sprites are built, because the JSON elements cannot be read
            // after their document is disposed.
            sidecar?.Dispose();
        }
    }

    /// <summary>
    /// Anything but an array of two numbers gives the fallback without a message, unlike
    /// ReadVector, which throws.
    /// </summary>
    private static Vector2 ReadVector2(JsonElement value, Vector2 fallback)
    {
        var parts = value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().Select(x => x.GetSingle()).ToArray() : Array.Empty<float>();
        return parts.Length == 2 ? new Vector2(parts[0], parts[1]) : fallback;
    }

    /// <summary>
    /// Accepts a colour string or 1 to 4 numbers. Missing numbers become 0, except the fourth,
    /// which becomes 1 so that a colour of three numbers is opaque: [1, 0.5] gives (1, 0.5, 0, 1).
    /// </summary>
    private static Vector4 ReadVector(JsonElement value, string path, string name)
    {
        if (value.ValueKind == JsonValueKind.String && Color.TryParseHtml(value.GetString(), out var c))
        {
            return c.ToVector4();
        }

        if (value.ValueKind == JsonValueKind.Array)
        {
            var parts = value.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (parts.Length is >= 1 and <= 4)
            {
                return new Vector4(parts[0], parts.Length > 1 ? parts[1] : 0f, parts.Length > 2 ? parts[2] : 0f, parts.Length > 3 ? parts[3] : 1f);
            }
        }

        throw new FormatException($"material {path}: {name} must be \"#RRGGBB[AA]\" or an array of 1 to 4 numbers");
    }

    /// <summary>
    /// Fields are included because System.Text.Json reads only properties by default. Numbers may
    /// also be written as strings, so "12" is read as 12. One shared instance lets the serializer
    /// reuse its cached type information.
    /// </summary>
    private static readonly JsonSerializerOptions DataOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        Converters = { new DataColorConverter() },
    };

    /// <summary>
    /// Reads an object with "type", the data asset type to create, and an optional "data" object
    /// with its values. Whether that type is the one the caller asked for is checked later, in
    /// LoadAssetAsync.
    /// </summary>
    private static DataAsset LoadDataFile(string address, string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var typeName = root.TryGetProperty("type", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(typeName))
        {
            throw new FormatException($"data asset {path} has no \"type\"");
        }

        var type = DataAsset.FindType(typeName) ?? throw new FormatException($"data asset {path}: no data asset type named '{typeName}'");
        // Without "data" the asset is created from an empty object and keeps the type's own
        // defaults. A literal null makes Deserialize return null, which the next line reports as
        // an empty file.
        var data = root.TryGetProperty("data", out var d) ? d.GetRawText() : "{}";
        var asset = (DataAsset?)JsonSerializer.Deserialize(data, type, DataOptions) ?? throw new FormatException($"data asset {path} is empty");
        // A name given in the data wins; otherwise the last part of the address is used, so
        // units/archer becomes archer.
        if (string.IsNullOrEmpty(asset.Name))
        {
            asset.Name = LastSegment(address);
        }

        return asset;
    }
}
