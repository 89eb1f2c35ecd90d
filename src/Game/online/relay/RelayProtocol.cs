namespace VaskKrevlin.Game.Online;

/// <summary>The protocol a session's relay traffic is asked to use.</summary>
public enum RelayProtocol : byte
{
    Udp = 0,
    Dtls = 1,
    Wss = 2,
}
