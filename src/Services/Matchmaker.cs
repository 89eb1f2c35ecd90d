using System.Security.Cryptography;
using System.Text;

namespace VaskKrevlin.Services;

/// <summary>What the stand-in knows of one registered game server.</summary>
public sealed record GameServerView(string ServerId, string ProvisioningRequestId, int Port, int MaxSessions, string Status, int ActiveSessions, int CurrentPlayers, IReadOnlyList<string> CurrentSessionIds, DateTimeOffset LastHeartbeat);

/// <summary>A matched session as the stand-in follows it: pending, assigned, ready, ended or failed.</summary>
public sealed record MatchSessionView(string SessionId, string Status, string ServerId, string BottomPlayerId, string TopPlayerId);

/// <summary>A recorded match result.</summary>
public sealed record MatchResultView(string SessionId, string ServerId, string Status, string WinnerPlayerId, string Reason, int Reports);

internal sealed class TicketState
{
    public required string TicketId { get; init; }
    public required string PlayerId { get; init; }
    public required JsonProfile Profile { get; init; }
    public required JsonLoadout Loadout { get; init; }
    public required DateTimeOffset CreatedAt { get; init; }
    public string Status { get; set; } = "Queued";
    public string SessionId { get; set; } = string.Empty;
    public string PlayerToken { get; set; } = string.Empty;
}

internal sealed record JsonProfile(string DisplayName, string ProfileIconId, string ProfileBorderId, string RankId);

internal sealed record JsonLoadout(string WardenId, string WardenSkinId, string KrevlinSkinId, string BrickSkinId, string FalloutSkinId, string FieldSkinId)
{
    public string WallSkinId { get; init; } = "default";
}

internal sealed class MatchSession
{
    public required string SessionId { get; init; }
    public required TicketState Bottom { get; init; }
    public TicketState? Top { get; init; }
    public string? BotPlayerId { get; init; }

    /// <summary>The bot seat's token; nobody connects with it.</summary>
    public string? BotToken { get; init; }
    public required uint MatchSeed { get; init; }
    public string Status { get; set; } = "pending";
    public string ServerId { get; set; } = string.Empty;
    public int Port { get; set; }
}

internal sealed class ServerState
{
    public required string ServerId { get; init; }
    public required string ProvisioningRequestId { get; init; }
    public required int Port { get; init; }
    public required byte[] RuntimeTokenHash { get; init; }
    public required int MaxSessions { get; init; }
    public string Status { get; set; } = "available";
    public int ActiveSessions { get; set; }
    public int CurrentPlayers { get; set; }
    public string[] CurrentSessionIds { get; set; } = Array.Empty<string>();
    public DateTimeOffset LastHeartbeat { get; set; }
}

/// <summary>
/// Pairs queued tickets of signed-in players, hands each pair to a registered server with room, and follows
/// the session until the server reports its end. All state is kept in memory behind one lock; results go to
/// the store as well.
/// </summary>
internal sealed class Matchmaker
{
    private readonly StandInOptions options;
    private readonly GameServerFleet fleet;
    private readonly object gate = new();
    private readonly Dictionary<string, TicketState> tickets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MatchSession> sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ServerState> servers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MatchResultView> results = new(StringComparer.Ordinal);

    public Matchmaker(StandInOptions options, GameServerFleet fleet)
    {
        this.options = options;
        this.fleet = fleet;
    }

    public GameServerFleet Fleet => fleet;

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    public IReadOnlyList<GameServerView> Servers()
    {
        lock (gate)
        {
            return servers.Values.Select(s => new GameServerView(s.ServerId, s.ProvisioningRequestId, s.Port, s.MaxSessions, s.Status, s.ActiveSessions, s.CurrentPlayers, s.CurrentSessionIds, s.LastHeartbeat)).ToList();
        }
    }

    public IReadOnlyList<MatchSessionView> Sessions()
    {
        lock (gate)
        {
            return sessions.Values.Select(s => new MatchSessionView(s.SessionId, s.Status, s.ServerId, s.Bottom.PlayerId, s.Top?.PlayerId ?? s.BotPlayerId ?? string.Empty)).ToList();
        }
    }

    public IReadOnlyList<MatchResultView> Results()
    {
        lock (gate)
        {
            return results.Values.ToList();
        }
    }

    // ---- servers ----------------------------------------------------------------------------

    /// <summary>A new server record and its runtime token; null when the provisioning request is unknown.</summary>
    public (string ServerId, string RuntimeToken, string ServerToken)? Register(string serverId, string provisioningRequestId, int maxSessions)
    {
        if (!fleet.TryGetPort(provisioningRequestId, out var port))
        {
            return null;
        }

        fleet.MarkRegistered(provisioningRequestId);

        lock (gate)
        {
            // A restarted process registers again under its provisioning request: the old record goes.
            foreach (var old in servers.Values.Where(s => s.ProvisioningRequestId == provisioningRequestId).ToList())
            {
                servers.Remove(old.ServerId);
            }

            var id = string.IsNullOrWhiteSpace(serverId) || servers.ContainsKey(serverId) ? "srv-" + Guid.NewGuid().ToString("N")[..12] : serverId;
            var runtimeToken = NewSecret();
            servers[id] = new ServerState
            {
                ServerId = id,
                ProvisioningRequestId = provisioningRequestId,
                Port = port,
                RuntimeTokenHash = Hash(runtimeToken),
                MaxSessions = Math.Clamp(maxSessions, 1, 255),
                LastHeartbeat = Now,
            };
            return (id, runtimeToken, NewSecret());
        }
    }

    /// <summary>True when the server exists and the token is its runtime token (compared in fixed time).</summary>
    public bool CheckRuntimeToken(string serverId, string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return false;
        }

        lock (gate)
        {
            return servers.TryGetValue(serverId, out var server) && CryptographicOperations.FixedTimeEquals(server.RuntimeTokenHash, Hash(token));
        }
    }

    /// <summary>Takes the server's load and answers the sessions assigned to it that it has not reported ready.</summary>
    public List<MatchSession> Heartbeat(string serverId, string status, int activeSessions, int currentPlayers, string[] currentSessionIds)
    {
        lock (gate)
        {
            var server = servers[serverId];
            server.Status = status;
            server.ActiveSessions = activeSessions;
            server.CurrentPlayers = currentPlayers;
            server.CurrentSessionIds = currentSessionIds;
            server.LastHeartbeat = Now;

            // A session the server took but no longer holds has ended there, even when its end report was lost;
            // kept as ready it would hold the server's room for ever.
            foreach (var session in sessions.Values)
            {
                if (session.ServerId == serverId && session.Status == "ready" && Array.IndexOf(currentSessionIds, session.SessionId) < 0)
                {
                    session.Status = "ended";
                }
            }

            RunLocked();
            return sessions.Values.Where(s => s.ServerId == serverId && s.Status == "assigned").ToList();
        }
    }

    public bool MarkReady(string serverId, string sessionId)
    {
        lock (gate)
        {
            if (!sessions.TryGetValue(sessionId, out var session) || session.ServerId != serverId)
            {
                return false;
            }

            if (session.Status == "assigned")
            {
                session.Status = "ready";
            }

            return true;
        }
    }

    /// <summary>
    /// Records the end once; a repeat of the same report is answered as the same result. The caller stores the
    /// result after this returns, outside this lock: the ticket calls hold the store while they call in here.
    /// </summary>
    public (MatchResultView Result, MatchSession? Session)? RecordEnd(string serverId, string sessionId, string status, string winnerPlayerId, string reason)
    {
        lock (gate)
        {
            sessions.TryGetValue(sessionId, out var session);
            if (results.TryGetValue(sessionId, out var known))
            {
                if (known.ServerId != serverId)
                {
                    return null;
                }

                known = known with { Reports = known.Reports + 1 };
                results[sessionId] = known;
                return (known, session);
            }

            // A session given up as failed when its server fell silent stays failed: a late report records nothing.
            if (session == null || session.ServerId != serverId || session.Status == "failed")
            {
                return null;
            }

            session.Status = "ended";
            var result = new MatchResultView(sessionId, serverId, status, winnerPlayerId, reason, 1);
            results[sessionId] = result;
            return (result, session);
        }
    }

    // ---- tickets ----------------------------------------------------------------------------

    public TicketState Enqueue(string playerId, JsonProfile profile, JsonLoadout loadout)
    {
        lock (gate)
        {
            // One search per player: a new ticket replaces a waiting one.
            foreach (var waiting in tickets.Values.Where(t => t.PlayerId == playerId && t.Status == "Queued"))
            {
                waiting.Status = "Cancelled";
            }

            var ticket = new TicketState { TicketId = Guid.NewGuid().ToString("D"), PlayerId = playerId, Profile = profile, Loadout = loadout, CreatedAt = Now };
            tickets[ticket.TicketId] = ticket;
            RunLocked();
            return ticket;
        }
    }

    /// <summary>The player's own ticket, brought up to date; null for an unknown one or another player's.</summary>
    public (TicketState Ticket, MatchSession? Session)? Status(string playerId, string ticketId)
    {
        lock (gate)
        {
            RunLocked();
            if (!tickets.TryGetValue(ticketId, out var ticket) || ticket.PlayerId != playerId)
            {
                return null;
            }

            sessions.TryGetValue(ticket.SessionId, out var session);
            return (ticket, session);
        }
    }

    public TicketState? Cancel(string playerId, string ticketId)
    {
        lock (gate)
        {
            if (!tickets.TryGetValue(ticketId, out var ticket) || ticket.PlayerId != playerId)
            {
                return null;
            }

            if (ticket.Status == "Queued")
            {
                ticket.Status = "Cancelled";
            }

            return ticket;
        }
    }

    /// <summary>The session for a connect poll, when the ticket is the caller's and names it with its token.</summary>
    public MatchSession? SessionForConnect(string playerId, string sessionId, string ticketId, string playerToken)
    {
        lock (gate)
        {
            RunLocked();
            if (!tickets.TryGetValue(ticketId, out var ticket) || ticket.PlayerId != playerId || ticket.SessionId != sessionId
                || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(ticket.PlayerToken), Encoding.UTF8.GetBytes(playerToken ?? string.Empty)))
            {
                return null;
            }

            return sessions.TryGetValue(sessionId, out var session) ? session : null;
        }
    }

    /// <summary>Makes sure a server is running or starting; the warm-up call and the start-up setting use it.</summary>
    public string WarmUp()
    {
        lock (gate)
        {
            if (servers.Values.Any(IsAlive))
            {
                return "running";
            }

            return LaunchIfNeeded() || fleet.Count > 0 ? "starting" : "unavailable";
        }
    }

    /// <summary>Starts a server unless one is still on its way to registering.</summary>
    private bool LaunchIfNeeded()
    {
        var registered = servers.Values.Select(s => s.ProvisioningRequestId).ToHashSet(StringComparer.Ordinal);
        if (fleet.Live().Any(p => !registered.Contains(p.RequestId) && Now - p.StartedAt < TimeSpan.FromSeconds(30)))
        {
            return false;
        }

        return fleet.TryLaunch();
    }

    // ---- the matchmaker itself ----------------------------------------------------------------

    private bool IsAlive(ServerState server) => Now - server.LastHeartbeat <= TimeSpan.FromSeconds(Math.Max(1, options.ServerHeartbeatTimeoutSeconds));

    /// <summary>Applies the time-outs (silent servers, old tickets) without waiting for the next request.</summary>
    public void Sweep()
    {
        lock (gate)
        {
            RunLocked();
        }
    }

    /// <summary>
    /// A server silent past its heartbeat time-out has lost the matches it was running: each one fails, its
    /// tickets close, and nothing is recorded (no result, so nobody wins or loses rank). Its unstarted sessions
    /// go back to the queue below.
    /// </summary>
    private void FailSessionsOfSilentServers()
    {
        foreach (var session in sessions.Values)
        {
            if (session.Status != "ready" || (servers.TryGetValue(session.ServerId, out var server) && IsAlive(server)))
            {
                continue;
            }

            session.Status = "failed";
            foreach (var ticket in new[] { session.Bottom, session.Top })
            {
                if (ticket != null)
                {
                    ticket.Status = "Closed";
                }
            }

            options.LogSink($"[StandInServices] Game server {session.ServerId} stopped sending heartbeats; session {session.SessionId} failed.");
        }

        foreach (var server in servers.Values)
        {
            if (!IsAlive(server))
            {
                server.Status = "unresponsive";
            }
        }
    }

    private void RunLocked()
    {
        var now = Now;
        FailSessionsOfSilentServers();
        foreach (var ticket in tickets.Values.Where(t => t.Status == "Queued" && now - t.CreatedAt > TimeSpan.FromSeconds(Math.Max(1, options.TicketLifetimeSeconds))))
        {
            ticket.Status = "Expired";
        }

        var queued = tickets.Values.Where(t => t.Status == "Queued").OrderBy(t => t.CreatedAt).ToList();
        while (queued.Count >= 2)
        {
            var bottom = queued[0];
            var top = queued.FirstOrDefault(t => t.PlayerId != bottom.PlayerId);
            if (top == null)
            {
                break;
            }

            queued.Remove(bottom);
            queued.Remove(top);
            CreateSession(bottom, top);
        }

        if (options.BotOpponentAfterSeconds > 0)
        {
            foreach (var lone in queued.Where(t => now - t.CreatedAt >= TimeSpan.FromSeconds(options.BotOpponentAfterSeconds)))
            {
                CreateSession(lone, null);
            }
        }

        // A server that stopped answering gives its unstarted sessions back.
        foreach (var session in sessions.Values.Where(s => s.Status == "assigned" && (!servers.TryGetValue(s.ServerId, out var server) || !IsAlive(server))))
        {
            session.Status = "pending";
            session.ServerId = string.Empty;
        }

        var pending = sessions.Values.Where(s => s.Status == "pending").ToList();
        foreach (var session in pending)
        {
            var server = servers.Values.Where(IsAlive).Select(s => (Server: s, Free: FreeCapacity(s))).Where(x => x.Free > 0)
                .OrderByDescending(x => x.Free).Select(x => x.Server).FirstOrDefault();
            if (server == null)
            {
                break;
            }

            session.ServerId = server.ServerId;
            session.Port = server.Port;
            session.Status = "assigned";
        }

        if (sessions.Values.Any(s => s.Status == "pending") && !servers.Values.Any(s => IsAlive(s) && FreeCapacity(s) > 0))
        {
            LaunchIfNeeded();
        }
    }

    private int FreeCapacity(ServerState server)
    {
        var held = new HashSet<string>(server.CurrentSessionIds, StringComparer.Ordinal);
        foreach (var session in sessions.Values)
        {
            if (session.ServerId == server.ServerId && session.Status is "assigned" or "ready")
            {
                held.Add(session.SessionId);
            }
        }

        return server.MaxSessions - held.Count;
    }

    private void CreateSession(TicketState bottom, TicketState? top)
    {
        var session = new MatchSession
        {
            SessionId = Guid.NewGuid().ToString("D"),
            Bottom = bottom,
            Top = top,
            BotPlayerId = top == null ? "bot-" + Guid.NewGuid().ToString("N")[..12] : null,
            BotToken = top == null ? NewSecret() : null,
            MatchSeed = options.FixedMatchSeed != 0 ? options.FixedMatchSeed : (uint)RandomNumberGenerator.GetInt32(1, int.MaxValue),
        };
        foreach (var ticket in new[] { bottom, top })
        {
            if (ticket != null)
            {
                ticket.Status = "Matched";
                ticket.SessionId = session.SessionId;
                ticket.PlayerToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            }
        }

        sessions[session.SessionId] = session;
    }

    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Hash(string value) => SHA256.HashData(Encoding.UTF8.GetBytes(value));
}
