namespace VaskKrevlin.Core;

/// <summary>A player's public profile; strings are kept as given, null included.</summary>
public struct PlayerProfileSnapshot
{
    public string? displayName;
    public string? profileIconId;
    public string? profileBorderId;
    public string? rankId;

    public PlayerProfileSnapshot(string? displayName, string? profileIconId, string? profileBorderId, string? rankId)
    {
        this.displayName = displayName;
        this.profileIconId = profileIconId;
        this.profileBorderId = profileBorderId;
        this.rankId = rankId;
    }

    public readonly bool HasDisplayName => !string.IsNullOrWhiteSpace(displayName);
}
