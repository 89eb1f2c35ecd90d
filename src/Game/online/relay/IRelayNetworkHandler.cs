namespace VaskKrevlin.Game.Online;

/// <summary>The program's side of a session's network: the service hands it the configuration while it sets the session up.</summary>
public interface IRelayNetworkHandler
{
    Task StartAsync(RelayNetworkConfiguration configuration);

    Task StopAsync();
}
