using VaskKrevlin.Tools.UdpProxy;

namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>
/// How two clients reach each other and what the backend saw at the end. Each path sets up its own services,
/// puts a proxy between each client and what it talks to, and checks the record an ending must leave.
/// </summary>
public interface IDuelPath : IAsyncDisposable
{
    string Name { get; }

    Task StartAsync(DuelOptions options, CancellationToken cancellationToken);

    /// <summary>Environment and arguments every client process gets besides its own folders and script.</summary>
    IReadOnlyDictionary<string, string> ClientEnvironment { get; }

    IReadOnlyList<string> ClientArguments { get; }

    /// <summary>The proxy the player's traffic crosses, once the player connected.</summary>
    UdpFaultProxy? ProxyOf(string playerId);

    /// <summary>Stops the game server the duel runs on as a crash would.</summary>
    void KillServer();

    /// <summary>Waits for what the backend must hold after this ending; the reason of a failure, or null.</summary>
    Task<(string? Failure, string Fields)> CheckRecordAsync(DuelEnding ending, DuelClientProcess winner, DuelClientProcess loser, CancellationToken cancellationToken);
}
