/*
 * Follows online play from the first panel to the start of a match, in the relay, dedicated and
 * matchmaking modes. Tests start a flow on the controller inside OnMain, then feed it events
 * through the fake relay, the bridge, the session or a scripted HTTP backend, and step the scene
 * where work is asynchronous. Many of them guard against late results: a cancelled search, an
 * ended match or a replaced start sequence must not change the screen or start anything.
 * GatedConnectBackend, at the end, makes such a late answer possible by holding one reply until it
 * is released.
 */
using System.Net;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Match;
using VaskKrevlin.Game.Tests.Online;

namespace VaskKrevlin.Game.Tests.Screens.Online;

public sealed class OnlinePanelStateTests
{
    [Theory]
    [InlineData(OnlineConnectionMode.Relay, OnlineUIState.SigningIn)]
    [InlineData(OnlineConnectionMode.DirectServer, OnlineUIState.Joining)]
    [InlineData(OnlineConnectionMode.ProxyServer, OnlineUIState.Joining)]
    public void Starting_the_flow_opens_the_modes_first_panel_with_one_ball(OnlineConnectionMode mode, OnlineUIState state)
    {
        // The backend has no scripted answer for any request; only the state reached right after
        // the start matters here.
        var backend = new ScriptedBackend((_, _, _) => null);
        using var f = new OnlineScreenFixture(mode, matchmakingBackend: backend, relay: new FakeRelay());
        // Dual ball is both pending and requested, so the single ball found afterwards shows that
        // the flow itself overrides the choice.
        f.Ui.pendingOnlineGameType = GameType.DualBall;
        f.OnMain(() => f.Ui.BeginOnlineFlow(GameType.DualBall));
        Assert.Equal(state, f.Ui.CurrentState);
        Assert.Equal(GameType.SingleBall, f.Ui.pendingOnlineGameType);
        Assert.True(f.Ui.onlineRoot!.ActiveSelf);
        // The loading and join panels exclude each other. The relay stays on the loading one
        // because nothing completes the fake's sign-in.
        Assert.Equal(state == OnlineUIState.SigningIn, f.Ui.onlineLoadingPanel!.ActiveSelf);
        Assert.Equal(state == OnlineUIState.Joining, f.Ui.onlineJoinPanel!.ActiveSelf);
        // The ranked search shows the matchmaking screen's searching face over the join panel.
        Assert.Equal(mode == OnlineConnectionMode.ProxyServer, f.Panel.IsSearching);
    }

    [Fact]
    public void Outside_online_play_nothing_opens()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        // The flow looks at the current player mode before it opens anything; with PvAI set, the
        // call has to leave the root panel closed.
        f.Client.Manager.SetPlayerModeState(PlayerMode.PvAI);
        f.OnMain(() => f.Ui.BeginOnlineFlow(GameType.SingleBall));
        Assert.Equal(OnlineUIState.Hidden, f.Ui.CurrentState);
        Assert.False(f.Ui.onlineRoot!.ActiveSelf);
    }

    [Fact]
    public void The_home_menu_online_entry_opens_the_online_screen()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        // Starting from PvAI matters: the menu entry must switch the player mode before it begins
        // the flow, which would otherwise open nothing, as the test above shows.
        f.Client.Manager.SetPlayerModeState(PlayerMode.PvAI);
        var menu = f.Client.Scene.FindObjectOfType<Game.Screens.HomeMenuController>(includeInactive: true)!;
        Assert.True(menu.IsEntryEnabled(Game.Screens.HomeMenuController.Online));
        f.OnMain(() => menu.Press(Game.Screens.HomeMenuController.Online));
        Assert.Equal((PlayerMode.OnlinePvP, OnlineUIState.Joining), (f.Client.Manager.PlayerMode, f.Ui.CurrentState));
    }

    [Fact]
    public void A_dedicated_session_walks_the_join_panel_from_connecting_to_waiting_and_hides_in_the_match()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        f.OnMain(() =>
        {
            f.Ui.BeginOnlineFlow(GameType.SingleBall);
            f.Ui.joinCodeInput!.Text = "127.0.0.1:25999|local-session|local-top|secret";
            f.Ui.JoinOnlineMatch();
        });
        Assert.Equal((NetworkSessionState.Connecting, "Connecting to dedicated server..."), (f.Session.SessionState, f.Ui.joinSessionStatusText!.Text));
        // The third and fourth parts of the typed address must arrive in the session configuration
        // as player id and token.
        Assert.Equal(("local-top", "secret"), (f.Session.SessionConfig.localPlayerId, f.Session.SessionConfig.localPlayerToken));
        // The button is disabled while a connection is under way, so a second press cannot start
        // another join. It is removed altogether once the lobby is reached.
        Assert.False(f.Ui.joinPrimaryButton!.Interactable);

        // A count of one is this player alone, hence the waiting text. The later lobby and match
        // marks then drive the panel without further UI calls.
        f.Bridge.RaisePlayerCount(1);
        Assert.Equal("Connected. Waiting for opponent...", f.Ui.joinSessionStatusText.Text);
        f.Session.MarkLobby();
        Assert.Equal(OnlineUIState.Joining, f.Ui.CurrentState);
        Assert.False(f.Ui.joinPrimaryButton.GameObject.ActiveSelf);
        Assert.True(f.Panel.IsSearching);
        f.Session.MarkInMatch();
        Assert.Equal(OnlineUIState.Hidden, f.Ui.CurrentState);
    }

    [Fact]
    public void Retry_is_offered_only_for_retryable_errors_and_restarts_the_flow()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        f.OnMain(f.Ui.ShowRankedSessionRequired);
        Assert.False(f.RetryShown);
        // Retry is called although its button is hidden: the controller itself has to ignore it,
        // and the error stays.
        f.OnMain(f.Ui.RetryOnlineFlow);
        Assert.Equal(OnlineUIState.Error, f.Ui.CurrentState);

        f.OnMain(() =>
        {
            f.Ui.BeginOnlineFlow(GameType.SingleBall);
            // The input is blank, which gives a retryable error without any network. After the
            // retry the prompt must be back in place of the earlier status text.
            f.Ui.JoinOnlineMatch();
        });
        Assert.Equal((OnlineMessages.HostAndPortRequired, true), (f.ErrorText, f.RetryShown));
        f.OnMain(f.Ui.RetryOnlineFlow);
        Assert.Equal(OnlineUIState.Joining, f.Ui.CurrentState);
        Assert.Equal(OnlineModeTexts.DirectServer.JoinPrompt, f.Ui.joinSessionStatusText!.Text);
    }

    [Fact]
    public void Back_from_the_error_goes_home_outside_matchmaking_and_to_the_lobby_in_it()
    {
        // Without a matchmaking backend the flow fails immediately, which is the quickest way to
        // the error panel in this mode.
        using var f = new OnlineScreenFixture(OnlineConnectionMode.ProxyServer);
        f.OnMain(() => f.Ui.BeginOnlineFlow(GameType.SingleBall));
        Assert.Equal(OnlineUIState.Error, f.Ui.CurrentState);
        f.OnMain(f.Ui.BackFromOnlineError);
        // No ranked lobby yet: the way back ends on the home menu.
        Assert.Equal(OnlineUIState.Hidden, f.Ui.CurrentState);
        Assert.True(f.Client.Flow.homeMenuPanel!.ActiveSelf);
    }

    [Fact]
    public void Back_from_the_missing_session_error_reaches_home_instead_of_the_lobby_that_refuses_again()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.ProxyServer);
        var hub = new CountingHub(f.Ui);
        // The lobby is replaced by a counter, so the test can tell whether Back went there or
        // home.
        f.Client.Flow.rankedPanelController = hub;
        f.OnMain(f.Ui.ShowRankedSessionRequired);
        f.OnMain(f.Ui.BackFromOnlineError);
        // Opening the lobby would raise the same error again and trap the player between the two
        // screens, so this error has to lead home.
        Assert.Equal(0, hub.Opened);
        Assert.Equal(OnlineUIState.Hidden, f.Ui.CurrentState);
        Assert.True(f.Client.Flow.homeMenuPanel!.ActiveSelf);

        // Any other error goes back to the lobby.
        f.OnMain(() => f.Ui.ShowError("Timed out looking for a match.", true));
        // The hub shows the missing session error again when opened, so only the count is checked
        // here, not the state of the screen.
        f.OnMain(f.Ui.BackFromOnlineError);
        Assert.Equal(1, hub.Opened);
    }

    /// <summary>A ranked lobby that, like the real one without a session, answers by showing the error again.</summary>
    private sealed class CountingHub(OnlineUIController ui) : IRankedHub
    {
        public int Opened { get; private set; }

        public void OpenHub()
        {
            Opened++;
            // Showing the error from here means that a Back which wrongly opened the lobby would
            // also fail the check for the Hidden state.
            ui.ShowRankedSessionRequired();
        }
    }

    [Fact]
    public void The_typed_token_shows_as_asterisks_and_cannot_be_copied()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        f.OnMain(f.Ui.OpenJoinPanel);
        var input = f.Ui.joinCodeInput!;
        input.Text = "127.0.0.1:7777|local-session|local-top|secret";
        // Only the fourth part is masked, and only in what is displayed. Text keeps the real
        // token, because joining reads the address from there.
        Assert.Equal("127.0.0.1:7777|local-session|local-top|******", input.DisplayText);
        Assert.Equal(input.DisplayText, input.TextComponent!.Text);
        Assert.Equal("127.0.0.1:7777|local-session|local-top|secret", input.Text);

        f.Ui.connectionMode = OnlineConnectionMode.Relay;
        // The same input object serves each mode, so it is configured again after the mode
        // changes. A relay code has no secret part and is shown as typed.
        f.Ui.ConfigureJoinInputForCurrentMode();
        input.Text = "ABC123";
        Assert.Equal("ABC123", input.TextComponent.Text);
    }
}

public sealed class RelayPanelTests
{
    [Fact]
    public void Sign_in_hosting_and_joining_move_through_their_panels_and_texts()
    {
        var relay = new FakeRelay();
        using var f = new OnlineScreenFixture(OnlineConnectionMode.Relay, relay: relay);
        f.OnMain(() => f.Ui.BeginOnlineFlow(GameType.SingleBall));
        Assert.Equal((OnlineUIState.SigningIn, "Signing in..."), (f.Ui.CurrentState, f.Ui.onlineStatusText!.Text));
        // Completing the sign-in only lets the awaiting flow continue; the panel changes during
        // later scene steps, hence the wait that follows.
        relay.SignIn.SetResult();
        Assert.True(f.StepUntil(() => f.Ui.CurrentState == OnlineUIState.SessionChoice));
        Assert.Equal("Choose host or join.", f.Ui.onlineStatusText.Text);

        f.OnMain(f.Ui.OpenHostPanel);
        Assert.Equal((OnlineUIState.Hosting, "Ready to host.", "Create Match"), (f.Ui.CurrentState, f.Ui.onlineStatusText.Text, f.Ui.hostPrimaryButtonLabel!.Text));
        // The host button has two meanings. The first press creates the session; once an opponent
        // is connected and the relay allows a start, the second press confirms it, as the recorded
        // calls show.
        f.OnMain(f.Ui.HandleHostPrimaryAction);
        Assert.Equal(["host SingleBall"], relay.Calls);
        Assert.False(f.Ui.hostPrimaryButton!.Interactable);
        relay.RaiseHostSessionCreated("K7Q2", "session-1");
        Assert.Equal(("K7Q2", "session-1", "Waiting for opponent..."), (f.Ui.hostJoinCodeText!.Text, f.Ui.hostSessionIdText!.Text, f.Ui.onlineStatusText.Text));
        // The permission is set before the event, so that the screen finds it when it refreshes
        // the button on the opponent's arrival.
        relay.CanHostStartMatch = true;
        relay.RaiseRemotePeerConnected();
        Assert.Equal(("Opponent connected. Start when ready.", "Start Match", true), (f.Ui.onlineStatusText.Text, f.Ui.hostPrimaryButtonLabel.Text, f.Ui.hostPrimaryButton.Interactable));
        f.OnMain(f.Ui.HandleHostPrimaryAction);
        Assert.Equal("confirm", relay.Calls[^1]);

        f.OnMain(f.Ui.BackToOnlineChoice);
        Assert.Equal(OnlineUIState.SessionChoice, f.Ui.CurrentState);
        f.OnMain(f.Ui.OpenJoinPanel);
        // The alphanumeric input drops the dash and the exclamation mark but keeps the case, so
        // "k7-q2!" becomes "k7q2" and is sent like that. The relay's own spelling replaces it once
        // the session is joined.
        f.Ui.joinCodeInput!.Text = "k7-q2!";
        Assert.Equal("k7q2", f.Ui.joinCodeInput.Text);
        f.OnMain(f.Ui.JoinOnlineMatch);
        Assert.Equal(("join k7q2 SingleBall", "Joining relay session..."), (relay.Calls[^1], f.Ui.joinSessionStatusText!.Text));
        relay.RaiseClientSessionJoined("K7Q2");
        Assert.Equal(("K7Q2", "Connected. Waiting for host...", false), (f.Ui.joinCodeInput.Text, f.Ui.joinSessionStatusText.Text, f.Ui.IsJoiningSession));
    }

    [Fact]
    public void A_failed_sign_in_leaves_signing_in_for_the_error_panel_with_retry()
    {
        var relay = new FakeRelay();
        using var f = new OnlineScreenFixture(OnlineConnectionMode.Relay, relay: relay);
        f.OnMain(() => f.Ui.BeginOnlineFlow(GameType.SingleBall));
        // The exception has no inner cause, so its message counts as meant for the player and
        // appears unchanged.
        relay.SignIn.SetException(new InvalidOperationException("Hosted sign-in is unavailable."));
        Assert.True(f.StepUntil(() => f.Ui.CurrentState == OnlineUIState.Error));
        Assert.Equal(("Hosted sign-in is unavailable.", true), (f.ErrorText, f.RetryShown));
    }

    [Fact]
    public void A_sign_in_the_relay_makes_on_its_own_does_not_open_the_screens()
    {
        var relay = new FakeRelay();
        using var f = new OnlineScreenFixture(OnlineConnectionMode.Relay, relay: relay);
        // The event arrives without BeginOnlineFlow having been called, so the controller must not
        // take it as the answer to a sign-in of its own.
        relay.RaiseSignedIn();
        Assert.Equal(OnlineUIState.Hidden, f.Ui.CurrentState);
    }
}

public sealed class DedicatedMatchStartTests
{
    /// <summary>
    /// Accepts either stage of a start, waiting for the tick or already active, so a start that
    /// skipped the wait would be noticed as well.
    /// </summary>
    private static bool Started(OnlineScreenFixture f) => f.Client.Flow.WaitingForOnlineStartTick || f.Client.Manager.IsMatchActive;

    [Fact]
    public void The_match_found_sequence_shows_both_cards_then_the_match_starts_at_the_servers_tick()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        f.EnterDedicatedMatch(NetworkPlayerSlot.Top);
        // The start message only begins the card sequence. The match is handed to the flow when
        // the sequence completes, which is why Started is false just after it and true only after
        // stepping.
        f.OnMain(() => f.Bridge.RaiseMatchStart(100, 700));
        Assert.Equal("Match Found", f.Panel.statusText!.Text);
        Assert.Equal("Ana", f.Panel.localIdentityPresenter!.playerNameText!.Text);
        Assert.Equal("Bo", f.Panel.opponentIdentityPresenter!.playerNameText!.Text);
        Assert.False(Started(f));
        Assert.True(f.StepUntil(() => Started(f)));
        // At the hand-over the flow must be waiting for the server's tick, and the controller must
        // no longer hold the start as pending, or it could be used twice.
        Assert.True(f.Client.Flow.WaitingForOnlineStartTick);
        Assert.False(f.Ui.HasPendingRemoteStart);
    }

    [Theory]
    [InlineData("game-over")]
    [InlineData("disconnect")]
    [InlineData("failed")]
    [InlineData("local-sequence")]
    [InlineData("cancel")]
    public void A_sequence_whose_match_ended_or_was_replaced_starts_nothing(string meanwhile)
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        f.EnterDedicatedMatch(NetworkPlayerSlot.Bottom);
        f.OnMain(() => f.Bridge.RaiseMatchStart(100, 700));
        // Each interruption lands 0.2 seconds into the sequence, while its completion is still to
        // come.
        f.Client.Run(0.2f);
        f.OnMain(() =>
        {
            switch (meanwhile)
            {
                case "game-over":
                    f.Client.Manager.ApplyRemoteGameOver(BrickFaction.Red);
                    break;
                case "disconnect":
                    f.Session.MarkDisconnected();
                    break;
                case "failed":
                    f.Session.MarkFailed();
                    break;
                case "local-sequence":
                    // A second sequence on the same panel replaces the first. Its own completion
                    // must not be taken for the end of the online one and start the pending match.
                    f.Panel.PlayLocalMatchSequence(default, default);
                    break;
                default:
                    f.Ui.CancelOnlineFlow();
                    break;
            }
        });
        // The extra time gives a leftover completion the chance to fire. IsTransitioning being
        // false then shows that no sequence is still running, so the checks below are not merely
        // early.
        f.Client.Run(2.5f);
        Assert.False(f.Panel.IsTransitioning);
        Assert.False(f.Client.Flow.WaitingForOnlineStartTick);
        Assert.NotEqual(GameState.Starting, f.Client.Manager.CurrentState);
    }

    [Fact]
    public void A_second_start_replaces_the_first_and_the_match_starts_once_at_its_tick()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        f.EnterDedicatedMatch(NetworkPlayerSlot.Bottom);
        f.OnMain(() => f.Bridge.RaiseMatchStart(100, 700));
        f.Client.Run(0.3f);
        // The second start comes while the first sequence is still playing, so two completions
        // could follow if the first were not dropped.
        f.OnMain(() => f.Bridge.RaiseMatchStart(200, 800));
        // Count the starts frame by frame: the replaced sequence's completion must not add one.
        var starts = 0;
        var waiting = false;
        for (var i = 0; i < 180; i++)
        {
            f.Client.Scene.Step(ClientScene.Frame);
            // Counts only the change from not waiting to waiting. The wait lasts many frames, and
            // without the remembered value each of them would add a start.
            if (f.Client.Flow.WaitingForOnlineStartTick && !waiting)
            {
                starts++;
            }

            waiting = f.Client.Flow.WaitingForOnlineStartTick;
        }

        Assert.Equal(1, starts);
        Assert.False(f.Ui.HasPendingRemoteStart);
    }

    [Fact]
    public void A_lone_player_who_wins_while_searching_sees_the_result_without_the_overlay()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.DirectServer);
        // The session is set up by hand and stops at the lobby instead of entering a match, so the
        // search overlay is still up when the game over arrives. It would cover the result if it
        // stayed.
        f.Session.ConfigureDedicatedClient(new DedicatedServerConnectInfo("127.0.0.1", 1, "s1", "p1", "t", GameType.SingleBall));
        f.Session.UpdateLocalPlayerSlot(NetworkPlayerSlot.Bottom);
        f.Session.MarkLobby();
        Assert.True(f.Panel.IsSearching);
        f.OnMain(() => f.Client.Manager.ApplyRemoteGameOver(BrickFaction.Blue));
        Assert.False(f.Panel.matchmakingRoot!.ActiveSelf);
        Assert.True(f.Client.Flow.gameOverPanel!.ActiveSelf);
    }
}

public sealed class RankedSearchTests
{
    /// <summary>
    /// Given as the enqueue reply, this reports a match straight away, so the flow goes on to ask
    /// for the server address without waiting in a queue.
    /// </summary>
    private const string Matched = """{"ticketId":"t1","status":"Matched","sessionId":"s1","playerToken":"pt","gameType":0,"maxPlayers":2}""";

    [Fact]
    public void Cancel_during_the_search_ends_the_flow_and_a_late_answer_connects_nowhere()
    {
        var backend = new GatedConnectBackend(Matched, """{"ip":"127.0.0.1","port":25998}""");
        using var f = new OnlineScreenFixture(OnlineConnectionMode.ProxyServer, matchmakingBackend: backend);
        f.OnMain(() => f.Ui.BeginOnlineFlow(GameType.SingleBall));
        // Waiting for the connect request makes sure that the cancel falls while an answer is
        // outstanding, not before the search got that far.
        Assert.True(f.StepUntil(() => backend.ConnectAsked));
        Assert.True(f.Panel.IsSearching);

        f.OnMain(() => f.Panel.cancelButton!.OnClick.Invoke());
        Assert.False(f.Panel.matchmakingRoot!.ActiveSelf);
        Assert.Equal(OnlineUIState.Hidden, f.Ui.CurrentState);
        // The held answer is released only after the cancel. Whether the request was already
        // abandoned or the answer still arrives, the session must stay local and the screen
        // hidden.
        backend.Release();
        f.Client.Run(0.5f);
        Assert.NotEqual(NetworkSessionState.Connecting, f.Session.SessionState);
        Assert.Equal(NetworkMode.Local, f.Session.NetworkMode);
        Assert.Equal(OnlineUIState.Hidden, f.Ui.CurrentState);
    }

    /// <summary>Home, or the join panel's Back (which leads home in matchmaking), while the ticket waits in the queue.</summary>
    [Theory]
    [InlineData("home")]
    [InlineData("back")]
    public void Going_home_during_the_search_takes_the_ticket_off_the_queue(string way)
    {
        const string queued = """{"ticketId":"t1","status":"Queued","gameType":0,"maxPlayers":2}""";
        // Everything except the cancel request is answered as queued, so the ticket is never
        // matched and the search keeps polling until the player leaves.
        var backend = new ScriptedBackend((r, _, _) => (HttpStatusCode.OK, r.RequestUri!.AbsolutePath.EndsWith("/cancel", StringComparison.Ordinal) ? "{}" : queued));
        using var f = new OnlineScreenFixture(OnlineConnectionMode.ProxyServer, matchmakingBackend: backend);
        f.OnMain(() => f.Ui.BeginOnlineFlow(GameType.SingleBall));
        // One status request proves that the client knows its ticket id; leaving earlier could
        // find no ticket to cancel.
        Assert.True(f.StepUntil(() => backend.Count("/matchmaking/status/t1") > 0));

        f.OnMain(way == "home" ? f.Ui.BackToHome : f.Ui.BackToOnlineChoice);
        // Otherwise the search went on, was matched, and its match was dropped with the opponent left waiting.
        Assert.True(f.StepUntil(() => backend.Count("/matchmaking/cancel") == 1, 30));
        // Half a second more lets any late poll be recorded before the requests are copied, so a
        // search that kept going would show up in the count.
        f.Client.Run(0.5f);
        var requests = backend.Snapshot();
        // The wait above guarantees that a cancel exists, so the index is valid. Requests after it
        // are the ones that tell whether polling stopped.
        var cancel = requests.FindIndex(r => r.Path.EndsWith("/matchmaking/cancel", StringComparison.Ordinal));
        Assert.Contains("\"t1\"", requests[cancel].Body, StringComparison.Ordinal);
        // The search stops: at most the poll whose wait was already running when home was pressed goes out after.
        Assert.InRange(requests.Skip(cancel + 1).Count(r => r.Path.EndsWith("/matchmaking/status/t1", StringComparison.Ordinal)), 0, 1);
        Assert.Equal(OnlineUIState.Hidden, f.Ui.CurrentState);
        Assert.True(f.Client.Flow.homeMenuPanel!.ActiveSelf);
        Assert.False(f.Panel.matchmakingRoot!.ActiveSelf);
    }

    [Fact]
    public void The_search_runs_its_statuses_through_the_overlay_and_a_server_that_never_answers_fails_with_retry()
    {
        // The backend answers each step correctly up to the server address. Nothing then reports
        // the session as connected, so the only way out is the connection timeout.
        var backend = new ScriptedBackend((r, _, _) => r.RequestUri!.AbsolutePath switch
        {
            var p when p.EndsWith("/enqueue", StringComparison.Ordinal) => (HttpStatusCode.OK, Matched),
            var p when p.EndsWith("/connect", StringComparison.Ordinal) => (HttpStatusCode.OK, """{"ip":"127.0.0.1","port":25997}"""),
            _ => (HttpStatusCode.OK, "{}"),
        });
        using var f = new OnlineScreenFixture(OnlineConnectionMode.ProxyServer, matchmakingBackend: backend);
        var statuses = new List<string>();
        // The handler is added before the flow starts, because the first status is expected in the
        // list, which is compared in exact order.
        f.Matchmaking!.StatusChanged += statuses.Add;
        f.OnMain(() => f.Ui.BeginOnlineFlow(GameType.SingleBall));
        Assert.True(f.StepUntil(() => f.Ui.CurrentState == OnlineUIState.Error, 10), f.Panel.statusText!.Text);
        Assert.Equal(["Looking for match...", "Match found. Preparing session...", "Connecting to match server..."], statuses);
        Assert.Equal(("Timed out connecting to match server.", true), (f.ErrorText, f.RetryShown));
        // The overlay draws over the error panel: it must be gone.
        Assert.False(f.Panel.matchmakingRoot!.ActiveSelf);
    }
}

/// <summary>Answers the enqueue at once and holds the connect answer until the test releases it.</summary>
internal sealed class GatedConnectBackend(string enqueueReply, string connectReply) : HttpMessageHandler
{
    /// <summary>
    /// Continuations run asynchronously, so Release returns to the test at once instead of running
    /// the rest of the held request inside its call.
    /// </summary>
    private readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Volatile because the request may run on another thread than the test that keeps reading the
    /// flag.
    /// </summary>
    private volatile bool connectAsked;

    public bool ConnectAsked => connectAsked;

    /// <summary>
    /// TrySetResult makes a repeated release harmless, where SetResult would throw.
    /// </summary>
    public void Release() => gate.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        // Paths other than enqueue and connect, such as a cancel, get an empty JSON object.
        var body = "{}";
        if (path.EndsWith("/enqueue", StringComparison.Ordinal))
        {
            body = enqueueReply;
        }
        else if (path.EndsWith("/connect", StringComparison.Ordinal))
        {
            // The flag is set before the wait. Set after it, the test would wait for the flag
            // while this request waited for a release that only the test can give.
            connectAsked = true;
            // A cancelled token ends the wait with an exception, so an abandoned request gets no
            // reply and does not hang on the gate.
            await gate.Task.WaitAsync(cancellationToken);
            body = connectReply;
        }

        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
    }
}
