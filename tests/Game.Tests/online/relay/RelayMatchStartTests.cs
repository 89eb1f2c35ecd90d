using VaskKrevlin.Core;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Tests.Match;
using static VaskKrevlin.Game.Tests.Online.Relay.FakeRelayDriver;

namespace VaskKrevlin.Game.Tests.Online.Relay;

/// <summary>The joiner's start as the client scene builds it: the host's start tick, read on the joiner's clock.</summary>
public sealed class RelayMatchStartTests
{
    /// <summary>
    /// The joiner's clock has never heard the host's before the start arrives (it takes no snapshot before its
    /// match), so it can stand anywhere: a little behind, past the wrap while the host is not, far off or ahead.
    /// </summary>
    [Theory]
    [InlineData((ushort)64990, (ushort)65000, (ushort)64)]
    [InlineData((ushort)5, (ushort)65000, (ushort)64)]
    [InlineData((ushort)33000, (ushort)100, (ushort)700)]
    [InlineData((ushort)5000, (ushort)100, (ushort)700)]
    public async Task The_joiner_plays_at_the_hosts_start_tick_and_not_before(ushort joinerTick, ushort hostTick, ushort startTick)
    {
        var client = new ClientScene();
        var relay = RelayPlayBuilder.Find(client.Scene)!;
        var driver = new FakeRelayDriver();
        relay.Bootstrap.hostedGameServices = new FakeHostedGameServices();
        relay.Transport.driverFactory = () => driver;
        await relay.Coordinator.JoinOnlinePvPAsync("ABC123", GameType.SingleBall);
        driver.Next(Connect(RelayDriverIds.Host));
        client.Scene.Step(ClientScene.Frame);
        var clock = client.Match.Clock;
        clock.SetCurrentTick(joinerTick);

        driver.Next(Data(RelayDriverIds.Host, Frame(NetworkMessageType.StartMatch, NetworkProtocolSerializer.SerializeStartMatch(hostTick, startTick))));
        client.Run(0.1f);

        Assert.True(relay.SessionBridge.OnlineMatchStarted);
        Assert.Equal(GameState.Starting, client.Manager.CurrentState);
        Assert.InRange(CoreMath.TickDelta(startTick, clock.CurrentTick), 590, 600);

        clock.SetCurrentTick(unchecked((ushort)(startTick - 1)));
        client.Scene.Step(ClientScene.Frame);
        client.Scene.Step(ClientScene.Frame);
        Assert.Equal(GameState.Playing, client.Manager.CurrentState);
    }
}
