using VaskKrevlin.Core;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Match;

/// <summary>What the local profile helpers need of the profile-cosmetic library: its fallbacks and what it holds.</summary>
public interface IProfileCosmeticCatalog
{
    /// <summary>False once the host runtime has destroyed the library.</summary>
    bool IsAlive { get; }

    string GetFallbackIconId();

    string GetFallbackBorderId();

    bool ContainsIcon(string? iconId);

    bool ContainsBorder(string? borderId);
}

/// <summary>
/// The profiles a local match shows: the device player's saved one, and the AI opponent's or guest's. Icons and
/// borders come from the profile-cosmetic library, so a side never shows a cosmetic the library does not hold.
/// </summary>
public static class PlayerProfileUtility
{
    private static IProfileCosmeticCatalog? cachedLibrary;

    /// <summary>Where the current library is found; set by the presentation layer, none until then.</summary>
    public static Func<IProfileCosmeticCatalog?> CurrentLibrary { get; set; } = static () => null;

    public static IProfileCosmeticCatalog? LoadCosmeticLibrary()
    {
        if (cachedLibrary is { IsAlive: true })
        {
            return cachedLibrary;
        }

        cachedLibrary = CurrentLibrary();
        return cachedLibrary;
    }

    /// <summary>Forgets the cached library (tests and a new run).</summary>
    public static void ResetCache() => cachedLibrary = null;

    public static PlayerProfileSnapshot CreateNonPlayerProfile(string displayName, string defaultRankId)
    {
        var library = LoadCosmeticLibrary();
        return new PlayerProfileSnapshot(displayName, library?.GetFallbackIconId() ?? string.Empty,
            library?.GetFallbackBorderId() ?? string.Empty, defaultRankId);
    }

    public static PlayerProfileSnapshot CreateLocalPlayerProfile(string fallbackDisplayName, string defaultRankId)
    {
        var library = LoadCosmeticLibrary();
        var fallbackIcon = library?.GetFallbackIconId() ?? string.Empty;
        var fallbackBorder = library?.GetFallbackBorderId() ?? string.Empty;
        var profile = PlayerProfilePrefs.Load(fallbackDisplayName, fallbackIcon, fallbackBorder, defaultRankId);
        if (library != null)
        {
            if (!library.ContainsIcon(profile.profileIconId))
            {
                profile.profileIconId = fallbackIcon;
            }

            if (!library.ContainsBorder(profile.profileBorderId))
            {
                profile.profileBorderId = fallbackBorder;
            }
        }

        return profile;
    }
}
