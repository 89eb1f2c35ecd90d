namespace VaskKrevlin.Game.Online;

public enum RelayDriverEventType : byte
{
    /// <summary>The relay admitted this device to its seat.</summary>
    LinkUp,

    /// <summary>The relay refused the seat (wrong key, seat taken, another build, freed allocation).</summary>
    LinkRefused,

    /// <summary>The relay never answered within the connection time.</summary>
    LinkUnreachable,

    /// <summary>The admitted link to the relay ended.</summary>
    LinkLost,

    /// <summary>Host: a joiner's connection is waiting to be accepted.</summary>
    PeerPending,

    /// <summary>A connection to the other device stands.</summary>
    Connect,

    Data,

    Disconnect,
}
