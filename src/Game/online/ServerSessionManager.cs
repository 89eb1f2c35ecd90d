/*
 * Keeps running sessions in one dictionary keyed by id, compared by exact characters, and passes
 * input, snapshot, start and result calls to the session they name. An unknown or blank id makes
 * those calls return false instead of throwing. Capacity is checked only on creation, and a
 * session holds its place until it is destroyed, even after its simulation has failed.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Online;

/// <summary>The sessions of one process, under its session limit.</summary>
public sealed class ServerSessionManager
{
    private readonly Dictionary<string, ServerSession> sessionsById = new(StringComparer.Ordinal);
    private byte maxSessions = 1;

    /// <summary>Raised once for a session whose simulation threw; that session is marked Failed, the others go on.</summary>
    public event Action<string, Exception>? SessionFaulted;

    /// <summary>
    /// Failed sessions count too, since TickAll marks them but leaves them in the dictionary.
    /// </summary>
    public int ActiveSessionCount => sessionsById.Count;

    /// <summary>
    /// A live view of the dictionary's keys, so it changes as sessions come and go.
    /// </summary>
    public IReadOnlyCollection<string> ActiveSessionIds => sessionsById.Keys;

    public bool HasCapacity => sessionsById.Count < maxSessions;

    public byte MaxSessions => maxSessions;

    /// <summary>
    /// Zero is raised to 1. Lowering the limit ends no session: with 3 running and a limit of 2,
    /// creation is refused until only 1 is left.
    /// </summary>
    public void ConfigureCapacity(byte value) => maxSessions = Math.Max((byte)1, value);

    public bool TryCreateSession(ServerSessionConfig config, IVaskSessionSimulation? simulation, out ServerSession? session)
    {
        session = null;
        if (simulation == null || !HasCapacity || string.IsNullOrWhiteSpace(config.sessionId) || sessionsById.ContainsKey(config.sessionId))
        {
            return false;
        }

        var created = new ServerSession(config, simulation);
        // Initialised before it is added, so if this throws, no half-built session is registered
        // or ticked.
        created.Initialize();
        sessionsById.Add(config.sessionId, created);
        session = created;
        return true;
    }

    public bool TryGetSession(string? sessionId, out ServerSession session)
    {
        if (!string.IsNullOrWhiteSpace(sessionId) && sessionsById.TryGetValue(sessionId, out var found))
        {
            session = found;
            return true;
        }

        // On false the session is null despite its non-nullable type, so callers must test the
        // result first.
        session = null!;
        return false;
    }

    public bool RouteInputToSession(string sessionId, NetworkPlayerSlot slot, NetworkInputSample sample)
    {
        if (!TryGetSession(sessionId, out var session))
        {
            return false;
        }

        // True from this method means that the session was found, not that the input has been
        // applied.
        session.QueueInput(slot, sample);
        return true;
    }

    public bool TryBuildSnapshot(string sessionId, ushort tick, out NetworkSnapshot snapshot)
    {
        if (!TryGetSession(sessionId, out var session))
        {
            snapshot = default;
            return false;
        }

        snapshot = session.BuildSnapshot(tick);
        return true;
    }

    public void TickAll(ushort tick)
    {
        foreach (var pair in sessionsById)
        {
            try
            {
                pair.Value.Tick(tick);
            }
            catch (Exception e)
            {
                // One session's fault must not stop the others' ticks.
                pair.Value.MarkFailed();
                Log.Error($"[ServerSessionManager] Session '{pair.Key}' failed in tick {tick}: {ServiceProblemLog.Describe(e)}");
                // Runs inside the loop over sessionsById, so a handler must not create a session
                // here: adding an entry makes the loop's next step throw.
                SessionFaulted?.Invoke(pair.Key, e);
            }
        }

    }

    public bool TryStartSessionMatch(string sessionId, ushort startTick)
    {
        if (!TryGetSession(sessionId, out var session))
        {
            return false;
        }

        session.StartMatch(startTick);
        return true;
    }

    public bool TryConsumeMatchResult(string sessionId, out BrickFaction winningFaction)
    {
        if (!TryGetSession(sessionId, out var session))
        {
            // Neutral only fills the out parameter; the returned false is what says there is no
            // result.
            winningFaction = BrickFaction.Neutral;
            return false;
        }

        return session.TryConsumeMatchResult(out winningFaction);
    }

    public void DestroySession(string sessionId)
    {
        // Removed before disposal, so a second call with the same id finds nothing and does
        // nothing.
        if (!string.IsNullOrWhiteSpace(sessionId) && sessionsById.Remove(sessionId, out var session))
        {
            session.Dispose();
        }
    }

    public void DestroyAllSessions()
    {
        foreach (var session in sessionsById.Values)
        {
            session.Dispose();
        }

        sessionsById.Clear();
    }
}
