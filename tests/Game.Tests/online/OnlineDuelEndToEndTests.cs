using VaskKrevlin.Tools.OnlineDuel;
using VaskKrevlin.Tools.UdpProxy;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>
/// Whole duels with real processes on loopback: the stand-in and its fleet in this process, a real game server
/// and two real game clients (the "--duel-client" run mode) with a lossy proxy in front of each client. The
/// endings run side by side, each with its own services, so the test takes about as long as the longest one. The
/// relay path's played match runs beside them.
/// </summary>
public class OnlineDuelEndToEndTests
{
    [Fact]
    public async Task Every_ending_reaches_the_screens_and_the_stand_in_as_it_should()
    {
        // 40 ms +- 10 ms round trip and a tenth of the datagrams lost, each way.
        var lossy = new FaultProfile(Loss: 0.1, DelayMs: 20, JitterMs: 5);
        var heavyLoss = new FaultProfile(Loss: 0.3);

        // Each relay player's link 200 ms each way: the host's game over reaches the joiner, and the joiner's going
        // comes back, later than a client quitting half a second after its game over would wait; the allocation must
        // still be freed by the players, not by the idle time-out.
        var slowRelay = lossy with { DelayMs = 200 };
        var runs = new (DuelOptions Options, string Expected)[]
        {
            (new DuelOptions { Ending = DuelEnding.Played, Upstream = lossy, Downstream = lossy, LimitSeconds = 150 }, "reason=match_completed recorded=1"),

            // Three datagrams in ten lost each way: the server's result still reaches both players before it lets them go.
            (new DuelOptions { Ending = DuelEnding.Played, Upstream = heavyLoss, Downstream = heavyLoss, LimitSeconds = 150 }, "reason=match_completed recorded=1"),

            (new DuelOptions { Ending = DuelEnding.Leave, PlaySeconds = 2, LimitSeconds = 90 }, "reason=opponent_disconnect recorded=1"),
            (new DuelOptions { Ending = DuelEnding.KillTop, LimitSeconds = 90 }, "reason=opponent_disconnect recorded=1"),
            (new DuelOptions { Ending = DuelEnding.KillServer, PlaySeconds = 2, LimitSeconds = 120 }, "reason=server_lost session=failed recorded=0 replacement=1"),
            (new DuelOptions { Ending = DuelEnding.NoShow, LimitSeconds = 90 }, "reason=opponent_join_timeout recorded=1"),

            // Peer-hosted by join code through the relay: played out at the same loss, slower, nothing recorded, the allocation freed.
            (new DuelOptions { PathName = "relay", Ending = DuelEnding.Played, Upstream = slowRelay, Downstream = slowRelay, LimitSeconds = 150 }, "reason=match_completed recorded=0 allocations=0"),
        };

        var outcomes = await Task.WhenAll(runs.Select(r => DuelRun.RunAsync(r.Options, _ => { })));
        for (var i = 0; i < runs.Length; i++)
        {
            Assert.True(outcomes[i].Ok, outcomes[i].Line);
            Assert.Contains(runs[i].Expected, outcomes[i].Line, StringComparison.Ordinal);
        }

        // Played out, both clients drew about 60 snapshots a second less the lost tenth, and each proxy counted its client's traffic.
        var played = outcomes[0].Clients;
        Assert.Equal(2, played.Count);
        Assert.All(played, c => Assert.InRange(c.SnapshotsPerSecond, 45, 65));
        Assert.All(played, c => Assert.True(c.UpBytesPerSecond > 0 && c.DownBytesPerSecond > c.UpBytesPerSecond, DuelRun.Describe(c)));

        // On the relay the host simulates and sends the snapshots; the joiner draws them.
        var relayed = outcomes[^1].Clients.ToDictionary(c => c.Slot);
        Assert.InRange(relayed["Top"].SnapshotsPerSecond, 45, 65);
        Assert.True(relayed["Bottom"].UpBytesPerSecond > relayed["Bottom"].DownBytesPerSecond, DuelRun.Describe(relayed["Bottom"]));
    }
}
