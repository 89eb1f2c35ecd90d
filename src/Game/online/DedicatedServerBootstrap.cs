/*
 * Awake finds the sibling services and logs what is missing; Start then decides whether this
 * process is to be a server and hands over to StartServerProcess. That method resolves all
 * settings before it starts anything: direct sessions, port, process limits, listen address and
 * join timeout, then the coordinator's process, and last the sessions or the backend runtime.
 * Settings go through Value, where an argument beats an environment variable, and most bad values
 * fall back to a default, while blank ids or tokens and repeated session ids stop the start.
 * Update only polls the watch that ends the process together with its parent.
 */
using System.Globalization;
using System.Net;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// Turns the program into a dedicated game server: finds port, identity and limits in the command line and
/// environment, checks that the scene object carries every server component, starts the process, then either
/// the direct sessions of the command line or the backend runtime.
/// </summary>
public sealed class DedicatedServerBootstrap : Component
{
    public const string DirectSessionEnvironmentVariable = "VASKKREVLIN_DIRECT_SESSION";
    /// <summary>
    /// Read before GAME_PORT; both come after a port argument.
    /// </summary>
    public const string DefaultPortEnvironmentVariable = "PORT";
    public const string FallbackPortEnvironmentVariable = "GAME_PORT";
    public const string ServerNameEnvironmentVariable = "VASKKREVLIN_SERVER_NAME";
    public const string ServerRegionEnvironmentVariable = "VASKKREVLIN_REGION";
    public const string ServerProviderEnvironmentVariable = "VASKKREVLIN_PROVIDER";
    /// <summary>
    /// A count above 1 switches to the indexed names, VASKKREVLIN_SESSION_0_ID and so on; the
    /// unindexed session variables below are then not read.
    /// </summary>
    public const string DirectSessionCountEnvironmentVariable = "VASKKREVLIN_DIRECT_SESSION_COUNT";
    public const string SessionIdEnvironmentVariable = "VASKKREVLIN_SESSION_ID";
    public const string BottomPlayerIdEnvironmentVariable = "VASKKREVLIN_BOTTOM_PLAYER_ID";
    public const string BottomPlayerTokenEnvironmentVariable = "VASKKREVLIN_BOTTOM_PLAYER_TOKEN";
    public const string TopPlayerIdEnvironmentVariable = "VASKKREVLIN_TOP_PLAYER_ID";
    public const string TopPlayerTokenEnvironmentVariable = "VASKKREVLIN_TOP_PLAYER_TOKEN";
    public const string GameTypeEnvironmentVariable = "VASKKREVLIN_GAME_TYPE";
    public const string SnapshotRateEnvironmentVariable = "VASKKREVLIN_SNAPSHOT_RATE";
    public const string MatchSeedEnvironmentVariable = "VASKKREVLIN_MATCH_SEED";
    public const string BottomManualAbilityKindEnvironmentVariable = "VASKKREVLIN_BOTTOM_MANUAL_ABILITY_KIND";
    public const string TopManualAbilityKindEnvironmentVariable = "VASKKREVLIN_TOP_MANUAL_ABILITY_KIND";

    /// <summary>Seconds a lone admitted player waits for the opponent (default 45); tools shorten it.</summary>
    public const string OpponentJoinTimeoutEnvironmentVariable = "VASKKREVLIN_OPPONENT_JOIN_TIMEOUT_SECONDS";

    /// <summary>The address the server's UDP socket binds to; any IPv4 address when unset.</summary>
    public const string ListenAddressEnvironmentVariable = "VASKKREVLIN_LISTEN_ADDRESS";

    /// <summary>Fallback tokens for direct sessions started without tokens; development only, never logged.</summary>
    public const string DevelopmentBottomPlayerToken = "local-bottom-token";
    /// <summary>
    /// Indexed sessions add their two-digit number to both fallback tokens, so the tokens differ
    /// between sessions.
    /// </summary>
    public const string DevelopmentTopPlayerToken = "local-top-token";

    /// <summary>More sessions than this cannot run in one process.</summary>
    public const int MaxDirectSessionCount = 255;

    /// <summary>
    /// Each of these has to sit, enabled, on this same object, or StartServerProcess refuses to
    /// run. A derived type counts as well.
    /// </summary>
    public static readonly Type[] RequiredServerComponentTypes =
    {
        typeof(NetworkSessionController),
        typeof(DirectTransportService),
        typeof(NetworkSimulationClock),
        typeof(ServerHost),
        typeof(DedicatedServerSessionCoordinator),
        typeof(DedicatedServerRuntimeService),
        typeof(DedicatedServerRegistrationService),
        typeof(DedicatedServerOnlineGameplayBridge),
        typeof(DedicatedServerOnlineSessionBridge),
    };

    public DedicatedServerSessionCoordinator? dedicatedServerSessionCoordinator;
    public DedicatedServerRuntimeService? dedicatedServerRuntimeService;
    public NetworkSessionController? sessionController;
    /// <summary>
    /// Matters only without direct mode, which starts the server even when the program is not
    /// headless.
    /// </summary>
    public bool autoStartInBatchMode = true;
    public ushort defaultServerPort = 7777;
    /// <summary>
    /// A floor rather than a limit for direct sessions: ResolveProcessConfig raises it to their
    /// number.
    /// </summary>
    public byte defaultMaxSessions = 1;
    public byte defaultMaxPlayers = 2;

    private bool hasStartedServerProcess;
    /// <summary>
    /// Validation runs in Awake and again in StartServerProcess; this keeps the summary line to
    /// one, while the error line is written on each failed check.
    /// </summary>
    private bool hasLoggedComponentValidation;
    private StopWithInputWatch? inputWatch;

    /// <summary>Where arguments and variables come from; tests replace both.</summary>
    public Func<IReadOnlyList<string>> commandLine = () => Application.CommandLineArgs;
    /// <summary>
    /// Read through Env, which treats a blank value as unset.
    /// </summary>
    public Func<string, string?> environment = Application.GetEnvironmentVariable;

    /// <summary>
    /// Stays true when the process runs but one of its direct sessions then fails to start.
    /// </summary>
    public bool HasStartedServerProcess => hasStartedServerProcess;

    protected override void Awake()
    {
        ResolveReferences();
        // The result is ignored here, since the call only gets problems into the log early;
        // StartServerProcess checks again and acts on it.
        CheckReferences();
        if (Application.IsHeadless && dedicatedServerRuntimeService == null)
        {
            Log.Warning("[DedicatedServerBootstrap] Runtime service is not set. Server will not register with proxy.");
        }
    }

    protected override void Start()
    {
        var direct = IsDirectModeRequested();
        // Direct mode is enough by itself; otherwise the program must be headless and automatic
        // start left on. With neither, the component stays idle in a normal client.
        if (!(direct || (autoStartInBatchMode && Application.IsHeadless)) || hasStartedServerProcess)
        {
            return;
        }

        StartServerProcess(direct);
    }

    protected override void Update() => inputWatch?.StopIfClosed();

    public bool IsDirectModeRequested()
    {
        foreach (var arg in commandLine())
        {
            // The whole argument has to match, with or without the dashes and in any case;
            // "--direct-session=1" does not count, and neither does "--direct-session-count=2".
            if (string.Equals(arg, "--direct-session", StringComparison.OrdinalIgnoreCase) || string.Equals(arg, "direct-session", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        var value = Env(DirectSessionEnvironmentVariable);
        // Compared without trimming; other texts, "on" for example, mean no.
        return value != null && (value.Equals("1", StringComparison.OrdinalIgnoreCase) || value.Equals("true", StringComparison.OrdinalIgnoreCase) || value.Equals("yes", StringComparison.OrdinalIgnoreCase));
    }

    public void StartServerProcess(bool direct)
    {
        // Checked again because components can be removed or disabled after Awake; the
        // null-forgiving uses of the coordinator below depend on it.
        if (!CheckReferences())
        {
            return;
        }

        var sessions = new List<ServerSessionConfig>();
        // Sessions are resolved before anything starts, so an invalid configuration leaves no
        // half-started process behind.
        if (direct && !TryResolveDirectSessions(sessions))
        {
            Log.Error("[DedicatedServerBootstrap] Direct session startup was requested, but the session config was invalid.");
            return;
        }

        // Started by a fleet: stop with it, even when it was killed.
        inputWatch ??= StopWithInputWatch.StartIfAsked(environment);
        var port = ResolvePort();
        // A count of 0 tells ResolveProcessConfig to keep the default session limit.
        var processConfig = ResolveProcessConfig(port, direct ? sessions.Count : 0);
        // The listen address and the join timeout are written to their components before the
        // coordinator starts the process and its sessions.
        ApplyListenAddress();
        ApplyOpponentJoinTimeout();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[DedicatedServerBootstrap] Starting dedicated server process. port={port}, ")
            + "serverId=" + processConfig.serverId + ", region=" + processConfig.region + ", provider=" + processConfig.provider + ", "
            + string.Create(CultureInfo.InvariantCulture, $"maxSessions={processConfig.maxSessions}, maxPlayers={processConfig.maxPlayers}, tickRate={processConfig.tickRate}"));
        hasStartedServerProcess = dedicatedServerSessionCoordinator!.StartDedicatedServerProcess(port, processConfig);
        if (!hasStartedServerProcess)
        {
            Log.Error("[DedicatedServerBootstrap] Dedicated server process failed to start.");
            return;
        }

        // Direct sessions never reach the runtime service, so this branch makes no
        // StartServerRuntime call.
        if (direct)
        {
            StartDirectSessions(sessions, ListeningPortOr(port));
        }
        else
        {
            dedicatedServerRuntimeService?.StartServerRuntime(processConfig);
        }
    }

    /// <summary>
    /// Takes the first port argument that parses, then PORT, then GAME_PORT, then the default. A
    /// value that does not fit a ushort is passed over, not reported: with "--port=70000" and PORT
    /// set to 7100 the result is 7100.
    /// </summary>
    public ushort ResolvePort()
    {
        foreach (var arg in commandLine())
        {
            foreach (var prefix in new[] { "--port=", "port=" })
            {
                if (arg.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
                    && ushort.TryParse(arg.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var value))
                {
                    return value;
                }
            }
        }

        foreach (var name in new[] { DefaultPortEnvironmentVariable, FallbackPortEnvironmentVariable })
        {
            // NumberStyles.None refuses spaces and signs, so the variable's text is trimmed first.
            if (Env(name) is { } text && ushort.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                return value;
            }
        }

        return defaultServerPort;
    }

    public DedicatedServerProcessConfig ResolveProcessConfig(ushort port, int directSessionCount)
    {
        // At least one session, even when the default is 0. With a default of 1, three direct
        // sessions give 3; with a default of 4 they leave it at 4.
        var maxSessions = Math.Max(1, (int)defaultMaxSessions);
        if (directSessionCount > maxSessions)
        {
            // The cap keeps the later cast to byte from wrapping.
            maxSessions = Math.Min(MaxDirectSessionCount, directSessionCount);
        }

        return new DedicatedServerProcessConfig(
            Env(ServerNameEnvironmentVariable) ?? string.Empty,
            Env(ServerRegionEnvironmentVariable) ?? string.Empty,
            Env(ServerProviderEnvironmentVariable) ?? string.Empty,
            port,
            (byte)maxSessions,
            defaultMaxPlayers == 0 ? (byte)2 : defaultMaxPlayers,
            ControllerTickRate(orZero: false));
    }

    /// <summary>The direct sessions of the command line and environment; false when any is invalid or ids repeat.</summary>
    public bool TryResolveDirectSessions(List<ServerSessionConfig> sessions)
    {
        // The caller's list is emptied first and may be left partly filled when the result is
        // false.
        sessions.Clear();
        var count = ReadCount();
        // A count of 1 alone still reads the unindexed names; an id for session 0, as argument or
        // variable, switches to the indexed ones.
        var indexed = count > 1 || HasArgPrefix("--session-0-id=") || Env("VASKKREVLIN_SESSION_0_ID") != null;
        if (!indexed)
        {
            // Defaults replace only a missing value. An argument with nothing after the "="
            // arrives as an empty text, so an empty session id, player id or token makes the build
            // fail.
            if (!TryBuildSession(
                    Value("--session-id=", SessionIdEnvironmentVariable) ?? "local-session",
                    Value("--bottom-player-id=", BottomPlayerIdEnvironmentVariable) ?? "local-bottom",
                    Value("--bottom-player-token=", BottomPlayerTokenEnvironmentVariable),
                    Value("--top-player-id=", TopPlayerIdEnvironmentVariable) ?? "local-top",
                    Value("--top-player-token=", TopPlayerTokenEnvironmentVariable),
                    Value("--game-type=", GameTypeEnvironmentVariable) ?? "SingleBall",
                    Value("--snapshot-rate=", SnapshotRateEnvironmentVariable) ?? "30",
                    Value("--match-seed=", MatchSeedEnvironmentVariable) ?? "1",
                    Value("--bottom-manual-ability-kind=", BottomManualAbilityKindEnvironmentVariable) ?? "Equaliser",
                    Value("--top-manual-ability-kind=", TopManualAbilityKindEnvironmentVariable) ?? "Equaliser",
                    string.Empty,
                    out var single))
            {
                return false;
            }

            sessions.Add(single);
        }
        else
        {
            // Without a usable count, the ids are counted upwards from 0 until the first gap: ids
            // 0, 1 and 3 give two sessions. A given count skips this search, and sessions without
            // an id then get default ones.
            if (count == 0)
            {
                while (count < MaxDirectSessionCount && (HasArgPrefix($"--session-{count}-id=") || Env($"VASKKREVLIN_SESSION_{count}_ID") != null))
                {
                    count++;
                }
            }

            if (count == 0)
            {
                return false;
            }

            for (var i = 0; i < count; i++)
            {
                // Default names count from 1 while the setting names count from 0, so session 0
                // becomes "local-session-01".
                var nn = (i + 1).ToString("00", CultureInfo.InvariantCulture);
                // For i = 1 and "-id=" this reads "--session-1-id=", then
                // VASKKREVLIN_SESSION_1_ID.
                string? Indexed(string argSuffix, string envSuffix) => Value($"--session-{i}{argSuffix}", $"VASKKREVLIN_SESSION_{i}_{envSuffix}");
                // The default seed is i + 1, so sessions that set none still get different seeds.
                if (!TryBuildSession(
                        Indexed("-id=", "ID") ?? $"local-session-{nn}",
                        Indexed("-bottom-player-id=", "BOTTOM_PLAYER_ID") ?? $"local-bottom-{nn}",
                        Indexed("-bottom-player-token=", "BOTTOM_PLAYER_TOKEN"),
                        Indexed("-top-player-id=", "TOP_PLAYER_ID") ?? $"local-top-{nn}",
                        Indexed("-top-player-token=", "TOP_PLAYER_TOKEN"),
                        Indexed("-game-type=", "GAME_TYPE") ?? "SingleBall",
                        Indexed("-snapshot-rate=", "SNAPSHOT_RATE") ?? "30",
                        Indexed("-match-seed=", "MATCH_SEED") ?? (i + 1).ToString(CultureInfo.InvariantCulture),
                        Indexed("-bottom-manual-ability-kind=", "BOTTOM_MANUAL_ABILITY_KIND") ?? "Equaliser",
                        Indexed("-top-manual-ability-kind=", "TOP_MANUAL_ABILITY_KIND") ?? "Equaliser",
                        "-" + nn,
                        out var config))
                {
                    return false;
                }

                sessions.Add(config);
            }
        }

        // Ids are compared exactly, so "A" and "a" are two sessions. A given id can also clash
        // with another session's default one.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var session in sessions)
        {
            if (!string.IsNullOrWhiteSpace(session.sessionId) && !seen.Add(session.sessionId))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Returns false only for blank ids or tokens. An unreadable rate, seed, game type or ability
    /// takes its fallback instead.
    /// </summary>
    private bool TryBuildSession(string sessionId, string bottomId, string? bottomToken, string topId, string? topToken, string gameTypeText,
        string snapshotRateText, string seedText, string bottomAbilityText, string topAbilityText, string developmentTokenSuffix, out ServerSessionConfig config)
    {
        config = default;
        // Has to be worked out before the next two lines fill in the missing tokens. One missing
        // token is enough for the warning.
        var usesDevelopmentToken = bottomToken == null || topToken == null;
        bottomToken ??= DevelopmentBottomPlayerToken + developmentTokenSuffix;
        topToken ??= DevelopmentTopPlayerToken + developmentTokenSuffix;
        if (string.IsNullOrWhiteSpace(sessionId) || string.IsNullOrWhiteSpace(bottomId) || string.IsNullOrWhiteSpace(topId)
            || string.IsNullOrWhiteSpace(bottomToken) || string.IsNullOrWhiteSpace(topToken))
        {
            return false;
        }

        if (usesDevelopmentToken)
        {
            // Anyone who knows the built-in tokens can take these slots.
            Log.Warning($"[DedicatedServerBootstrap] Session '{sessionId}' uses a built-in development player token; pass the player tokens outside development.");
        }

        // A snapshot rate of 0, or one above 255 that does not fit a byte, becomes 30. A seed that
        // cannot be read becomes 1 for every session, not the indexed default.
        config = new ServerSessionConfig
        {
            sessionId = sessionId,
            playerMode = PlayerMode.OnlinePvP,
            gameType = ParseGameType(gameTypeText),
            boardType = BoardType.Standard,
            maxPlayers = 2,
            tickRate = ControllerTickRate(orZero: false),
            snapshotRate = byte.TryParse(snapshotRateText, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) && rate > 0 ? rate : (byte)30,
            matchSeed = uint.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? seed : 1u,
            bottomPlayerTicket = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Bottom, bottomId, bottomToken, default),
            topPlayerTicket = new NetworkPlayerConnectionTicket(NetworkPlayerSlot.Top, topId, topToken, default),
            bottomManualAbilityKind = ParseAbility(bottomAbilityText),
            topManualAbilityKind = ParseAbility(topAbilityText),
        };
        return true;
    }

    private void StartDirectSessions(List<ServerSessionConfig> sessions, int port)
    {
        if (sessions.Count == 0)
        {
            Log.Error("[DedicatedServerBootstrap] Direct session startup was requested, but no session configs were resolved.");
            return;
        }

        foreach (var session in sessions)
        {
            // The first failure ends the loop: sessions already started keep running, later ones
            // are not tried.
            if (!dedicatedServerSessionCoordinator!.StartAssignedSession(session))
            {
                Log.Error("[DedicatedServerBootstrap] Direct assigned session failed to start. sessionId=" + session.sessionId);
                return;
            }

            // The connect strings are built from port, session id and player id; the tokens are
            // not passed in.
            Log.Info("[DedicatedServerBootstrap] Direct assigned session started. sessionId=" + session.sessionId + ", "
                + "bottomConnect=" + LocalDedicatedServerLauncher.ConnectString(port, session.sessionId ?? string.Empty, session.bottomPlayerTicket.playerId ?? string.Empty)
                + ", topConnect=" + LocalDedicatedServerLauncher.ConnectString(port, session.sessionId ?? string.Empty, session.topPlayerTicket.playerId ?? string.Empty));
        }
    }

    /// <summary>
    /// Prefers the port the transport reports, because the requested one may be 0, which no client
    /// could connect to.
    /// </summary>
    private int ListeningPortOr(ushort port)
    {
        var transport = GameObject.GetComponent<DirectTransportService>();
        return transport != null && transport.ListeningPort > 0 ? transport.ListeningPort : port;
    }

    private void ApplyListenAddress()
    {
        // Without the variable or the transport, the transport's address is left as it is.
        if (Env(ListenAddressEnvironmentVariable) is { } text && GameObject.GetComponent<DirectTransportService>() is { } transport)
        {
            // An IPv6 address parses too, so the address family is tested as well.
            if (IPAddress.TryParse(text.Trim(), out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
            {
                transport.listenAddress = address;
            }
            else
            {
                Log.Warning($"[DedicatedServerBootstrap] {ListenAddressEnvironmentVariable} is not an IPv4 address; listening on every address.");
            }
        }
    }

    private void ApplyOpponentJoinTimeout()
    {
        if (Value("--opponent-join-timeout=", OpponentJoinTimeoutEnvironmentVariable) is not { } text)
        {
            return;
        }

        // Accepts more than 0 and up to 3600 seconds, fractions included, with a point as decimal
        // separator. NaN fails the range pattern, and a missing bridge ends in the same warning.
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is > 0f and <= 3600f
            && GameObject.GetComponent<DedicatedServerOnlineSessionBridge>() is { } bridge)
        {
            bridge.opponentJoinTimeoutSeconds = seconds;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[DedicatedServerBootstrap] Opponent join deadline {seconds:0.##} seconds."));
        }
        else
        {
            Log.Warning("[DedicatedServerBootstrap] The opponent join timeout must be seconds between 0 and 3600; keeping the default.");
        }
    }

    private void ResolveReferences()
    {
        dedicatedServerSessionCoordinator = ComponentResolver.ResolveFromSelfOrParents(this, dedicatedServerSessionCoordinator);
        dedicatedServerRuntimeService = ComponentResolver.ResolveFromSelfOrParents(this, dedicatedServerRuntimeService);
        sessionController = ComponentResolver.ResolveFromSelfOrParents(this, sessionController);
    }

    private bool CheckReferences()
    {
        // The checks below run whatever this returns, so one pass logs all the problems.
        var ok = ValidateRequiredComponents();
        if (dedicatedServerSessionCoordinator == null)
        {
            Log.Error("[DedicatedServerBootstrap] Missing dedicatedServerSessionCoordinator reference.");
            ok = false;
        }

        if (sessionController == null)
        {
            Log.Error("[DedicatedServerBootstrap] Missing sessionController reference.");
            ok = false;
        }

        return ok;
    }

    /// <summary>
    /// Looks only at this object's own components, so a service found on a parent fills its field
    /// but still fails here.
    /// </summary>
    private bool ValidateRequiredComponents()
    {
        var missing = new List<string>();
        foreach (var type in RequiredServerComponentTypes)
        {
            Component? found = null;
            foreach (var component in GameObject.Components)
            {
                if (type.IsInstanceOfType(component))
                {
                    found = component;
                    // The first match decides: if it is disabled, the type is reported even when a
                    // later component of that type is enabled.
                    break;
                }
            }

            if (found == null)
            {
                missing.Add(type.Name);
            }
            else if (!found.Enabled)
            {
                missing.Add(type.Name + " (disabled)");
            }
        }

        var passed = missing.Count == 0;
        if (!hasLoggedComponentValidation)
        {
            hasLoggedComponentValidation = true;
            Log.Info("[DedicatedServerBootstrap] Component validation. result=" + (passed ? "passed" : "failed")
                + ", required=[" + string.Join(", ", RequiredServerComponentTypes.Select(t => t.Name))
                + "], missing=[" + (passed ? "none" : string.Join(", ", missing)) + "]");
        }

        if (!passed)
        {
            Log.Error("[DedicatedServerBootstrap] Missing required server components: " + string.Join(", ", missing) + ".");
        }

        return passed;
    }

    /// <summary>
    /// With orZero false, as both callers pass it, a missing controller or a rate of 0 becomes 60;
    /// with true the 0 would come through.
    /// </summary>
    private byte ControllerTickRate(bool orZero)
    {
        var rate = sessionController?.SessionConfig.tickRate ?? 0;
        return rate == 0 && !orZero ? (byte)60 : rate;
    }

    /// <summary>
    /// Returns 0 for "no count given", which also covers unreadable, negative and too large for an
    /// int; "300" gives 255.
    /// </summary>
    private int ReadCount()
    {
        var text = Value("--direct-session-count=", DirectSessionCountEnvironmentVariable);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count) || count < 0)
        {
            return 0;
        }

        // Only 255 sessions fit a process; a larger count must not build millions of configurations.
        return Math.Min(count, MaxDirectSessionCount);
    }

    private static GameType ParseGameType(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            // IsDefined needs the enum's own underlying type, hence the cast to byte. The cast
            // alone would turn 257 into 1, so the range is tested too.
            return Enum.IsDefined(typeof(GameType), (byte)number) && number <= byte.MaxValue ? (GameType)number : GameType.SingleBall;
        }

        // Enum.TryParse also takes numbers that name no member, such as "+200", so the result is
        // checked with IsDefined.
        return Enum.TryParse<GameType>(text, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) ? parsed : GameType.SingleBall;
    }

    private static WardenAbilityKind ParseAbility(string text)
    {
        if (byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined(typeof(WardenAbilityKind), number))
        {
            return (WardenAbilityKind)number;
        }

        // Only names may pass here: the int test stops numbers that the byte branch refused, such
        // as "+1", which Enum.TryParse would accept.
        return !int.TryParse(text, out _) && Enum.TryParse<WardenAbilityKind>(text, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) ? parsed : WardenAbilityKind.Equaliser;
    }

    private string? Env(string name)
    {
        var value = environment(name);
        // Blank counts as unset, so callers can use ?? for the next source. Other values come back
        // untrimmed.
        return string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>
    /// The first argument with the prefix wins, in any case. The result is empty, not null, when
    /// nothing follows the prefix.
    /// </summary>
    private string? Arg(string prefix)
    {
        foreach (var arg in commandLine())
        {
            if (arg.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                return arg[prefix.Length..];
            }
        }

        return null;
    }

    /// <summary>
    /// True even for an empty value, so a bare "--session-0-id=" already selects the indexed names.
    /// </summary>
    private bool HasArgPrefix(string prefix) => Arg(prefix) != null;

    /// <summary>
    /// An empty argument still hides the environment variable, because only null falls through.
    /// </summary>
    private string? Value(string argPrefix, string environmentName) => Arg(argPrefix) ?? Env(environmentName);
}
