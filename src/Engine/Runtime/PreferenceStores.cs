namespace VaskKrevlin.Engine.Runtime;

/// <summary>The plain and the protected preference store of one <see cref="EngineContext"/>.</summary>
public sealed class PreferenceStores
{
    private readonly object gate = new();
    private IPreferenceStore? store;
    private IPreferenceStore? protectedStore;
    private string? defaultDirectory;

    /// <summary>Where the stores open when first used: <see cref="PrefsLocation.DefaultDirectory"/> unless set.</summary>
    public string DefaultDirectory
    {
        get => defaultDirectory ?? PrefsLocation.DefaultDirectory;
        set => defaultDirectory = value;
    }

    /// <summary>The plain store; created in <see cref="DefaultDirectory"/> on first use.</summary>
    public IPreferenceStore Store
    {
        get
        {
            lock (gate)
            {
                EnsureDefaults();
                return store!;
            }
        }
    }

    /// <summary>The encrypted store for secrets (tokens); same operations as the plain one.</summary>
    public IPreferenceStore Protected
    {
        get
        {
            lock (gate)
            {
                EnsureDefaults();
                return protectedStore!;
            }
        }
    }

    /// <summary>Replaces both stores with file stores in <paramref name="directory"/>.</summary>
    public void UseDirectory(string directory) =>
        Use(new PreferenceStore(directory), new ProtectedPreferenceStore(directory));

    /// <summary>
    /// Holds the default folder for this process, or, when another running game holds it, keeps this process's
    /// changes in memory (both stores read the files once and never write them). Returns the lock, or null.
    /// Saves that a killed game never finished are cleaned up by the holder.
    /// </summary>
    public PrefsFolderLock? HoldDefaultFolder()
    {
        var held = PrefsFolderLock.TryAcquire(DefaultDirectory);
        lock (gate)
        {
            EnsureDefaults();
            if (held == null)
            {
                (store as FilePreferenceStoreBase)?.KeepChangesInMemory();
                (protectedStore as FilePreferenceStoreBase)?.KeepChangesInMemory();
            }
        }

        held?.RemoveStaleTemporaryFiles();
        return held;
    }

    /// <summary>Replaces both stores (tests can pass in-memory fakes).</summary>
    public void Use(IPreferenceStore plain, IPreferenceStore secrets)
    {
        ArgumentNullException.ThrowIfNull(plain);
        ArgumentNullException.ThrowIfNull(secrets);
        lock (gate)
        {
            store = plain;
            protectedStore = secrets;
        }
    }

    /// <summary>Forgets the stores; the next use opens the default folder again.</summary>
    public void Reset()
    {
        lock (gate)
        {
            store = null;
            protectedStore = null;
        }
    }

    /// <summary>Wipes every saved preference, the protected secrets included, and saves both stores.</summary>
    public void DeleteAll()
    {
        Store.DeleteAll();
        Protected.DeleteAll();
        Store.Save();
        Protected.Save();
    }

    private void EnsureDefaults()
    {
        if (store != null && protectedStore != null)
        {
            return;
        }

        var directory = DefaultDirectory;
        store ??= new PreferenceStore(directory);
        protectedStore ??= new ProtectedPreferenceStore(directory);
    }
}
