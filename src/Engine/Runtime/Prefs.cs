namespace VaskKrevlin.Engine.Runtime;

/// <summary>
/// The program's preference store, reached from anywhere; it forwards to the current <see cref="EngineContext"/>'s
/// <see cref="PreferenceStores"/>. The stores behind it can be replaced whole (<see cref="UseDirectory"/>,
/// <see cref="Use"/>), so tests point it at a temporary folder.
/// <see cref="DeleteAll"/> wipes the protected store as well: wiping saved preferences must take the secrets too.
/// </summary>
public static class Prefs
{
    private static PreferenceStores Stores => EngineContext.Current.Prefs;

    /// <summary>The plain store; created in <see cref="PrefsLocation.DefaultDirectory"/> on first use.</summary>
    public static IPreferenceStore Store => Stores.Store;

    /// <summary>The encrypted store for secrets (tokens); same operations as the plain one.</summary>
    public static IPreferenceStore Protected => Stores.Protected;

    /// <summary>Replaces both stores with file stores in <paramref name="directory"/>.</summary>
    public static void UseDirectory(string directory) => Stores.UseDirectory(directory);

    /// <summary>
    /// Holds the default folder for this process, or, when another running game holds it, keeps this process's
    /// changes in memory (both stores read the files once and never write them). Returns the lock, or null.
    /// Saves that a killed game never finished are cleaned up by the holder.
    /// </summary>
    public static PrefsFolderLock? HoldDefaultFolder() => Stores.HoldDefaultFolder();

    /// <summary>Replaces both stores (tests can pass in-memory fakes).</summary>
    public static void Use(IPreferenceStore plain, IPreferenceStore secrets) => Stores.Use(plain, secrets);

    /// <summary>Forgets the stores; the next use opens the default folder again.</summary>
    public static void Reset() => Stores.Reset();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Wipes every saved preference, the protected secrets included, and saves both stores.</summary>
    public static void DeleteAll() => Stores.DeleteAll();

    /// <summary>Saves the plain store (the protected store saves through <see cref="ProtectedPrefs.Save"/>).</summary>
    public static bool Save() => Store.Save();
}
