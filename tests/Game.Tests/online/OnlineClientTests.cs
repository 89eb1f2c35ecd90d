/*
 * Checks the client scene, driven through OnlineClientRig, in two ways. Some tests hand messages
 * straight to the session and gameplay bridges: they configure a dedicated client, deliver slot,
 * configuration and start, call StartRemoteOnlineMatch, then send snapshots, a result or a
 * disconnect. Others connect over loopback UDP, at times through a UdpFaultProxy, and use Pump to
 * step the scene and the server while they wait. Ticks are sixteen-bit and wrap from 65535 to 0,
 * so the order of two ticks is judged across the wrap and not by plain size.
 */
using System.Net;
using System.Net.Sockets;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Tests.Match;
using VaskKrevlin.Tools.UdpProxy;

using static VaskKrevlin.Game.Tests.Online.DirectSession;

namespace VaskKrevlin.Game.Tests.Online;

/// <summary>The client halves of the direct path in the game's own client scene.</summary>
public class OnlineClientTests
{
    // Named here: a namespace of the same name hides the one imported above.
    private const string Session = DirectSession.Session;

    /// <summary>
    /// The match id is the session id that ConfigureAsDedicatedClient uses by default, and the
    /// local player "me" sits at the bottom. No ability is named: the top side has just its
    /// warden's visuals, from which the client must work out the ability.
    /// </summary>
    private static byte[] Descriptor(PlayerMode mode, GameType type = GameType.SingleBall) => NetworkProtocolSerializer.SerializeMatchDescriptor(new NetworkMatchDescriptor
    {
        matchId = "s1",
        playerMode = mode,
        gameType = type,
        sessionState = NetworkSessionState.Lobby,
        maxPlayers = 2,
        bottomPlayerIdentity = new NetworkPlayerIdentity { playerSlot = NetworkPlayerSlot.Bottom, playerId = "me" },
        topPlayerIdentity = new NetworkPlayerIdentity { playerSlot = NetworkPlayerSlot.Top, playerId = "them" },
        topWardenVisuals = new WardenVisualLoadout(VaskSharedIds.Wardens.Missile, null),
    });

    /// <summary>
    /// Each name picks a case of the switch in the test below. A new name needs a case of its own
    /// there, since a name that matches none would run no assertion.
    /// </summary>
    public static TheoryData<string> Messages => new()
    {
        "slot top", "slot spectator", "slot unreadable", "config online", "config against the AI", "start",
        "start across the wrap", "game over", "game over without a winner", "connectivity", "input sample",
    };

    /// <summary>What each message from the server does to a client, and what the client refuses.</summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void The_client_message_table(string message)
    {
        using var rig = new OnlineClientRig();
        rig.ConfigureAsDedicatedClient();
        // A known tick behind the 500 of the "start" case, so that the move to 500 can be seen.
        rig.Clock.SetCurrentTick(100);
        switch (message)
        {
            case "slot top":
                rig.FromServer(NetworkMessageType.AssignPlayerSlot, NetworkProtocolSerializer.SerializePlayerSlot(NetworkPlayerSlot.Top));
                Assert.Equal(NetworkPlayerSlot.Top, rig.Controller.LocalPlayerSlot);
                break;
            // A spectator slot can be read but is not one a player may hold, so the local slot
            // stays at None.
            case "slot spectator":
                rig.FromServer(NetworkMessageType.AssignPlayerSlot, NetworkProtocolSerializer.SerializePlayerSlot(NetworkPlayerSlot.Spectator));
                Assert.Equal(NetworkPlayerSlot.None, rig.Controller.LocalPlayerSlot);
                break;
            case "slot unreadable":
                rig.FromServer(NetworkMessageType.AssignPlayerSlot, new byte[] { 7 });
                Assert.Equal(NetworkPlayerSlot.None, rig.Controller.LocalPlayerSlot);
                break;
            case "config online":
                rig.FromServer(NetworkMessageType.MatchConfig, Descriptor(PlayerMode.OnlinePvP));
                Assert.Equal((PlayerMode.OnlinePvP, BoardType.Standard), (rig.Manager.PlayerMode, rig.Manager.BoardType));
                // Missile comes from the top warden's visuals in the descriptor, which shows that
                // the client turns a warden into its ability kind.
                Assert.Equal(WardenAbilityKind.Missile, rig.Controller.SessionConfig.topManualAbilityKind);
                Assert.Equal("them", rig.Controller.SessionConfig.topPlayerTicket.playerId);
                break;
            case "config against the AI":
                // An online client that took another mode would become a local authority playing on its own.
                rig.FromServer(NetworkMessageType.MatchConfig, Descriptor(PlayerMode.PvAI));
                Assert.True(rig.Controller.IsClientOnly);
                Assert.Equal(PlayerMode.OnlinePvP, rig.Controller.SessionConfig.playerMode);
                // The descriptor names "them" as the top player, so an empty id here shows that
                // the refused configuration was dropped whole and not copied in part. Null and
                // empty count alike.
                Assert.Equal(string.Empty, rig.Controller.SessionConfig.topPlayerTicket.playerId ?? string.Empty);
                break;
            case "start":
                rig.FromServer(NetworkMessageType.StartMatch, NetworkProtocolSerializer.SerializeStartMatch(500, 1100));
                Assert.Equal((ushort)500, rig.Clock.CurrentTick);
                // The event must carry both ticks unchanged and be raised once; the clock takes
                // the current tick, not the start tick.
                Assert.Equal(new[] { ((ushort)500, (ushort)1100) }, rig.Starts);
                Assert.Equal(NetworkSessionState.InMatch, rig.Controller.SessionState);
                break;
            case "start across the wrap":
                // 20 lies 56 ticks after 65500: the clock moves on to it rather than staying 65480 ticks behind.
                rig.Clock.SetCurrentTick(65500);
                rig.FromServer(NetworkMessageType.StartMatch, NetworkProtocolSerializer.SerializeStartMatch(20, 620));
                Assert.Equal((ushort)20, rig.Clock.CurrentTick);
                // And a start from a server a little behind the client leaves the clock alone.
                rig.FromServer(NetworkMessageType.StartMatch, NetworkProtocolSerializer.SerializeStartMatch(65530, 594));
                Assert.Equal((ushort)20, rig.Clock.CurrentTick);
                // The second start is still reported, although its tick lies 26 behind the clock
                // (6 up to the wrap and 20 after it) and does not move it.
                Assert.Equal(2, rig.Starts.Count);
                break;
            case "game over":
                // The match has to be in play first, so that the change to GameOver is the
                // message's doing.
                InPlay(rig);
                rig.FromServer(NetworkMessageType.GameOver, NetworkProtocolSerializer.SerializeWinningFaction(BrickFaction.Red));
                Assert.Equal((GameState.GameOver, BrickFaction.Red), (rig.Manager.CurrentState, rig.Manager.WinningFaction));
                Assert.True(rig.Online.SessionBridge.ServerGameOverReceived);
                break;
            case "game over without a winner":
                InPlay(rig);
                // Neutral names no winner, so the client neither ends the match nor notes that the
                // server's result has come.
                rig.FromServer(NetworkMessageType.GameOver, NetworkProtocolSerializer.SerializeWinningFaction(BrickFaction.Neutral));
                Assert.Equal(GameState.Playing, rig.Manager.CurrentState);
                Assert.False(rig.Online.SessionBridge.ServerGameOverReceived);
                break;
            case "connectivity":
                rig.FromServer(NetworkMessageType.Connectivity, NetworkProtocolSerializer.SerializeConnectivitySnapshot(new NetworkConnectivitySnapshot(30, 65535)));
                Assert.Equal(new NetworkConnectivitySnapshot(30, 65535), Assert.Single(rig.Connectivity));
                break;
            case "input sample":
                // An input sample is of no use to a client: the session stays in Connecting, as it
                // was configured, and no start is raised.
                rig.FromServer(NetworkMessageType.InputSample, new byte[18]);
                Assert.Equal(NetworkSessionState.Connecting, rig.Controller.SessionState);
                Assert.Empty(rig.Starts);
                break;
        }
    }

    /// <summary>The server's slot, online configuration and start, as a client is sent them.</summary>
    private static void FromServerUpToStart(OnlineClientRig rig, NetworkPlayerSlot slot, ushort currentTick, ushort startTick)
    {
        // Callers pass a start tick 600 after the current one, which is ten seconds at 60 ticks a
        // second: 100 and 700, or 65000 and 64 across the wrap (65600 - 65536). The match itself
        // does not start here; the caller still has to call StartRemoteOnlineMatch.
        rig.FromServer(NetworkMessageType.AssignPlayerSlot, NetworkProtocolSerializer.SerializePlayerSlot(slot));
        rig.FromServer(NetworkMessageType.MatchConfig, Descriptor(PlayerMode.OnlinePvP));
        rig.FromServer(NetworkMessageType.StartMatch, NetworkProtocolSerializer.SerializeStartMatch(currentTick, startTick));
    }

    /// <summary>As if an online match were being played, without starting one.</summary>
    private static void InPlay(OnlineClientRig rig)
    {
        // Sets the mode, the active flag and the state by hand, so a case can test the end of a
        // match without a start tick to wait for.
        rig.Manager.SetPlayerModeState(PlayerMode.OnlinePvP);
        rig.Manager.SetMatchActiveState(true);
        rig.Manager.SetMatchState(GameState.Playing);
    }

    [Fact]
    public void A_start_across_the_tick_wrap_waits_for_its_tick()
    {
        using var rig = new OnlineClientRig();
        rig.ConfigureAsDedicatedClient();
        // The clock begins 100 ticks behind the server's 65000, so the start message has to move
        // it forward before the wait is measured.
        rig.Clock.SetCurrentTick(64900);
        FromServerUpToStart(rig, NetworkPlayerSlot.Bottom, 65000, 64);
        Assert.Equal((ushort)65000, rig.Clock.CurrentTick);
        rig.Manager.StartRemoteOnlineMatch(64);
        // Several frames are run because the start is decided while the scene steps; straight
        // after the call a wrong comparison would not show yet.
        for (var i = 0; i < 10; i++)
        {
            rig.Step();
        }

        // 64 lies ten seconds after 65000: compared as plain numbers the match would start at once.
        Assert.Equal(GameState.Starting, rig.Manager.CurrentState);
        // Putting the clock on the start tick spares the test the ten-second wait, and the next
        // frame must then begin play.
        rig.Clock.SetCurrentTick(64);
        rig.Step();
        Assert.Equal(GameState.Playing, rig.Manager.CurrentState);
    }

    /// <summary>
    /// Follows one client from a snapshot that comes too early to one that is applied. The first
    /// has no match to go to and may set the clock alone; the second comes after the configuration
    /// and the start, when the board is known.
    /// </summary>
    [Fact]
    public void Snapshots_before_the_match_only_move_the_clock_and_the_prediction_copy_is_built_for_the_server_s_board()
    {
        using var rig = new OnlineClientRig();
        rig.ConfigureAsDedicatedClient();
        // A snapshot that overtook the slot, the configuration and the welcome.
        rig.SnapshotFromServer(OnlineClientRig.ServerSnapshot(300));
        // A snapshot sets the clock to the tick after its own, so 300 gives 301.
        Assert.Equal((ushort)301, rig.Clock.CurrentTick);
        Assert.False(rig.Driver.HasAppliedSnapshot);
        Assert.Null(rig.Driver.PredictionSimulation);

        FromServerUpToStart(rig, NetworkPlayerSlot.Bottom, 301, 901);
        rig.Manager.StartRemoteOnlineMatch(901);
        // Tick 302 is newer than the clock's 301 and the match now exists, so this snapshot is
        // applied and the prediction copy is there afterwards.
        rig.SnapshotFromServer(OnlineClientRig.ServerSnapshot(302));

        var copy = rig.Driver.PredictionSimulation;
        Assert.NotNull(copy);
        Assert.Equal(BoardType.Standard, copy.Rules.boardType);
        // The copy must hold abilities as well as the board's rules, or it could not predict what
        // the wardens do.
        Assert.NotEmpty(copy.Abilities);
        Assert.Equal((ushort)302, rig.Driver.LastAppliedSnapshotTick);
    }

    /// <summary>
    /// Two results are kept apart here: the manager shows a winner to the player, while the mission
    /// tracker is told Neutral so that the match counts for nobody.
    /// </summary>
    [Fact]
    public void A_server_lost_mid_match_shows_the_local_side_as_winner_but_counts_nothing_as_won_or_rewarded()
    {
        using var rig = new OnlineClientRig();
        rig.ConfigureAsDedicatedClient();
        // The local player takes the top slot, whose side is Red, so the Red winner asserted below
        // is the local side.
        FromServerUpToStart(rig, NetworkPlayerSlot.Top, 100, 700);
        var tracker = new RecordingTracker();
        // The tracker has to be in place before StartRemoteOnlineMatch, because that call reports
        // the beginning of the match to it.
        rig.Flow.missionProgressTracker = tracker;
        rig.Manager.StartRemoteOnlineMatch(700);
        Assert.Equal(new[] { "begin True" }, tracker.Calls);

        rig.FromServer(NetworkMessageType.Disconnect, Array.Empty<byte>());
        Assert.Equal((GameState.GameOver, BrickFaction.Red), (rig.Manager.CurrentState, rig.Manager.WinningFaction));
        Assert.Equal(new[] { "begin True", "complete Neutral" }, tracker.Calls);
        Assert.True(rig.Online.SessionBridge.LostServerBeforeResult);
        Assert.False(rig.Online.RewardedMatches.IsBackendRewardedMatch);
        Assert.Equal(NetworkSessionState.Disconnected, rig.Controller.SessionState);
    }

    /// <summary>
    /// Each unrewarded case differs from the matchmade one in a single point: "typed address" wins
    /// normally but was never noted as matched, and "server lost" was noted but ends by a
    /// disconnect.
    /// </summary>
    [Theory]
    [InlineData("matchmade", true)]
    [InlineData("typed address", false)]
    [InlineData("server lost", false)]
    public void Only_a_matchmade_match_that_kept_its_server_is_rewarded(string situation, bool rewarded)
    {
        using var rig = new OnlineClientRig();
        rig.ConfigureAsDedicatedClient("s1");
        if (situation != "typed address")
        {
            // The noted id must equal the session id the client was configured with, as that is
            // what ties the match to matchmaking.
            rig.Online.Matchmaking.NoteMatchedSession("s1");
        }

        FromServerUpToStart(rig, NetworkPlayerSlot.Bottom, 100, 700);
        rig.Manager.StartRemoteOnlineMatch(700);
        if (situation == "server lost")
        {
            rig.FromServer(NetworkMessageType.Disconnect, Array.Empty<byte>());
        }
        else
        {
            // Blue is the bottom side, so in both cases that reach this line the local player wins
            // by the server's own result.
            rig.FromServer(NetworkMessageType.GameOver, NetworkProtocolSerializer.SerializeWinningFaction(BrickFaction.Blue));
        }

        Assert.Equal(rewarded, rig.Online.RewardedMatches.IsBackendRewardedMatch);
    }

    /// <summary>
    /// The counterpart of losing the server in mid-match: here the welcome has come but no match
    /// has started, so the loss must go out as a failure message and not as a result.
    /// </summary>
    [Fact]
    public void A_drop_in_the_lobby_is_a_failed_connection_and_not_a_win()
    {
        using var server = DirectSession.Start();
        using var rig = new OnlineClientRig();
        var tracker = new RecordingTracker();
        rig.Flow.missionProgressTracker = tracker;
        rig.Manager.SetPlayerModeState(PlayerMode.OnlinePvP);
        var join = rig.Connect(server.Port, Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => join.IsCompleted, 30, server.Step, rig.Step), "no welcome");
        Assert.Equal(NetworkSessionState.Lobby, rig.Controller.SessionState);

        // Stopping the transport takes the server away; from here on just the client is stepped,
        // and it has to notice the drop by itself.
        server.Transport.StopTransport();
        Assert.True(Pump.Until(() => rig.Failures.Count > 0, 30, rig.Step), "the drop went unnoticed");
        Assert.Equal(DedicatedServerOnlineSessionBridge.ConnectionLostMessage, Assert.Single(rig.Failures));
        Assert.Equal(NetworkSessionState.Failed, rig.Controller.SessionState);
        Assert.NotEqual(GameState.GameOver, rig.Manager.CurrentState);
        // No end of match was raised and the tracker heard nothing, so a drop in the lobby touches
        // neither the result nor the missions.
        Assert.Empty(rig.Ends);
        Assert.Empty(tracker.Calls);
    }

    [Fact]
    public void An_unreachable_server_is_a_failed_connection_with_its_message()
    {
        // A bound socket that nobody reads swallows the client's datagrams without an answer.
        // Holding it open keeps the port from being taken by another program, and keeps the system
        // from reporting the port as unreachable.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var rig = new OnlineClientRig();
        rig.Manager.SetPlayerModeState(PlayerMode.OnlinePvP);
        // The ready time-out of 20 s is longer than the 15 s the pump allows, so the connect has
        // to end because the transport gives up and not because the wait for the welcome ran out.
        var join = rig.Connect((ushort)((IPEndPoint)silent.LocalEndPoint!).Port, Session, Bottom, BottomToken, readyTimeoutSeconds: 20f);
        Assert.True(Pump.Until(() => join.IsCompleted, 15, rig.Step), "the connect never ended");
        Assert.Equal(NetworkSessionState.Failed, rig.Controller.SessionState);
        Assert.StartsWith("Failed to reach dedicated server", Assert.Single(rig.Failures), StringComparison.Ordinal);
        Assert.NotEqual(GameState.GameOver, rig.Manager.CurrentState);
        Assert.Empty(rig.Ends);
    }

    [Fact]
    public async Task Without_a_transport_the_connect_fails_with_a_message()
    {
        using var rig = new OnlineClientRig();
        // The controller is kept, as the failed state is read from it; the two null arguments
        // leave the coordinator without a transport.
        rig.Online.Coordinator.SetDependencies(rig.Controller, null, null);
        // The scene is not stepped, so the connect has to finish without needing a frame; if it
        // waited for one, this await would hang.
        await rig.Connect(7, Session, Bottom, BottomToken);
        Assert.Equal(DedicatedServerSessionCoordinator.ClientNotSetUpMessage, Assert.Single(rig.Failures));
        Assert.Equal(NetworkSessionState.Failed, rig.Controller.SessionState);
    }

    /// <summary>
    /// The wait is 1 s long with a check each 0.5 s. The first check must find no welcome, the
    /// welcome then comes while the clock stands at 0.5 s, and the check at 1 s must see the Lobby
    /// state before it considers the time used up.
    /// </summary>
    [Fact]
    public void A_welcome_in_the_last_wait_admits_the_player_instead_of_timing_out()
    {
        using var server = DirectSession.Start();
        using var rig = new OnlineClientRig();
        // The coordinator's clock is the test's, and the server's answers are held back until its check at 0.5 s
        // has passed, so the welcome arrives in its last wait (before the check at 1 s) however slow the machine.
        var time = new ManualTime();
        // Read and written through Volatile, since the proxy may call its filter on another thread
        // than the test's.
        var held = true;
        using var proxy = new UdpFaultProxy(new IPEndPoint(IPAddress.Loopback, server.Port), FaultProfile.None, FaultProfile.None)
        {
            DropDownstreamWhere = _ => Volatile.Read(ref held),
        };
        // The interval and the clock have to be set before Connect, which begins its first wait at
        // once.
        rig.Online.Coordinator.clientJoinPollIntervalSeconds = 0.5f;
        rig.Online.Coordinator.clientJoinClock = time;
        var join = rig.Connect((ushort)proxy.ListenPort, Session, Bottom, BottomToken, readyTimeoutSeconds: 1.0f);
        // Connect runs as far as its first delay before it returns, so one timer exists already
        // and can be advanced.
        Assert.Equal(1, time.TimersCreated);
        time.Advance(TimeSpan.FromSeconds(0.5));
        // The callback alone is not enough: the code after the delay resumes on the scene's main
        // thread, which needs steps. A second timer proves that the check ran and that the last
        // wait has begun.
        Assert.True(Pump.Until(() => time.TimersCreated == 2, 30, server.Step, rig.Step), "the check at 0.5 s did not run");
        Assert.Equal(NetworkSessionState.Connecting, rig.Controller.SessionState);

        Volatile.Write(ref held, false);
        Assert.True(Pump.Until(() => rig.Controller.SessionState == NetworkSessionState.Lobby, 30, server.Step, rig.Step), "no welcome");
        // The session is in the lobby, but the join looks at it when its delay ends, and the
        // test's clock has not moved since.
        Assert.False(join.IsCompleted);
        // Brings the clock to 1.0 s, the time-out itself, so the last check and the limit fall
        // together.
        time.Advance(TimeSpan.FromSeconds(0.5));
        Assert.True(Pump.Until(() => join.IsCompleted, 30, server.Step, rig.Step));
        Assert.Equal(NetworkSessionState.Lobby, rig.Controller.SessionState);
        Assert.Empty(rig.Failures);
    }

    [Fact]
    public void Against_a_real_server_behind_a_proxy_a_snapshot_before_the_welcome_and_a_start_across_the_wrap_go_right()
    {
        using var server = DirectSession.Start();
        // A start 600 ticks after 64990 is 65590, which wraps to 54, so the real server sends a
        // start across the wrap.
        server.Clock.SetCurrentTick(64990);
        using var rig = new OnlineClientRig();
        using var opponent = new ScriptedClient();
        // The reliable datagrams to the client (slot, configuration and welcome) are lost until the client has
        // read a snapshot, so the snapshots the server sends from the admission on reach it before its welcome
        // (however late the library's resend comes on a slow machine).
        var dropped = false;
        // The first bytes of each datagram, up to eight, are kept for the failure message, to show
        // what passed if nothing was taken for reliable data.
        var seen = new List<string>();
        var gameplay = rig.Online.GameplayBridge;
        using var proxy = new UdpFaultProxy(new IPEndPoint(IPAddress.Loopback, server.Port), FaultProfile.None, FaultProfile.None)
        {
            DropDownstreamWhere = datagram =>
            {
                // The filter may run on another thread than the test, and a list cannot take
                // additions from two threads at once.
                lock (seen)
                {
                    seen.Add(string.Join(",", datagram.Span[..Math.Min(8, datagram.Length)].ToArray()));
                }

                // Once a snapshot has been read everything passes, so the library's resend can
                // deliver the welcome. Until then reliable data is dropped, and other datagrams,
                // such as snapshots, go through.
                if (gameplay.ReceivedSnapshotCount > 0 || !LibraryDatagram.IsReliableChannelData(datagram.Span))
                {
                    return false;
                }

                dropped = true;
                return true;
            },
        };
        // Holds -1 until the transport reports its peer, so the check for more than zero also
        // fails if that event never came.
        var snapshotsBeforeWelcome = -1;
        rig.Online.Transport.PeerConnected += _ => snapshotsBeforeWelcome = rig.Online.GameplayBridge.ReceivedSnapshotCount;
        var join = rig.Connect((ushort)proxy.ListenPort, Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => join.IsCompleted, 30, server.Step, rig.Step), "no welcome");
        Assert.Equal(NetworkSessionState.Lobby, rig.Controller.SessionState);
        Assert.True(dropped, string.Join(" | ", seen.Take(20)));
        Assert.True(snapshotsBeforeWelcome > 0, "no snapshot came before the welcome");
        // Snapshots have arrived by now, but without a match there is no board to build a copy
        // for.
        Assert.Null(rig.Driver.PredictionSimulation);

        opponent.Connect(server.Port, Session, Top, TopToken);
        Assert.True(Pump.Until(() => rig.Starts.Count > 0, 30, server.Step, rig.Step, opponent.Step), "no StartMatch");
        var (current, start) = rig.Starts.Single();
        // A current tick of at least 64990 also shows that the server's clock had not wrapped yet
        // when it sent the start. The unchecked cast wraps the sum as the server's tick does.
        Assert.True(current >= 64990 && start == unchecked((ushort)(current + 600)), $"start {current} -> {start}");
        rig.Manager.StartRemoteOnlineMatch(start);
        Pump.For(1.0, server.Step, rig.Step, opponent.Step);
        // A snapshot may come later than the second pumped above, so this waits for the applied
        // snapshot and the copy instead of relying on that time.
        Assert.True(Pump.Until(() => rig.Driver.HasAppliedSnapshot && rig.Driver.PredictionSimulation != null, 30, server.Step, rig.Step, opponent.Step), "no snapshot applied");

        // The start lies past the wrap, ten seconds on: the match waits for it, on the board the server plays.
        Assert.Equal(GameState.Starting, rig.Manager.CurrentState);
        var copy = rig.Driver.PredictionSimulation;
        Assert.NotNull(copy);
        Assert.Equal(BoardType.Standard, copy.Rules.boardType);
        Assert.NotEmpty(copy.Abilities);
        Assert.True(rig.Driver.HasAppliedSnapshot);
    }

    /// <summary>
    /// The clock and the driver follow different rules: the clock takes each snapshot's tick plus
    /// one, even backwards, while the driver accepts a snapshot if it is newer than its last one,
    /// judged across the wrap.
    /// </summary>
    [Fact]
    public void Each_snapshot_sets_the_clock_to_its_tick_and_one_across_the_wrap_while_an_older_one_is_not_applied()
    {
        using var rig = new OnlineClientRig();
        rig.ConfigureAsDedicatedClient();
        FromServerUpToStart(rig, NetworkPlayerSlot.Bottom, 65000, 64);
        rig.Manager.StartRemoteOnlineMatch(64);

        rig.SnapshotFromServer(OnlineClientRig.ServerSnapshot(65535));
        // The tick after 65535 is 0.
        Assert.Equal((ushort)0, rig.Clock.CurrentTick);
        Assert.Equal((ushort)65535, rig.Driver.LastAppliedSnapshotTick);

        // One that comes late still moves the clock; the driver keeps the newer one it has.
        rig.SnapshotFromServer(OnlineClientRig.ServerSnapshot(65534));
        // The clock steps back from 0 to 65535, unlike with a start message, which leaves a clock
        // that is ahead alone.
        Assert.Equal((ushort)65535, rig.Clock.CurrentTick);
        Assert.Equal((ushort)65535, rig.Driver.LastAppliedSnapshotTick);

        // 1 comes after 65535.
        rig.SnapshotFromServer(OnlineClientRig.ServerSnapshot(1));
        Assert.Equal((ushort)2, rig.Clock.CurrentTick);
        Assert.Equal((ushort)1, rig.Driver.LastAppliedSnapshotTick);
    }

    [Fact]
    public void A_send_the_client_transport_refuses_is_logged_once_and_leaves_the_session_as_it_was()
    {
        using var server = DirectSession.Start();
        using var rig = new OnlineClientRig();
        var join = rig.Connect(server.Port, Session, Bottom, BottomToken);
        Assert.True(Pump.Until(() => join.IsCompleted, 30, server.Step, rig.Step), "no welcome");
        Assert.Equal(NetworkSessionState.Lobby, rig.Controller.SessionState);

        // The capture begins after the join, so the lines counted below come from the refused
        // sends and not from connecting.
        using var log = Log.Capture();
        for (var i = 0; i < 3; i++)
        {
            // One byte over the limit makes 65536, the size named in the expected message. It is
            // sent three times to show that a repeated refusal adds no further error line.
            rig.Online.Transport.TrySendToServer(NetworkMessageType.MatchEvent, NetworkDeliveryType.Reliable, new byte[DirectTransportService.MaxMessagePayloadBytes + 1]);
        }

        Assert.Equal(NetworkSessionState.Lobby, rig.Controller.SessionState);
        Assert.Empty(rig.Failures);
        // A refused message must not cost the connection: the client can still send.
        Assert.True(rig.Online.Transport.CanSendToServer);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Payload too large for transport message: 65536 bytes.", StringComparison.Ordinal));
    }

    /// <summary>The mission tracker's calls, in order.</summary>
    private sealed class RecordingTracker : IMatchMissionTracker
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// The text is compared exactly by the tests; a bool prints as True or False, so a ranked
        /// match gives "begin True".
        /// </summary>
        public void BeginMatch(bool ranked) => Calls.Add("begin " + ranked);

        public void CompleteMatch(BrickFaction winningFaction) => Calls.Add("complete " + winningFaction);

        /// <summary>
        /// Recorded like the other calls, so that an unexpected discard breaks the comparison of
        /// the whole list.
        /// </summary>
        public void DiscardMatchProgress() => Calls.Add("discard");
    }
}
