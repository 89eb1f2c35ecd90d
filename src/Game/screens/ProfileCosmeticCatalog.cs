/*
 * Adapts a ProfileCosmeticLibrary to IProfileCosmeticCatalog by passing each query on with the
 * icon or border kind filled in.
 */
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>The profile-cosmetic library as the local profile helpers see it.</summary>
public sealed class ProfileCosmeticCatalog(ProfileCosmeticLibrary library) : IProfileCosmeticCatalog
{
    /// <summary>
    /// Turns false once Current holds another library or none; the check is by reference, so an
    /// equal copy does not count.
    /// </summary>
    public bool IsAlive => ReferenceEquals(ProfileCosmeticLibrary.Current, library);

    public string GetFallbackIconId() => library.GetFallbackId(ProfileCosmeticType.Icon);

    public string GetFallbackBorderId() => library.GetFallbackId(ProfileCosmeticType.Border);

    public bool ContainsIcon(string? iconId) => library.Contains(ProfileCosmeticType.Icon, iconId);

    public bool ContainsBorder(string? borderId) => library.Contains(ProfileCosmeticType.Border, borderId);
}
