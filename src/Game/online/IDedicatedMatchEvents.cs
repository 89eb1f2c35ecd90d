using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

// What the online screens need of this layer, declared here because the screens already use the online types
// directly: the arrow runs from the screens down and never back.

/// <summary>The client half of the direct path's session bridge.</summary>
public interface IDedicatedMatchEvents
{
    /// <summary>Players the server has admitted (1 once this client is welcomed).</summary>
    event Action<int>? PlayerCountChanged;

    /// <summary>The server's current tick and the tick at which play starts.</summary>
    event Action<ushort, ushort>? MatchStartReceived;

    /// <summary>The packet intervals the server observes for both players.</summary>
    event Action<NetworkConnectivitySnapshot>? ConnectivityUpdated;

    void LeaveDedicatedMatch();
}
