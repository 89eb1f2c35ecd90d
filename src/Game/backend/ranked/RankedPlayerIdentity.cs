namespace VaskKrevlin.Game.Backend;

/// <summary>One player of a recorded match as they played it.</summary>
public sealed class RankedPlayerIdentity
{
    public string? playerId;
    public string? displayName;
    public string? profileIconId;
    public string? profileBorderId;
    public RankedPlayerLoadout? loadout;
}
