/*
 * Checks that a relay built on loopback with port 0 reports the game's own link timing constant as
 * its ping interval.
 */
using System.Net;
using VaskKrevlin.Core;

namespace VaskKrevlin.Services.Tests;

public sealed class RelayServerTests
{
    [Fact]
    public void TheRelayPingsItsMembersAtTheGamesLinkIntervalNotTheLibrarysSecond()
    {
        using var relay = new RelayServer(new HostedGameServices(new StandInOptions()), IPAddress.Loopback, 0, _ => { });
        Assert.Equal(NetworkLinkTiming.PingIntervalMilliseconds, relay.PingIntervalMilliseconds);
    }
}
