/*
 * Brings up a local game server process and, if wanted, one assigned session, working through the
 * session coordinator and checking the server host for what already runs. Start triggers it in a
 * windowed run; StartLocalServerAndSession can also be called directly. The order is fixed:
 * references, then process, then session, then the log lines with the join strings. A failure at
 * any of these steps logs an error and leaves the flow marked as not started, so another call can
 * try again.
 */
using System.Globalization;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Development aid for a windowed run: starts a local game server and one fixed session beside the other
/// server components, and logs the address form each slot joins with (never the token).
/// </summary>
public sealed class LocalDedicatedServerLauncher : Component
{
    public DedicatedServerSessionCoordinator? dedicatedServerSessionCoordinator;
    public ServerHost? serverHost;
    public bool autoStartInPlayMode = true;
    public ushort port = 7777;
    public byte tickRate = 60;
    public byte maxSessions = 1;
    public byte maxPlayers = 2;
    public string serverId = "local-dev-server";
    public string region = "local";
    public string provider = "editor";
    public bool autoCreateAssignedSession = true;
    public string sessionId = "local-session";
    public PlayerMode playerMode = PlayerMode.OnlinePvP;
    public GameType gameType = GameType.SingleBall;
    public byte snapshotRate = 30;
    public uint matchSeed = 1;
    public string bottomPlayerId = "local-bottom";
    public string bottomPlayerToken = DedicatedServerBootstrap.DevelopmentBottomPlayerToken;
    public string topPlayerId = "local-top";
    public string topPlayerToken = DedicatedServerBootstrap.DevelopmentTopPlayerToken;

    /// <summary>
    /// Set only after the process and the wanted session are both up. Start reads it so that an
    /// earlier direct call is not repeated.
    /// </summary>
    private bool hasStartedLocalFlow;

    public bool HasStartedLocalFlow => hasStartedLocalFlow;

    protected override void Awake() => ResolveReferences();

    protected override void Start()
    {
        if (Application.IsHeadless || !autoStartInPlayMode || hasStartedLocalFlow)
        {
            return;
        }

        StartLocalServerAndSession();
    }

    /// <summary>
    /// Can be called again: a process that is already active and a session the host already knows
    /// are both skipped, so a retry after a failed session start goes straight to the session.
    /// </summary>
    public void StartLocalServerAndSession()
    {
        // Looked up again because this method is public and does not rely on Awake having run.
        ResolveReferences();
        if (dedicatedServerSessionCoordinator == null)
        {
            Log.Error("[LocalDedicatedServerLauncher] Missing dedicatedServerSessionCoordinator reference.");
            return;
        }

        if (serverHost == null || !serverHost.IsServerProcessActive)
        {
            // Zero fields fall back to usable values: maxSessions 0 becomes 1, maxPlayers 0
            // becomes 2 and tickRate 0 becomes 60. The casts keep both sides of each choice a
            // byte.
            var processConfig = new DedicatedServerProcessConfig(serverId, region, provider, port, Math.Max((byte)1, maxSessions),
                maxPlayers == 0 ? (byte)2 : maxPlayers, tickRate == 0 ? (byte)60 : tickRate);
            if (!dedicatedServerSessionCoordinator.StartDedicatedServerProcess(port, processConfig))
            {
                Log.Error("[LocalDedicatedServerLauncher] Failed to start local dedicated server process.");
                return;
            }
        }

        // Without a host there is nothing to ask about existing sessions, so the start is
        // attempted and the coordinator's answer decides.
        if (autoCreateAssignedSession && (serverHost == null || !serverHost.TryGetSession(sessionId, out _)))
        {
            // The same zero fallbacks as for the process, so both agree on players and tick rate;
            // snapshotRate 0 becomes 30. Each ticket ties a slot to the id and token its player
            // must present.
            var config = new ServerSessionConfig
            {
                sessionId = sessionId,
                playerMode = playerMode,
                gameType = gameType,
                boardType = BoardType.Standard,
                maxPlayers = maxPlayers == 0 ? (byte)2 : maxPlayers,
                tickRate = tickRate == 0 ? (byte)60 : tickRate,
                snapshotRate = snapshotRate == 0 ? (byte)30 : snapshotRate,
                matchSeed = matchSeed,
                bottomPlayerTicket = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, bottomPlayerId, bottomPlayerToken, default),
                topPlayerTicket = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, topPlayerId, topPlayerToken, default),
                bottomManualAbilityKind = WardenAbilityKind.None,
                topManualAbilityKind = WardenAbilityKind.None,
            };
            if (!dedicatedServerSessionCoordinator.StartAssignedSession(config))
            {
                Log.Error("[LocalDedicatedServerLauncher] Failed to start local assigned session.");
                return;
            }
        }

        hasStartedLocalFlow = true;
        // Prefers the port the transport reports as listening, and falls back to the configured
        // one when there is no host or transport or the report is 0. With 7777 configured and 0
        // reported, the log shows 7777.
        var listening = serverHost?.directTransportService?.ListeningPort ?? 0;
        var shownPort = listening > 0 ? listening : port;
        Log.Info($"[LocalDedicatedServerLauncher] Bottom connect: {ConnectString(shownPort, sessionId, bottomPlayerId)}");
        Log.Info($"[LocalDedicatedServerLauncher] Top connect: {ConnectString(shownPort, sessionId, topPlayerId)}");
    }

    /// <summary>
    /// The address a player types, with a placeholder where the token goes: the typed form takes one part or
    /// four, so a three-part string could never be admitted, and the token itself never reaches the log.
    /// </summary>
    public static string ConnectString(int port, string sessionId, string playerId) =>
        string.Create(CultureInfo.InvariantCulture, $"127.0.0.1:{port}|{sessionId}|{playerId}|{TokenPlaceholder}");

    public const string TokenPlaceholder = "<token>";

    private void ResolveReferences()
    {
        dedicatedServerSessionCoordinator = ComponentResolver.ResolveFromSelfOrParents(this, dedicatedServerSessionCoordinator);
        serverHost = ComponentResolver.ResolveFromSelfOrParents(this, serverHost);
    }
}
