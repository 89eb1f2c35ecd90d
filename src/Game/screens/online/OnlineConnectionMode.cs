namespace VaskKrevlin.Game.Screens;

/// <summary>How the player reaches an opponent; one scene setting picks it.</summary>
public enum OnlineConnectionMode : byte
{
    /// <summary>Host or join through the hosted relay by a join code.</summary>
    Relay = 0,

    /// <summary>A typed dedicated-server address.</summary>
    DirectServer = 1,

    /// <summary>Ranked matchmaking through the backend, which names a dedicated server.</summary>
    ProxyServer = 2,
}
