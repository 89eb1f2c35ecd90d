using System.Security.Cryptography;
using System.Text;

namespace VaskKrevlin.Services;

/// <summary>
/// The game-services stand-in's state: signed-in players, sessions with their join codes, relay allocations and the
/// wrong-code counters. The HTTP endpoints and the relay's own thread share it, so everything is behind one lock.
/// A join code is the only admission to a session, so codes are long enough and wrong ones are limited per caller.
/// </summary>
internal sealed class HostedGameServices
{
    /// <summary>32 symbols without I, L, O and U, so a code read aloud or typed is not mistaken.</summary>
    public const string JoinCodeAlphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    public const int MinJoinCodeLength = 6;

    private readonly StandInOptions options;
    private readonly object gate = new();
    private readonly Dictionary<string, string> playersByTokenHash = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HostedSession> sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HostedSession> sessionsByCode = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RelayAllocation> allocations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<DateTimeOffset>> joinFailures = new(StringComparer.Ordinal);
    private long seatGeneration;

    public HostedGameServices(StandInOptions options) => this.options = options;

    /// <summary>
    /// Raised (outside the lock) with an allocation whose seats changed or went; the relay then drops, on its own
    /// thread, every connection of it that no longer holds a current seat.
    /// </summary>
    public event Action<string>? SeatsChanged;

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    private int CodeLength => Math.Max(MinJoinCodeLength, options.JoinCodeLength);

    // ---- players ----------------------------------------------------------------------------

    /// <summary>A new anonymous player and its bearer token.</summary>
    public (string PlayerId, string AccessToken) SignInAnonymously()
    {
        var playerId = Guid.NewGuid().ToString("N");
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        lock (gate)
        {
            playersByTokenHash[HashText(token)] = playerId;
        }

        return (playerId, token);
    }

    /// <summary>The player of a bearer token, or null.</summary>
    public string? PlayerOf(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }

        lock (gate)
        {
            return playersByTokenHash.TryGetValue(HashText(token), out var playerId) ? playerId : null;
        }
    }

    // ---- sessions ---------------------------------------------------------------------------

    public RelaySeatGrant CreateSession(string playerId, string type, string name, int maxPlayers, string buildVersion)
    {
        var key = NewKey();
        lock (gate)
        {
            SweepLocked();
            var sessionId = Guid.NewGuid().ToString("D");
            var allocation = new RelayAllocation
            {
                AllocationId = Guid.NewGuid().ToString("N"),
                SessionId = sessionId,
                BuildVersion = buildVersion,
                Host = new RelaySeat { PlayerId = playerId, KeyHash = Hash(key), Generation = ++seatGeneration },
                LastActive = Now,
            };
            var session = new HostedSession
            {
                SessionId = sessionId,
                Name = name,
                Type = type,
                JoinCode = NewJoinCodeLocked(),
                MaxPlayers = maxPlayers,
                HostPlayerId = playerId,
                Allocation = allocation,
            };
            session.Players.Add(playerId);
            sessions.Add(sessionId, session);
            sessionsByCode.Add(session.JoinCode, session);
            allocations.Add(allocation.AllocationId, allocation);
            return new RelaySeatGrant(session, playerId, "host", key);
        }
    }

    /// <summary>
    /// Joins by code. Wrong codes count against the caller and its address over a window; once either is spent every
    /// try is refused, a right code included, until the window moves on.
    /// </summary>
    public (JoinRefusal Refusal, RelaySeatGrant? Grant) Join(string playerId, string client, string type, string code)
    {
        string? evictAllocation = null;
        RelaySeatGrant? grant;
        lock (gate)
        {
            SweepLocked();
            var callerScope = "player:" + playerId;
            var clientScope = "client:" + client;
            if (FailuresLocked(callerScope) >= options.JoinCodeMaxFailuresPerCaller
                || FailuresLocked(clientScope) >= options.JoinCodeMaxFailuresPerClient)
            {
                return (JoinRefusal.RateLimited, null);
            }

            if (!IsWellFormedCode(code) || !sessionsByCode.TryGetValue(code, out var session))
            {
                AddFailureLocked(callerScope);
                AddFailureLocked(clientScope);
                return (IsWellFormedCode(code) ? JoinRefusal.NotFound : JoinRefusal.InvalidCode, null);
            }

            if (!string.Equals(session.Type, type, StringComparison.Ordinal))
            {
                return (JoinRefusal.WrongType, null);
            }

            if (session.HostPlayerId == playerId)
            {
                return (JoinRefusal.AlreadyHost, null);
            }

            var rejoin = session.Players.Contains(playerId);
            if (!rejoin && session.Players.Count >= session.MaxPlayers)
            {
                return (JoinRefusal.Full, null);
            }

            var key = NewKey();
            var allocation = session.Allocation;
            if (rejoin)
            {
                // The same player joining again gets a new key; a connection made with the old one goes.
                evictAllocation = allocation.AllocationId;
            }
            else
            {
                session.Players.Add(playerId);
            }

            allocation.Joiner = new RelaySeat { PlayerId = playerId, KeyHash = Hash(key), Generation = ++seatGeneration };
            allocation.LastActive = Now;
            grant = new RelaySeatGrant(session, playerId, "joiner", key);
        }

        if (evictAllocation != null)
        {
            SeatsChanged?.Invoke(evictAllocation);
        }

        return (JoinRefusal.None, grant);
    }

    /// <summary>Whether the session exists, and the caller's place in it.</summary>
    public (bool Exists, bool IsHost, bool IsMember) Membership(string sessionId, string playerId)
    {
        lock (gate)
        {
            return sessions.TryGetValue(sessionId, out var session)
                ? (true, session.HostPlayerId == playerId, session.Players.Contains(playerId))
                : (false, false, false);
        }
    }

    /// <summary>Deletes the session and frees its allocation (the endpoint lets only its host ask).</summary>
    public bool Delete(string sessionId)
    {
        string allocationId;
        lock (gate)
        {
            if (!sessions.TryGetValue(sessionId, out var session))
            {
                return false;
            }

            allocationId = session.Allocation.AllocationId;
            RemoveLocked(session);
        }

        SeatsChanged?.Invoke(allocationId);
        return true;
    }

    /// <summary>A joiner leaves: its seat and key go and its relay connection is dropped.</summary>
    public bool Leave(string sessionId, string playerId)
    {
        string allocationId;
        lock (gate)
        {
            if (!sessions.TryGetValue(sessionId, out var session) || !session.Players.Remove(playerId))
            {
                return false;
            }

            allocationId = session.Allocation.AllocationId;
            if (session.Allocation.Joiner?.PlayerId == playerId)
            {
                session.Allocation.Joiner = null;
                session.Allocation.LastActive = Now;
            }
        }

        SeatsChanged?.Invoke(allocationId);
        return true;
    }

    public int SessionCount
    {
        get
        {
            lock (gate)
            {
                return sessions.Count;
            }
        }
    }

    // ---- relay ------------------------------------------------------------------------------

    /// <summary>
    /// Checks one connection request of the relay: allocation, role and key (fixed time), and the joiner's build.
    /// An admitted request gets the generation of the seat it holds.
    /// </summary>
    public RelayAdmission Admit(string allocationId, bool asHost, string key, string buildVersion, out long generation)
    {
        generation = 0;
        lock (gate)
        {
            if (!allocations.TryGetValue(allocationId, out var allocation))
            {
                return RelayAdmission.UnknownAllocation;
            }

            var seat = asHost ? allocation.Host : allocation.Joiner;
            if (seat == null || !CryptographicOperations.FixedTimeEquals(seat.KeyHash, Hash(key)))
            {
                return RelayAdmission.BadKey;
            }

            if (!asHost && !string.Equals(buildVersion, allocation.BuildVersion, StringComparison.Ordinal))
            {
                return RelayAdmission.BuildMismatch;
            }

            generation = seat.Generation;
            return RelayAdmission.Admitted;
        }
    }

    /// <summary>True while the allocation exists and the seat is still held under that generation.</summary>
    public bool IsCurrent(string allocationId, bool asHost, long generation)
    {
        lock (gate)
        {
            return allocations.TryGetValue(allocationId, out var allocation)
                && (asHost ? allocation.Host : allocation.Joiner) is { } seat
                && seat.Generation == generation;
        }
    }

    /// <summary>The relay reports a member's connection coming or going; the idle time-out restarts.</summary>
    public void SetConnected(string allocationId, bool asHost, long generation, bool connected)
    {
        lock (gate)
        {
            if (!allocations.TryGetValue(allocationId, out var allocation))
            {
                return;
            }

            if ((asHost ? allocation.Host : allocation.Joiner) is { } seat && seat.Generation == generation)
            {
                seat.Connected = connected;
            }

            allocation.LastActive = Now;
        }
    }

    /// <summary>Frees allocations (and their sessions) with no member connected for the idle time-out.</summary>
    public void Sweep()
    {
        List<string> freed;
        lock (gate)
        {
            freed = SweepLocked();
        }

        foreach (var allocationId in freed)
        {
            SeatsChanged?.Invoke(allocationId);
        }
    }

    private List<string> SweepLocked()
    {
        var freed = new List<string>();
        var limit = TimeSpan.FromSeconds(Math.Max(1, options.RelayIdleTimeoutSeconds));
        foreach (var session in sessions.Values.ToList())
        {
            var allocation = session.Allocation;
            if (!allocation.AnyConnected && Now - allocation.LastActive >= limit)
            {
                RemoveLocked(session);
                freed.Add(allocation.AllocationId);
            }
        }

        return freed;
    }

    private void RemoveLocked(HostedSession session)
    {
        sessions.Remove(session.SessionId);
        sessionsByCode.Remove(session.JoinCode);
        allocations.Remove(session.Allocation.AllocationId);
    }

    // ---- codes and counters -----------------------------------------------------------------

    public bool IsWellFormedCode(string code) =>
        code.Length == CodeLength && code.All(c => JoinCodeAlphabet.Contains(c, StringComparison.Ordinal));

    private string NewJoinCodeLocked()
    {
        var buffer = new char[CodeLength];
        while (true)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] = JoinCodeAlphabet[RandomNumberGenerator.GetInt32(JoinCodeAlphabet.Length)];
            }

            var code = new string(buffer);
            if (!sessionsByCode.ContainsKey(code))
            {
                return code;
            }
        }
    }

    private int FailuresLocked(string scope)
    {
        if (!joinFailures.TryGetValue(scope, out var times))
        {
            return 0;
        }

        var since = Now - TimeSpan.FromSeconds(Math.Max(1, options.JoinCodeFailureWindowSeconds));
        while (times.Count > 0 && times.Peek() <= since)
        {
            times.Dequeue();
        }

        if (times.Count == 0)
        {
            joinFailures.Remove(scope);
        }

        return times.Count;
    }

    private void AddFailureLocked(string scope)
    {
        if (!joinFailures.TryGetValue(scope, out var times))
        {
            times = new Queue<DateTimeOffset>();
            joinFailures.Add(scope, times);
        }

        times.Enqueue(Now);
    }

    private static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    private static byte[] Hash(string value) => SHA256.HashData(Encoding.UTF8.GetBytes(value));

    private static string HashText(string value) => Convert.ToHexString(Hash(value));
}
