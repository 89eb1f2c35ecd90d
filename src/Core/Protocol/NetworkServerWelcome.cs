namespace VaskKrevlin.Core;

// Read-only records of the match protocol. Unset strings read as empty and an unset payload as an
// empty array, also for all-default values.

public readonly struct NetworkServerWelcome
{
    private readonly string? acceptedSessionId;

    public NetworkServerWelcome(string? acceptedSessionId, NetworkPlayerSlot assignedPlayerSlot, byte serverTickRate,
        byte snapshotRate, uint matchSeed, NetworkPlayerConnectionTicket bottomPlayerTicket, NetworkPlayerConnectionTicket topPlayerTicket)
    {
        this.acceptedSessionId = acceptedSessionId;
        AssignedPlayerSlot = assignedPlayerSlot;
        ServerTickRate = serverTickRate;
        SnapshotRate = snapshotRate;
        MatchSeed = matchSeed;
        BottomPlayerTicket = bottomPlayerTicket;
        TopPlayerTicket = topPlayerTicket;
    }

    public string AcceptedSessionId => acceptedSessionId ?? string.Empty;
    public NetworkPlayerSlot AssignedPlayerSlot { get; }
    public byte ServerTickRate { get; }
    public byte SnapshotRate { get; }
    public uint MatchSeed { get; }
    public NetworkPlayerConnectionTicket BottomPlayerTicket { get; }
    public NetworkPlayerConnectionTicket TopPlayerTicket { get; }
}
