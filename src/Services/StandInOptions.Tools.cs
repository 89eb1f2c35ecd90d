namespace VaskKrevlin.Services;

// Settings a tool or a test sets in its own process; none is read from the configuration.
public sealed partial class StandInOptions
{
    /// <summary>
    /// The UDP port a player is told to connect to, from the player id and the server's own port, so a proxy
    /// can sit between them. Unset, players get the server's port.
    /// </summary>
    public Func<string, int, int>? ConnectPortFor { get; set; }

    /// <summary>
    /// The relay port a game-services player is handed with its seat, from the player id and the relay's own port,
    /// so a proxy can sit between each device and the relay. Unset, the advertised (or the relay's own) port.
    /// </summary>
    public Func<string, int, int>? RelayPortFor { get; set; }
}
