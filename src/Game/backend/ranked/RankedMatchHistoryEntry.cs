namespace VaskKrevlin.Game.Backend;

/// <summary>One recent match; won is from the signed-in player's side, Azure is the bottom player.</summary>
public sealed class RankedMatchHistoryEntry
{
    public string? matchId;
    public string? completedAt;
    public bool won;
    public RankedPlayerIdentity? azurePlayer;
    public RankedPlayerIdentity? crimsonPlayer;
}
