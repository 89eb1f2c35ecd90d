using System.Net;
using VaskKrevlin.Core;
using VaskKrevlin.Tools.UdpProxy;
using static VaskKrevlin.Game.Tests.Online.DirectSession;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>The server's result on a lossy line: it must reach the player before the server lets the connection go.</summary>
public class GameOverUnderLossTests
{
    [Fact]
    public void A_game_over_lost_for_two_seconds_on_a_line_that_loses_pings_still_reaches_the_player()
    {
        using var server = DirectSession.Start();
        using var rig = new OnlineClientRig();
        using var opponent = new ScriptedClient();
        // Every answer to the server's pings is lost (at 30 % loss each way about half of them are): the library
        // then counts each ping interval as a round trip and resends reliable messages only about that often.
        // Once the opponent has gone, the server's reliable datagrams to the player are lost for a while as well.
        var dropReliable = false;
        using var proxy = new UdpFaultProxy(new IPEndPoint(IPAddress.Loopback, server.Port), FaultProfile.None, FaultProfile.None)
        {
            DropUpstreamWhere = datagram => LibraryDatagram.IsPong(datagram.Span),
            DropDownstreamWhere = datagram => Volatile.Read(ref dropReliable) && LibraryDatagram.IsReliableChannelData(datagram.Span),
        };
        var join = rig.Connect((ushort)proxy.ListenPort, DirectSession.Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => join.IsCompleted, 30, server.Step, rig.Step), "no welcome");
        opponent.Connect(server.Port, DirectSession.Session, Top, TopToken);
        Assert.True(Pump.Until(() => rig.Starts.Count > 0, 30, server.Step, rig.Step, opponent.Step), "no StartMatch");
        rig.Manager.StartRemoteOnlineMatch(rig.Starts[0].Start);
        // A few ping intervals, so the library's round-trip figure is made of lost pings.
        Pump.For(3.5, server.Step, rig.Step, opponent.Step);

        Volatile.Write(ref dropReliable, true);
        opponent.Leave();
        Pump.For(2.2, server.Step, rig.Step);
        Volatile.Write(ref dropReliable, false);
        Assert.True(Pump.Until(() => rig.Controller.SessionState == NetworkSessionState.Disconnected, 30, server.Step, rig.Step), "the server never closed the connection");

        // The server's own result, not the one a lost server leaves the player with.
        Assert.True(rig.Online.SessionBridge.ServerGameOverReceived, "the connection closed before the GameOver arrived");
        Assert.False(rig.Online.SessionBridge.LostServerBeforeResult);
        Assert.Equal(BrickFaction.Blue, rig.Manager.WinningFaction);
    }
}
