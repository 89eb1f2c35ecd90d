/*
 * Trims a skin id, or gives the default for a blank one: " neon " becomes "neon", null becomes
 * "default".
 */
namespace VaskKrevlin.Core;

internal static class LoadoutIds
{
    public static string NormalizeSkin(string? value) =>
        string.IsNullOrWhiteSpace(value) ? VaskSharedIds.Skins.Default : value.Trim();
}
