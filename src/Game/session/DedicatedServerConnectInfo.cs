using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Session;

/// <summary>Where and how a client joins an assigned game server.</summary>
public readonly record struct DedicatedServerConnectInfo(
    string host,
    ushort port,
    string sessionId,
    string playerId,
    string playerToken,
    GameType gameType)
{
    /// <summary>Keeps the token out of logs and exception texts.</summary>
    public override string ToString() =>
        $"DedicatedServerConnectInfo {{ host = {host}, port = {port}, sessionId = {sessionId}, playerId = {playerId}, gameType = {gameType} }}";
}
