using VaskKrevlin.Game.Online;

namespace VaskKrevlin.Game.Screens;

/// <summary>Every message the online screens show of their own.</summary>
public static class OnlineMessages
{
    public const string SessionRequired = "No account session is available. Return to the title screen to retry signing in, then try again.";
    public const string FlowFailed = "Online flow failed.";
    public const string HostAndPortRequired = "Host and port are required.";
    public const string JoinCodeRequired = "Join code is required.";
    public const string DedicatedUnavailable = "Dedicated server connection is unavailable.";
    public const string AddressInvalid = "Use host:port or host:port|session|player|token.";
    public const string MatchmakingUnavailable = "Proxy matchmaking service is unavailable.";
    public const string SessionFailed = "Online session failed.";

    /// <summary>Shown for a failure that is the network's, not a message meant for the player (the start-up gate's words).</summary>
    public const string Unreachable = "Unable to connect. Check your connection and try again.";

    public const string SigningIn = "Signing in...";
    public const string ReadyToHost = "Ready to host.";
    public const string StartingMatch = "Starting match...";
    public const string CreatingRelaySession = "Creating relay session...";
    public const string WaitingForOpponent = "Waiting for opponent...";
    public const string OpponentConnected = "Opponent connected. Start when ready.";
    public const string ConnectedWaitingForHost = "Connected. Waiting for host...";
    public const string ConnectingToMatchServer = "Connecting to match server...";
    public const string ConnectedWaitingForOpponent = "Connected. Waiting for opponent...";
    public const string MatchFoundPreparing = "Match found. Preparing session...";
    public const string ConnectingToDedicatedServer = "Connecting to dedicated server...";
    public const string CancelWarning = "Could not cancel ranked matchmaking cleanly: ";

    public const string StartMatchLabel = "Start Match";
    public const string CreateMatchLabel = "Create Match";
    public const string WaitingLabel = "Waiting...";

    /// <summary>
    /// What the player reads for a failed flow. The matchmaking service's own messages, the backend's and the
    /// hosted game services' are meant to be read; an exception that wraps a platform error (a refused connection, a socket, a time-out)
    /// or any other exception would put raw text on screen, so those show a fixed sentence and go to the log.
    /// </summary>
    public static string ForPlayer(Exception error)
    {
        // The hosted game services' refusals and failures carry a sentence written for the player (a relay sign-in, host or join).
        if (error is InvalidOperationException { InnerException: null } or HostedGameServicesException && !string.IsNullOrWhiteSpace(error.Message))
        {
            return error.Message;
        }

        var root = error.InnerException ?? error;
        return root is HttpRequestException or IOException or System.Net.Sockets.SocketException or TimeoutException or TaskCanceledException
            ? Unreachable
            : FlowFailed;
    }
}
