/*
 * Pins what the online entry screens accept and say: the grammar of a typed server address, the
 * texts and input settings of each connection mode, and the message and retry offer for each
 * failure. The address tests call the parser directly. The screen tests drive the controller
 * through OnlineScreenFixture, wrapping UI calls in OnMain, and then compare its state and labels.
 * The last theory checks OnlineMessages alone, which decides whether an exception's own message
 * may reach the player.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Match;

namespace VaskKrevlin.Game.Tests.Screens.Online;

public sealed class DedicatedAddressGrammarTests
{
    /// <summary>
    /// Columns are the input, the verdict, then host, port, session, player and token. Pipes split
    /// the text into either one part or exactly four, and each part is trimmed and must not be
    /// blank. The last colon of the first part separates host from port, so "::1:7777" gives host
    /// "::1". A port is plain digits from 0 to 65535, which rules out "+1", "-1" and "7e3".
    /// </summary>
    public static TheoryData<string?, bool, string, ushort, string, string, string> Cases => new()
    {
        { "10.0.0.5:7777", true, "10.0.0.5", 7777, "", "", "" },
        { "  10.0.0.5  :  7777  ", true, "10.0.0.5", 7777, "", "", "" },
        { "localhost:0", true, "localhost", 0, "", "", "" },
        { "localhost:65535", true, "localhost", 65535, "", "", "" },
        { "::1:7777", true, "::1", 7777, "", "", "" },
        { "h:7777|s|p|t", true, "h", 7777, "s", "p", "t" },
        { " h : 1 | s | p | t ", true, "h", 1, "s", "p", "t" },
        { "localhost:65536", false, "", 0, "", "", "" },
        { "localhost:-1", false, "", 0, "", "", "" },
        { "localhost:+1", false, "", 0, "", "", "" },
        { "localhost:7e3", false, "", 0, "", "", "" },
        { ":7777", false, "", 0, "", "", "" },
        { " :7777", false, "", 0, "", "", "" },
        { "localhost:", false, "", 0, "", "", "" },
        { "localhost", false, "", 0, "", "", "" },
        { "   :1", false, "", 0, "", "", "" },
        { "", false, "", 0, "", "", "" },
        { null, false, "", 0, "", "", "" },
        { "h:7777|s", false, "", 0, "", "", "" },
        { "h:7777|s|p", false, "", 0, "", "", "" },
        { "h:7777|s|p|t|x", false, "", 0, "", "", "" },
        { "h:7777|s|p|", false, "", 0, "", "", "" },
        { "h:7777|s| |t", false, "", 0, "", "", "" },
        { "h:7777||p|t", false, "", 0, "", "", "" },
        { "h:|s|p|t", false, "", 0, "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Addresses_read_by_the_grammar(string? text, bool ok, string host, ushort port, string session, string player, string token)
    {
        // The result is compared after a refusal too: its texts must be empty rather than null and
        // its port zero, yet it still carries the game type that was passed in.
        Assert.Equal(ok, OnlineUIController.TryParseDedicatedConnectionInfo(text, GameType.DualBall, out var info));
        Assert.Equal((host, port, session, player, token, GameType.DualBall), (info.host, info.port, info.sessionId, info.playerId, info.playerToken, info.gameType));
    }

    [Fact]
    public void The_logged_connect_string_is_the_typed_form_with_a_token_placeholder()
    {
        var logged = LocalDedicatedServerLauncher.ConnectString(25001, "local-session", "local-top");
        Assert.Equal("127.0.0.1:25001|local-session|local-top|<token>", logged);
        // Putting a token where the placeholder stands must give a string the parser accepts. This
        // ties the launcher's format to the grammar, so changing the separators or the order of
        // parts on one side alone fails here.
        var typed = logged.Replace(LocalDedicatedServerLauncher.TokenPlaceholder, "local-top-token", StringComparison.Ordinal);
        Assert.True(OnlineUIController.TryParseDedicatedConnectionInfo(typed, GameType.SingleBall, out var info));
        Assert.Equal(("127.0.0.1", (ushort)25001, "local-session", "local-top", "local-top-token"), (info.host, info.port, info.sessionId, info.playerId, info.playerToken));
    }
}

public sealed class OnlineScreenTextTests
{
    /// <summary>
    /// Columns follow the parameters of the test below. The direct form cannot share the 16
    /// character limit of the join code: its sample address alone has 35 characters.
    /// </summary>
    public static TheoryData<OnlineConnectionMode, string, string, string, string, bool, ContentType, int> Modes => new()
    {
        { OnlineConnectionMode.Relay, "Join Match", "Join Code", "Enter code", "Enter a join code.", true, ContentType.Alphanumeric, 16 },
        { OnlineConnectionMode.DirectServer, "Connect to Server", "Server Address", "127.0.0.1:7777|session|player|token", "Enter host:port or host:port|session|player|token.", true, ContentType.Standard, 0 },
        { OnlineConnectionMode.ProxyServer, "Find Match", "Matchmaking", "Looking for match...", "Looking for match...", false, ContentType.Alphanumeric, 16 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_join_panel_reads_as_its_mode(OnlineConnectionMode mode, string title, string inputTitle, string placeholder, string prompt, bool inputShown, ContentType type, int limit)
    {
        using var f = new OnlineScreenFixture(mode);
        f.OnMain(f.Ui.OpenJoinPanel);
        Assert.Equal(OnlineUIState.Joining, f.Ui.CurrentState);
        Assert.Equal((title, inputTitle, placeholder, prompt), (f.Ui.onlineJoinTitleText!.Text, f.Ui.joinCodeTitleText!.Text, f.Ui.joinCodeInput!.PlaceholderText, f.Ui.joinSessionStatusText!.Text));
        Assert.Equal((inputShown, type, limit), (f.Ui.joinCodeInput.GameObject.ActiveSelf, f.Ui.joinCodeInput.ContentType, f.Ui.joinCodeInput.CharacterLimit));
        // Matchmaking has nothing to type or confirm, so its join button is hidden together with
        // the input.
        Assert.Equal(mode != OnlineConnectionMode.ProxyServer, f.Ui.joinPrimaryButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Only the relay has a real choice between hosting and joining. In the other two modes
    /// ShowSessionChoice sets its status text but ends in the Joining state.
    /// </summary>
    [Theory]
    [InlineData(OnlineConnectionMode.Relay, "Choose host or join.", OnlineUIState.SessionChoice)]
    [InlineData(OnlineConnectionMode.DirectServer, "Connect to a dedicated server.", OnlineUIState.Joining)]
    [InlineData(OnlineConnectionMode.ProxyServer, "Requesting a match through backend.test.", OnlineUIState.Joining)]
    public void The_session_choice_text_and_state_follow_the_mode(OnlineConnectionMode mode, string text, OnlineUIState state)
    {
        using var f = new OnlineScreenFixture(mode, matchmakingBackend: new UnreachableBackend());
        f.OnMain(f.Ui.ShowSessionChoice);
        Assert.Equal((text, state), (f.Ui.onlineStatusText!.Text, f.Ui.CurrentState));
    }

    [Fact]
    public void The_matchmaking_session_choice_names_the_host_the_service_asks_when_it_has_no_address_of_its_own()
    {
        using var f = new OnlineScreenFixture(OnlineConnectionMode.ProxyServer, matchmakingBackend: new UnreachableBackend());
        // The address is cleared after the fixture is built, so the host in the text has to be
        // worked out when ShowSessionChoice runs, not remembered from the setup.
        f.Matchmaking!.apiBaseUrl = string.Empty;
        f.OnMain(f.Ui.ShowSessionChoice);
        Assert.Equal("Requesting a match through api.vaskkrevlin.invalid.", f.Ui.onlineStatusText!.Text);
    }

    /// <summary>
    /// The first column is a key that the test turns into a mode, a fixture setup and an action. A
    /// missing account session is the one row without retry, as its message sends the player back
    /// to the title screen instead.
    /// </summary>
    public static TheoryData<string, string, bool> Situations => new()
    {
        { "session-required", "No account session is available. Return to the title screen to retry signing in, then try again.", false },
        { "blank", "Online flow failed.", true },
        { "direct-blank", "Host and port are required.", true },
        { "relay-blank", "Join code is required.", true },
        { "no-coordinator", "Dedicated server connection is unavailable.", true },
        { "bad-address", "Use host:port or host:port|session|player|token.", true },
        { "no-matchmaking", "Proxy matchmaking service is unavailable.", true },
        { "session-failed", "Online session failed.", true },
        { "failure-event", "Relay transport lost.", true },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void Each_situation_shows_its_message_and_offers_retry_as_listed(string situation, string message, bool retry)
    {
        var mode = situation switch
        {
            "relay-blank" or "failure-event" => OnlineConnectionMode.Relay,
            "no-matchmaking" => OnlineConnectionMode.ProxyServer,
            _ => OnlineConnectionMode.DirectServer,
        };
        var relay = new FakeRelay();
        using var f = new OnlineScreenFixture(mode, withCoordinator: situation != "no-coordinator", relay: relay);
        f.OnMain(() =>
        {
            switch (situation)
            {
                case "session-required":
                    f.Ui.ShowRankedSessionRequired();
                    break;
                case "blank":
                    f.Ui.ShowError("  ", true);
                    break;
                case "no-coordinator":
                    // The address is valid on purpose: a malformed one would stop at the grammar
                    // error before the missing coordinator is noticed.
                    f.Ui.joinCodeInput!.Text = "127.0.0.1:7777";
                    f.Ui.JoinOnlineMatch();
                    break;
                case "bad-address":
                    // Three parts are neither the short form nor the full one, so the parser
                    // refuses the text although its host and port are good.
                    f.Ui.joinCodeInput!.Text = "127.0.0.1:7777|local-session|local-top";
                    f.Ui.JoinOnlineMatch();
                    break;
                case "no-matchmaking":
                    // The fixture gets no matchmaking backend in this test, so starting the flow
                    // in proxy mode ends in the error at once.
                    f.Ui.BeginOnlineFlow(GameType.SingleBall);
                    break;
                case "session-failed":
                    f.Session.MarkFailed();
                    break;
                case "failure-event":
                    // Three failures are handed over together, and the panel has to end up showing
                    // the transport one.
                    relay.RaiseFailures("Relay sign-in failed.", "Relay session failed.", "Relay transport lost.");
                    break;
                // Both blank situations land here with the input untouched. Only the mode chosen
                // above separates them, and with it whether a host and port or a join code is
                // asked for.
                default:
                    f.Ui.JoinOnlineMatch();
                    break;
            }
        });

        Assert.Equal(OnlineUIState.Error, f.Ui.CurrentState);
        Assert.Equal((message, retry), (f.ErrorText, f.RetryShown));
    }

    [Fact]
    public void A_failure_that_wraps_a_platform_error_shows_a_sentence_and_logs_the_exception()
    {
        // The log is declared before the fixture and so is disposed after it, which keeps it
        // capturing for the fixture's whole life.
        using var log = new CapturedLog();
        using var f = new OnlineScreenFixture(OnlineConnectionMode.ProxyServer, matchmakingBackend: new UnreachableBackend());
        f.OnMain(() => f.Ui.BeginOnlineFlow(GameType.SingleBall));
        // The request fails asynchronously, so the scene is stepped until the error state appears.
        // ErrorText is passed as the assertion's message to show what the panel said if it never
        // does.
        Assert.True(f.StepUntil(() => f.Ui.CurrentState == OnlineUIState.Error), f.ErrorText);
        Assert.Equal(OnlineMessages.Unreachable, f.ErrorText);
        Assert.DoesNotContain("refused", f.ErrorText, StringComparison.OrdinalIgnoreCase);
        Assert.True(f.RetryShown);
        Assert.False(f.Panel.matchmakingRoot!.ActiveSelf);
        // The raw cause is kept out of the panel but must still reach the log, or the failure
        // could not be diagnosed.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Connection refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Timed out looking for a match.", null, "Timed out looking for a match.")]
    [InlineData("The matchmaking request timed out.", "timeout", OnlineMessages.Unreachable)]
    [InlineData("Connection refused (x:1)", "http", OnlineMessages.Unreachable)]
    [InlineData("Object reference not set to an instance of an object.", "bug", OnlineMessages.FlowFailed)]
    [InlineData("Could not reach the game services.", "game-services", "Could not reach the game services.")]
    public void Only_messages_meant_for_the_player_are_shown_as_they_are(string message, string? inner, string shown)
    {
        // Each key builds one shape of exception. A bare InvalidOperationException and a
        // HostedGameServicesException carry text written for the player and pass unchanged. The
        // same outer type around a cancelled task or an HTTP failure becomes the unreachable
        // message, so "Connection refused (x:1)" is never shown. The remaining key, "bug", gives a
        // NullReferenceException, which becomes the general flow message.
        Exception error = inner switch
        {
            null => new InvalidOperationException(message),
            "game-services" => new HostedGameServicesException(message),
            "timeout" => new InvalidOperationException(message, new TaskCanceledException()),
            "http" => new InvalidOperationException(message, new HttpRequestException(message)),
            _ => new NullReferenceException(message),
        };
        Assert.Equal(shown, OnlineMessages.ForPlayer(error));
    }
}
