namespace VaskKrevlin.Engine.Runtime;

/// <summary>
/// Where the player's saved preferences live: the platform's per-user config folder, or the folder named
/// by the VASK_PREFS_DIR environment variable (tests and portable installs).
/// </summary>
public static class PrefsLocation
{
    public const string DirectoryVariable = "VASK_PREFS_DIR";
    public const string PrefsFileName = "prefs.json";
    public const string ProtectedFileName = "protected.bin";
    public const string KeyFileName = "protected.key";

    public static string DefaultDirectory =>
        Application.UserDirectory(DirectoryVariable, Environment.SpecialFolder.ApplicationData, ".config");
}
