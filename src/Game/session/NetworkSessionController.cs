/*
 * Keeps one session configuration and one session state, and tells listeners when either is set.
 * The Configure methods start from a mode's default and then set a state, while the Update methods
 * edit a copy of the current configuration and leave the state alone. Both paths end in Apply,
 * which copies, sanitises, stores and then raises the configuration event. State changes pass
 * through SetState, which drops repeats. Since sanitising can override what a caller asked for,
 * read the stored values back rather than assuming the passed ones.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

/// <summary>
/// Owns the one current session configuration of the device or game server and the session state.
/// Others read the configuration here and follow its changes through the two events; the online flows,
/// the match flow and the runtime composition drive it. No network logic lives here.
/// </summary>
public sealed class NetworkSessionController : Component
{
    /// <summary>Scene setting: the configuration the scene starts with (sanitised when the component wakes).</summary>
    public NetworkSessionConfig sessionConfig = Sanitized(NetworkSessionConfig.CreateLocalDefault());

    /// <summary>
    /// Kept apart from the configuration, so applying a new configuration never moves the session
    /// to another state by itself.
    /// </summary>
    private NetworkSessionState sessionState = NetworkSessionState.Offline;

    public event Action<NetworkSessionState>? SessionStateChanged;

    /// <summary>Raised with a copy of the new, sanitised configuration on every apply, also an unchanged one.</summary>
    public event Action<NetworkSessionConfig>? SessionConfigChanged;

    /// <summary>
    /// Each read copies the configuration and clones a non-empty bot list. Editing the result
    /// changes nothing here; it has to come back through one of the Update methods.
    /// </summary>
    public NetworkSessionConfig SessionConfig => Copy(sessionConfig);

    public NetworkSessionState SessionState => sessionState;

    public NetworkMode NetworkMode => sessionConfig.networkMode;

    public NetworkPlayerSlot LocalPlayerSlot => sessionConfig.localPlayerSlot;

    /// <summary>Read without copying the configuration (the per-frame readers use it).</summary>
    public PlayerMode PlayerMode => sessionConfig.playerMode;

    public bool IsOnline => sessionConfig.networkMode != NetworkMode.Local;

    /// <summary>
    /// Decided by role, not by mode: a local session counts as authority because sanitising gives
    /// it the Host role, while a Client role in dedicated server mode does not.
    /// </summary>
    public bool IsAuthority => sessionConfig.authorityRole is NetworkAuthorityRole.Host or NetworkAuthorityRole.DedicatedServer;

    public bool IsClientOnly => sessionConfig.authorityRole == NetworkAuthorityRole.Client;

    /// <summary>
    /// Scene values bypass Apply, so they are brought to the stored form here. No event is raised;
    /// AttachRuntimeState does that when listeners need it.
    /// </summary>
    protected override void Awake() => sessionConfig = Sanitized(sessionConfig);

    /// <summary>
    /// Gives this instance its own bot array, since a plain copy of the configuration would still
    /// point at the same one.
    /// </summary>
    protected override void OnInstantiated() => sessionConfig = Copy(sessionConfig);

    // Configure: a whole new configuration, then a state.

    public void ConfigureDedicatedServerIdle()
    {
        // The configuration goes in before the state, here and in the other Configure methods, so
        // a state listener that reads the configuration already finds the new one.
        Apply(NetworkSessionConfig.CreateDedicatedServerDefault());
        SetState(NetworkSessionState.Offline);
    }

    public void ConfigureDedicatedServer(ServerSessionConfig dedicatedSessionConfig)
    {
        Apply(NetworkSessionConfig.CreateDedicatedServerDefault().WithServerConfig(dedicatedSessionConfig));
        SetState(NetworkSessionState.Lobby);
    }

    public void ConfigureDedicatedClient(DedicatedServerConnectInfo connectInfo)
    {
        // The local slot and the board type are not set here and stay at the default's values. The
        // slot can follow later through ApplyDedicatedServerWelcome or UpdateLocalPlayerSlot.
        var config = NetworkSessionConfig.CreateDedicatedClientDefault();
        config.playerMode = PlayerMode.OnlinePvP;
        config.gameType = connectInfo.gameType;
        config.sessionId = connectInfo.sessionId ?? string.Empty;
        config.localPlayerId = connectInfo.playerId ?? string.Empty;
        config.localPlayerToken = connectInfo.playerToken ?? string.Empty;
        Apply(config);
        SetState(NetworkSessionState.Connecting);
    }

    public void ConfigureRelayHost(PlayerMode playerMode, GameType gameType, BoardType boardType, string sessionId, string joinCode)
    {
        var config = NetworkSessionConfig.CreateRelayHostDefault();
        config.playerMode = playerMode;
        config.gameType = gameType;
        config.boardType = boardType;
        config.sessionId = sessionId ?? string.Empty;
        config.joinCode = joinCode ?? string.Empty;
        Apply(config);
        SetState(NetworkSessionState.Lobby);
    }

    public void ConfigureRelayClient(PlayerMode playerMode, GameType gameType, string sessionId, string joinCode, NetworkPlayerSlot localPlayerSlot)
    {
        // The slot is handed to the default's factory instead of being assigned afterwards. No
        // board type is passed, so the default's remains.
        var config = NetworkSessionConfig.CreateRelayClientDefault(localPlayerSlot);
        config.playerMode = playerMode;
        config.gameType = gameType;
        config.sessionId = sessionId ?? string.Empty;
        config.joinCode = joinCode ?? string.Empty;
        Apply(config);
        SetState(NetworkSessionState.Lobby);
    }

    // Update: a copy with some fields changed; the state stays.

    public void UpdateLocalPlayerSlot(NetworkPlayerSlot updatedLocalPlayerSlot)
    {
        // In local mode sanitising puts the slot back to Bottom, so asking for Top there has no
        // lasting effect.
        var config = SessionConfig;
        config.localPlayerSlot = updatedLocalPlayerSlot;
        Apply(config);
    }

    public void UpdateMatchConfig(PlayerMode updatedPlayerMode, GameType updatedGameType, BoardType updatedBoardType, byte updatedMaxPlayers)
    {
        var config = SessionConfig;
        config.playerMode = updatedPlayerMode;
        config.gameType = updatedGameType;
        config.boardType = updatedBoardType;
        // Apply may raise this number: 0 becomes 1 in local mode and 2 in dedicated server mode.
        // Other modes store it as given.
        config.maxPlayers = updatedMaxPlayers;
        Apply(config);
    }

    /// <summary>A client takes the match description its game server or relay host sent. No board type travels, so it stays.</summary>
    public void UpdateMatchConfig(NetworkMatchDescriptor descriptor)
    {
        var config = SessionConfig;
        config.playerMode = descriptor.playerMode;
        config.gameType = descriptor.gameType;
        config.maxPlayers = descriptor.maxPlayers;
        config.sessionId = descriptor.matchId ?? string.Empty;
        // Each side's ticket is rebuilt from the descriptor's identity, but the token already held
        // is carried over, because the identity supplies only the player id and the profile.
        config.bottomPlayerTicket = FromIdentity(config.bottomPlayerTicket, NetworkPlayerSlot.Bottom, descriptor.bottomPlayerIdentity);
        config.topPlayerTicket = FromIdentity(config.topPlayerTicket, NetworkPlayerSlot.Top, descriptor.topPlayerIdentity);

        // A side's loadout the descriptor leaves blank keeps the stored one; a configured Warden brings its ability.
        if (descriptor.bottomWardenVisuals.IsConfigured)
        {
            // Sanitised here, ahead of Apply, because the next line reads the ability from the
            // loadout and must see the value that will be stored.
            config.bottomWardenVisuals = descriptor.bottomWardenVisuals.Sanitized();
            config.bottomManualAbilityKind = config.bottomWardenVisuals.AbilityKind;
        }

        if (descriptor.topWardenVisuals.IsConfigured)
        {
            config.topWardenVisuals = descriptor.topWardenVisuals.Sanitized();
            config.topManualAbilityKind = config.topWardenVisuals.AbilityKind;
        }

        var d = descriptor;
        // Each side and each kind of loadout is decided separately, so a descriptor with only the
        // bottom bricks configured replaces those and leaves the top bricks as they were.
        config.bottomBrickVisuals = d.bottomBrickVisuals.IsConfigured ? d.bottomBrickVisuals : config.bottomBrickVisuals;
        config.topBrickVisuals = d.topBrickVisuals.IsConfigured ? d.topBrickVisuals : config.topBrickVisuals;
        config.bottomKrevlinVisuals = d.bottomKrevlinVisuals.IsConfigured ? d.bottomKrevlinVisuals : config.bottomKrevlinVisuals;
        config.topKrevlinVisuals = d.topKrevlinVisuals.IsConfigured ? d.topKrevlinVisuals : config.topKrevlinVisuals;
        config.bottomFalloutVisuals = d.bottomFalloutVisuals.IsConfigured ? d.bottomFalloutVisuals : config.bottomFalloutVisuals;
        config.topFalloutVisuals = d.topFalloutVisuals.IsConfigured ? d.topFalloutVisuals : config.topFalloutVisuals;
        config.bottomFieldVisuals = d.bottomFieldVisuals.IsConfigured ? d.bottomFieldVisuals : config.bottomFieldVisuals;
        config.topFieldVisuals = d.topFieldVisuals.IsConfigured ? d.topFieldVisuals : config.topFieldVisuals;

        // Apply stores every loadout in its sanitised form.
        Apply(config);
    }

    public void UpdateLocalAbilityKinds(WardenAbilityKind bottomAbilityKind, WardenAbilityKind topAbilityKind)
    {
        // Overwrites both sides without looking at the Warden loadouts. A later match descriptor
        // with a configured Warden replaces that side's ability again.
        var config = SessionConfig;
        config.bottomManualAbilityKind = bottomAbilityKind;
        config.topManualAbilityKind = topAbilityKind;
        Apply(config);
    }

    public void UpdateWardenVisuals(WardenVisualLoadout bottomVisuals, WardenVisualLoadout topVisuals)
    {
        // Changes the loadouts only. Unlike the match descriptor, this does not bring the Warden's
        // ability along; UpdateLocalAbilityKinds sets that.
        var config = SessionConfig;
        config.bottomWardenVisuals = bottomVisuals;
        config.topWardenVisuals = topVisuals;
        Apply(config);
    }

    public void UpdateBrickVisuals(BrickVisualLoadout bottomVisuals, BrickVisualLoadout topVisuals)
    {
        var config = SessionConfig;
        config.bottomBrickVisuals = bottomVisuals;
        config.topBrickVisuals = topVisuals;
        Apply(config);
    }

    public void UpdateFieldVisuals(FieldVisualLoadout bottomVisuals, FieldVisualLoadout topVisuals)
    {
        var config = SessionConfig;
        config.bottomFieldVisuals = bottomVisuals;
        config.topFieldVisuals = topVisuals;
        Apply(config);
    }

    public void UpdateKrevlinVisuals(KrevlinVisualLoadout bottomVisuals, KrevlinVisualLoadout topVisuals)
    {
        var config = SessionConfig;
        config.bottomKrevlinVisuals = bottomVisuals;
        config.topKrevlinVisuals = topVisuals;
        Apply(config);
    }

    public void UpdateFalloutVisuals(FalloutVisualLoadout bottomVisuals, FalloutVisualLoadout topVisuals)
    {
        var config = SessionConfig;
        config.bottomFalloutVisuals = bottomVisuals;
        config.topFalloutVisuals = topVisuals;
        Apply(config);
    }

    public void SetLocalPlayerTickets(NetworkPlayerConnectionTicket bottomTicket, NetworkPlayerConnectionTicket topTicket)
    {
        // Replaces both tickets whole, tokens included, where a match descriptor would keep the
        // tokens.
        var config = SessionConfig;
        config.bottomPlayerTicket = bottomTicket;
        config.topPlayerTicket = topTicket;
        Apply(config);
    }

    public void ApplyDedicatedServerWelcome(NetworkServerWelcome welcome)
    {
        // Takes the server's rates, seed, slot and tickets as they come; a tick rate of 0 ends up
        // as 60 in Apply. The session state does not move, so the caller still has to mark the
        // lobby or the match.
        var config = SessionConfig;
        config.sessionId = welcome.AcceptedSessionId ?? string.Empty;
        config.localPlayerSlot = welcome.AssignedPlayerSlot;
        config.tickRate = welcome.ServerTickRate;
        config.snapshotRate = welcome.SnapshotRate;
        config.matchSeed = welcome.MatchSeed;
        config.bottomPlayerTicket = welcome.BottomPlayerTicket;
        config.topPlayerTicket = welcome.TopPlayerTicket;
        Apply(config);
    }

    // States: any state may follow any state; marking the current one raises nothing.

    public void MarkConnecting() => SetState(NetworkSessionState.Connecting);

    public void MarkLobby() => SetState(NetworkSessionState.Lobby);

    public void MarkInMatch() => SetState(NetworkSessionState.InMatch);

    public void MarkDisconnecting() => SetState(NetworkSessionState.Disconnecting);

    public void MarkDisconnected() => SetState(NetworkSessionState.Disconnected);

    public void MarkFailed() => SetState(NetworkSessionState.Failed);

    /// <summary>Makes every listener re-read: sanitises, then raises both events (configuration first), even when nothing changed.</summary>
    public void AttachRuntimeState()
    {
        sessionConfig = Sanitized(sessionConfig);
        SessionConfigChanged?.Invoke(Copy(sessionConfig));
        // Invoked directly because SetState would swallow the unchanged state.
        SessionStateChanged?.Invoke(sessionState);
    }

    /// <summary>The stored form of a configuration: rates, loadouts and the roles each network mode allows.</summary>
    public static NetworkSessionConfig Sanitized(NetworkSessionConfig config)
    {
        // A rate of 0 would give no usable tick length; 60 is also what the simulation clock falls
        // back to.
        if (config.tickRate == 0)
        {
            config.tickRate = 60;
        }

        config.bottomWardenVisuals = config.bottomWardenVisuals.Sanitized();
        config.topWardenVisuals = config.topWardenVisuals.Sanitized();
        config.bottomBrickVisuals = config.bottomBrickVisuals.Sanitized();
        config.topBrickVisuals = config.topBrickVisuals.Sanitized();
        config.bottomKrevlinVisuals = config.bottomKrevlinVisuals.Sanitized();
        config.topKrevlinVisuals = config.topKrevlinVisuals.Sanitized();
        config.bottomFalloutVisuals = config.bottomFalloutVisuals.Sanitized();
        config.topFalloutVisuals = config.topFalloutVisuals.Sanitized();
        config.bottomFieldVisuals = config.bottomFieldVisuals.Sanitized();
        config.topFieldVisuals = config.topFieldVisuals.Sanitized();

        // Modes without a case keep the role, slot and player count they came with.
        switch (config.networkMode)
        {
            case NetworkMode.DedicatedServer:
                if (config.maxPlayers < 2)
                {
                    config.maxPlayers = 2;
                }

                // The Client role survives, so a device that joined a dedicated server does not
                // turn into an authority. Any other role, such as Host, becomes DedicatedServer.
                if (config.authorityRole != NetworkAuthorityRole.Client)
                {
                    config.authorityRole = NetworkAuthorityRole.DedicatedServer;
                }

                break;
            case NetworkMode.Local:
                // Role and slot are forced whatever was set before, so code that checks for
                // authority or the local slot works the same offline.
                config.authorityRole = NetworkAuthorityRole.Host;
                config.localPlayerSlot = NetworkPlayerSlot.Bottom;
                if (config.maxPlayers < 1)
                {
                    config.maxPlayers = 1;
                }

                break;
        }

        return config;
    }

    /// <summary>
    /// Copies before sanitising because Sanitized hands back the same bot array it was given. The
    /// result is stored before the event, so a handler reading this component sees the new
    /// configuration, and the event carries a further copy so handlers cannot reach the stored bot
    /// list.
    /// </summary>
    private void Apply(NetworkSessionConfig config)
    {
        sessionConfig = Sanitized(Copy(config));
        SessionConfigChanged?.Invoke(Copy(sessionConfig));
    }

    private void SetState(NetworkSessionState state)
    {
        if (state == sessionState)
        {
            return;
        }

        // Stored before the event, so a handler that reads SessionState sees the new value, and
        // one that marks the same state again stops at the check above.
        sessionState = state;
        SessionStateChanged?.Invoke(state);
    }

    /// <summary>
    /// The slot comes from the side being filled, not from the ticket held so far. A missing player
    /// id becomes an empty string.
    /// </summary>
    private static NetworkPlayerConnectionTicket FromIdentity(NetworkPlayerConnectionTicket current, NetworkPlayerSlot slot, NetworkPlayerIdentity identity) =>
        new(slot, identity.playerId ?? string.Empty, current.playerToken, identity.profile);

    /// <summary>The configuration is a value; its bot list is copied too, so no holder can change another's.</summary>
    private static NetworkSessionConfig Copy(NetworkSessionConfig config)
    {
        // A null or empty list is passed on as it is, since it has no entries that a holder could
        // change.
        if (config.botConfigs is { Length: > 0 } bots)
        {
            config.botConfigs = (ServerBotConfig[])bots.Clone();
        }

        return config;
    }
}
