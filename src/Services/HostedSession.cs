namespace VaskKrevlin.Services;

/// <summary>A hosted multiplayer session: its join code, its players (host first) and its relay allocation.</summary>
internal sealed class HostedSession
{
    public required string SessionId { get; init; }

    public required string Name { get; init; }

    public required string Type { get; init; }

    public required string JoinCode { get; init; }

    public required int MaxPlayers { get; init; }

    public required string HostPlayerId { get; init; }

    public required RelayAllocation Allocation { get; init; }

    public List<string> Players { get; } = new();
}
