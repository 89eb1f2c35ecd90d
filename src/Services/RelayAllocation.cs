namespace VaskKrevlin.Services;

/// <summary>A relay allocation: one host seat and at most one joiner seat, freed with its session or when idle.</summary>
internal sealed class RelayAllocation
{
    public required string AllocationId { get; init; }

    public required string SessionId { get; init; }

    /// <summary>The host's build; a joiner of another build is refused at the relay.</summary>
    public required string BuildVersion { get; init; }

    public required RelaySeat Host { get; init; }

    public RelaySeat? Joiner { get; set; }

    /// <summary>Last time a member came or went (or the allocation was made); the idle time-out counts from here.</summary>
    public DateTimeOffset LastActive { get; set; }

    public bool AnyConnected => Host.Connected || Joiner is { Connected: true };
}
