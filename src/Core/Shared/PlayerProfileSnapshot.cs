using System.Text.Json.Serialization;

namespace VaskKrevlin.Core;

/// <summary>
/// A player's public profile; strings are kept as given, null included. Its JSON form is the four
/// fields under their own names, which the backend records and saved profiles rely on.
/// </summary>
public struct PlayerProfileSnapshot
{
    [JsonInclude]
    public string? displayName;
    [JsonInclude]
    public string? profileIconId;
    [JsonInclude]
    public string? profileBorderId;
    [JsonInclude]
    public string? rankId;

    public PlayerProfileSnapshot(string? displayName, string? profileIconId, string? profileBorderId, string? rankId)
    {
        this.displayName = displayName;
        this.profileIconId = profileIconId;
        this.profileBorderId = profileBorderId;
        this.rankId = rankId;
    }

    [JsonIgnore]
    public readonly bool HasDisplayName => !string.IsNullOrWhiteSpace(displayName);
}
