using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>The profile-cosmetic and rank libraries that profile cards bind their images from; either may be missing.</summary>
public sealed class ProfileLibraryArt(ProfileCosmeticLibrary? cosmetics, RankVisualLibrary? ranks)
{
    public const string CosmeticLibraryAddress = "profile/default/cosmetic-library";
    public const string RankLibraryAddress = "rank/default/visual-library";

    /// <summary>The default libraries, loaded by address (either may be missing).</summary>
    public static ProfileLibraryArt LoadDefault() => new(
        VisualAssetService.GetAsset<ProfileCosmeticLibrary>(CosmeticLibraryAddress, VisualAssetScope.ProfileIconSelection),
        VisualAssetService.GetAsset<RankVisualLibrary>(RankLibraryAddress, VisualAssetScope.RankVisuals));

    public ProfileCosmeticLibrary? Cosmetics => cosmetics;

    public RankVisualLibrary? Ranks => ranks;
}
