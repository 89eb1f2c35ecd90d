namespace VaskKrevlin.Services;

// Settings a tool or a test sets in its own process; none is read from the configuration.
public sealed partial class StandInOptions
{
    /// <summary>
    /// The UDP port a player is told to connect to, from the player id and the server's own port, so a proxy
    /// can sit between them. Unset, players get the server's port.
    /// </summary>
    public Func<string, int, int>? ConnectPortFor { get; set; }
}
