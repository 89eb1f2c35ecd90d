/*
 * Keeps a server's registration as an immutable value. The default value has null strings because
 * no constructor ran, and it reads as not registered.
 */
using System.Text.Json.Serialization;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>The game server's registration with the backend: its id and runtime token (never logged).</summary>
public readonly struct RuntimeRegistrationState
{
    public RuntimeRegistrationState(bool isRegistered, string? serverId, string? serverRuntimeToken, string? serverToken)
    {
        this.isRegistered = isRegistered;
        ServerId = serverId ?? string.Empty;
        ServerRuntimeToken = serverRuntimeToken ?? string.Empty;
        ServerToken = serverToken ?? string.Empty;
    }

    private readonly bool isRegistered;

    public string ServerId { get; }

    public string ServerRuntimeToken { get; }

    /// <summary>Kept, sent nowhere.</summary>
    public string ServerToken { get; }

    /// <summary>
    /// The stored flag alone is not enough: true with id "s1" and a blank runtime token gives
    /// false. ServerToken plays no part.
    /// </summary>
    public bool IsRegistered => isRegistered && !string.IsNullOrWhiteSpace(ServerId) && !string.IsNullOrWhiteSpace(ServerRuntimeToken);
}
