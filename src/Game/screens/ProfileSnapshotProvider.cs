using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>The local player's profile where no profile panel is at hand: the panel's, else the saved one.</summary>
public sealed class ProfileSnapshotProvider : Component
{
    /// <summary>The profile panel whose confirmed profile this provides; the saved profile without one.</summary>
    public ProfilePanelController? profilePanelController;
    public IProfileCosmeticCatalog? cosmeticLibrary;
    public string defaultDisplayName = "Player";
    public string? defaultIconId;
    public string? defaultBorderId;
    public string defaultRankId = VaskSharedIds.Ranks.Default;

    public PlayerProfileSnapshot GetSnapshot()
    {
        if (profilePanelController != null)
        {
            return profilePanelController.GetProfileSnapshot();
        }

        var icon = defaultIconId;
        if (string.IsNullOrWhiteSpace(icon) && cosmeticLibrary != null)
        {
            icon = cosmeticLibrary.GetFallbackIconId();
        }

        var border = defaultBorderId;
        if (string.IsNullOrWhiteSpace(border) && cosmeticLibrary != null)
        {
            border = cosmeticLibrary.GetFallbackBorderId();
        }

        return PlayerProfilePrefs.Load(defaultDisplayName, icon ?? string.Empty, border ?? string.Empty, defaultRankId);
    }
}
