using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The profiles a local match shows: the device player's saved one, and the AI opponent's or guest's. Icons and
/// borders come from the profile-cosmetic library, so a side never shows a cosmetic the library does not hold.
/// </summary>
public static class PlayerProfileUtility
{
    // The library and where it is found belong to the runtime context whose scene composed them.
    private sealed class State
    {
        public IProfileCosmeticCatalog? CachedLibrary;
        public Func<IProfileCosmeticCatalog?> CurrentLibrary = static () => null;
    }

    private static State Current => EngineContext.Current.Part(static _ => new State());

    /// <summary>Where the current library is found; set by the presentation layer, none until then.</summary>
    public static Func<IProfileCosmeticCatalog?> CurrentLibrary { get => Current.CurrentLibrary; set => Current.CurrentLibrary = value; }

    public static IProfileCosmeticCatalog? LoadCosmeticLibrary()
    {
        var state = Current;
        if (state.CachedLibrary is { IsAlive: true })
        {
            return state.CachedLibrary;
        }

        state.CachedLibrary = state.CurrentLibrary();
        return state.CachedLibrary;
    }

    /// <summary>Forgets the cached library (tests and a new run).</summary>
    public static void ResetCache() => Current.CachedLibrary = null;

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
