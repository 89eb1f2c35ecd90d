namespace VaskKrevlin.Game.Backend;

/// <summary>A past season and the rank reached in it.</summary>
public sealed class RankedSeasonHistoryEntry
{
    public string? seasonId;
    public string? rankId;
}
