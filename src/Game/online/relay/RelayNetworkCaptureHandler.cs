namespace VaskKrevlin.Game.Online;

/// <summary>
/// Takes the network configuration the session service hands over while it sets a session up, so the program runs
/// its own relay transport over the allocation; it starts no transport itself. A new one goes with every create or join.
/// </summary>
public sealed class RelayNetworkCaptureHandler : IRelayNetworkHandler
{
    public RelayNetworkConfiguration? LastConfiguration { get; private set; }

    public Task StartAsync(RelayNetworkConfiguration configuration)
    {
        LastConfiguration = configuration;
        return Task.CompletedTask;
    }

    public Task StopAsync()
    {
        LastConfiguration = null;
        return Task.CompletedTask;
    }
}
