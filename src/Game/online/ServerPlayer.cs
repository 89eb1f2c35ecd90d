using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

/// <summary>One slot's player of a session on the game server.</summary>
public sealed class ServerPlayer
{
    public ServerPlayer(NetworkPlayerSlot playerSlot) => PlayerSlot = playerSlot;

    public NetworkPlayerSlot PlayerSlot { get; }

    public bool IsConnected { get; set; }

    public void SetConnected(bool isConnected) => IsConnected = isConnected;
}
