/*
 * Forwards each call to the protected store that the current context holds at that moment. No
 * store is cached here, so after Prefs.Use, UseDirectory or Reset the next call already reaches
 * the new one.
 */
namespace VaskKrevlin.Engine.Runtime;

/// <summary>Static facade over <see cref="Prefs.Protected"/>, the encrypted store for secrets.</summary>
public static class ProtectedPrefs
{
    public static int GetInt(string key, int defaultValue = 0) => Prefs.Protected.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Prefs.Protected.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Prefs.Protected.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Prefs.Protected.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Prefs.Protected.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Prefs.Protected.SetString(key, value);

    public static bool HasKey(string key) => Prefs.Protected.HasKey(key);

    public static void DeleteKey(string key) => Prefs.Protected.DeleteKey(key);

    /// <summary>
    /// Unlike Prefs.DeleteAll, this leaves the plain store alone and makes no Save call of its own.
    /// </summary>
    public static void DeleteAll() => Prefs.Protected.DeleteAll();

    public static bool Save() => Prefs.Protected.Save();
}
