/*
 * Wraps one simulation with a life cycle, two player slots and the filtering of their input.
 * Initialize moves the session to the lobby, StartMatch and Tick pass through to the simulation,
 * and the Mark methods change only the state. An input sample first passes a limit per slot and
 * tick, then a PressLedger that drops repeated presses and rescues overtaken ones, and only then
 * is queued. Once the state is Completed, Failed or Disposed, ticks, match starts and input are
 * ignored.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>One match on the game server, with its own engine-free simulation.</summary>
public sealed class ServerSession : IDisposable
{
    /// <summary>Input samples kept per slot and processing tick; a flood beyond them costs nothing.</summary>
    public const int MaxInputSamplesPerSlotPerTick = 4;

    private readonly IVaskSessionSimulation simulation;
    /// <summary>
    /// Each slot has its own tick, count and ledger, so a flood from one player does not use up the
    /// other's allowance.
    /// </summary>
    private ushort bottomInputTick;
    private ushort topInputTick;
    private int bottomInputCount;
    private int topInputCount;
    private PressLedger bottomPresses;
    private PressLedger topPresses;

    public ServerSession(ServerSessionConfig config, IVaskSessionSimulation simulation)
    {
        // The session gets its own array, so replacing elements in the array passed in does not
        // change its bots. The copy is shallow.
        if (config.botConfigs != null)
        {
            config.botConfigs = (ServerBotConfig[])config.botConfigs.Clone();
        }

        Config = config;
        this.simulation = simulation;
        State = ServerSessionState.Created;
    }

    public ServerSessionConfig Config { get; }

    public ServerSessionState State { get; set; }

    public ServerPlayer BottomPlayer { get; } = new(NetworkPlayerSlot.Bottom);

    public ServerPlayer TopPlayer { get; } = new(NetworkPlayerSlot.Top);

    public IVaskSessionSimulation Simulation => simulation;

    public void Initialize()
    {
        simulation.Initialize(Config);
        State = ServerSessionState.Lobby;
    }

    public void MarkInMatch() => SetUnlessDisposed(ServerSessionState.InMatch);

    public void MarkCompleted() => SetUnlessDisposed(ServerSessionState.Completed);

    public void MarkFailed() => SetUnlessDisposed(ServerSessionState.Failed);

    private bool IsRunning => State is not (ServerSessionState.Completed or ServerSessionState.Failed or ServerSessionState.Disposed);

    /// <summary>
    /// Leaves State alone; MarkInMatch changes that. Clearing the ledgers makes the next sample of
    /// each slot count as its first, so presses from before the start neither suppress nor join
    /// later ones.
    /// </summary>
    public void StartMatch(ushort startTick)
    {
        if (IsRunning)
        {
            bottomPresses = default;
            topPresses = default;
            simulation.StartMatch(startTick);
        }
    }

    public void Tick(ushort tick)
    {
        if (IsRunning)
        {
            simulation.Tick(tick);
        }
    }

    public void QueueInput(NetworkPlayerSlot slot, NetworkInputSample sample)
    {
        // Admission comes before the ledger, so a refused sample cannot alter what the ledger
        // believes was queued.
        if (!IsRunning || !AdmitInput(slot, sample.tick))
        {
            return;
        }

        if (slot == NetworkPlayerSlot.Top)
        {
            topPresses.SettlePresses(ref sample);
        }
        else
        {
            bottomPresses.SettlePresses(ref sample);
        }

        simulation.QueueInput(slot, sample);
    }

    public NetworkSnapshot BuildSnapshot(ushort tick) => simulation.BuildSnapshot(tick);

    public bool TryConsumeMatchResult(out BrickFaction winningFaction) => simulation.TryConsumeMatchResult(out winningFaction);

    public void SetPlayerConnected(NetworkPlayerSlot slot, bool isConnected)
    {
        // Other slots are ignored here, whereas GetPlayer returns the top player for anything but
        // Bottom.
        switch (slot)
        {
            case NetworkPlayerSlot.Bottom:
                BottomPlayer.SetConnected(isConnected);
                break;
            case NetworkPlayerSlot.Top:
                TopPlayer.SetConnected(isConnected);
                break;
        }
    }

    public ServerPlayer GetPlayer(NetworkPlayerSlot slot) => slot == NetworkPlayerSlot.Bottom ? BottomPlayer : TopPlayer;

    public bool IsPlayerAssigned(NetworkPlayerSlot slot)
    {
        if (slot is not (NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top))
        {
            return false;
        }

        // Without assigned players the session is open, and both playing slots count as assigned.
        if (!Config.HasAssignedPlayers)
        {
            return true;
        }

        return slot == NetworkPlayerSlot.Bottom ? Config.bottomPlayerTicket.IsAssigned : Config.topPlayerTicket.IsAssigned;
    }

    public bool IsAssignedPlayerConnected(NetworkPlayerSlot slot)
    {
        // A bot slot counts as connected without any peer having joined.
        if (Config.IsBotSlot(slot))
        {
            return true;
        }

        return IsPlayerAssigned(slot) && GetPlayer(slot).IsConnected;
    }

    /// <summary>
    /// Never below 1, so a session with no connected slot is not ready. An open session expects
    /// maxPlayers, with 0 raised to 1; otherwise each assigned ticket counts as one.
    /// </summary>
    public int GetExpectedPlayerCount()
    {
        if (!Config.HasAssignedPlayers)
        {
            return Math.Max(1, (int)Config.maxPlayers);
        }

        var assigned = (Config.bottomPlayerTicket.IsAssigned ? 1 : 0) + (Config.topPlayerTicket.IsAssigned ? 1 : 0);
        return Math.Max(1, assigned);
    }

    public int ConnectedAssignedPlayerCount => GetConnectedAssignedPlayerCount();

    public int GetConnectedAssignedPlayerCount() =>
        (IsAssignedPlayerConnected(NetworkPlayerSlot.Bottom) ? 1 : 0) + (IsAssignedPlayerConnected(NetworkPlayerSlot.Top) ? 1 : 0);

    public bool AreAllAssignedPlayersConnected => ConnectedAssignedPlayerCount >= GetExpectedPlayerCount();

    public bool TryGetOnlyConnectedAssignedPlayerSlot(out NetworkPlayerSlot slot)
    {
        var bottom = IsPlayerAssigned(NetworkPlayerSlot.Bottom) && IsAssignedPlayerConnected(NetworkPlayerSlot.Bottom);
        var top = IsPlayerAssigned(NetworkPlayerSlot.Top) && IsAssignedPlayerConnected(NetworkPlayerSlot.Top);
        // Unequal flags mean exactly one of the two is present; both or neither gives None and
        // false.
        if (bottom != top)
        {
            slot = bottom ? NetworkPlayerSlot.Bottom : NetworkPlayerSlot.Top;
            return true;
        }

        slot = NetworkPlayerSlot.None;
        return false;
    }

    public void Dispose()
    {
        // A second call does nothing, so the simulation is disposed once. After the state is set
        // at the end, SetUnlessDisposed keeps the Mark methods from reviving the session.
        if (State == ServerSessionState.Disposed)
        {
            return;
        }

        BottomPlayer.SetConnected(false);
        TopPlayer.SetConnected(false);
        simulation.Dispose();
        State = ServerSessionState.Disposed;
    }

    private void SetUnlessDisposed(ServerSessionState state)
    {
        if (State != ServerSessionState.Disposed)
        {
            State = state;
        }
    }

    private bool AdmitInput(NetworkPlayerSlot slot, ushort tick)
    {
        if (slot == NetworkPlayerSlot.Top)
        {
            return Admit(ref topInputTick, ref topInputCount, tick);
        }

        return Admit(ref bottomInputTick, ref bottomInputCount, tick);
    }

    private static bool Admit(ref ushort lastTick, ref int count, ushort tick)
    {
        // Any change of tick, forward or back, starts a new count. Four samples for tick 10 pass,
        // a fifth is refused, and the first for tick 11 passes again.
        if (tick != lastTick || count == 0)
        {
            lastTick = tick;
            count = 0;
        }

        if (count >= MaxInputSamplesPerSlotPerTick)
        {
            return false;
        }

        count++;
        return true;
    }

    /// <summary>
    /// The presses of one slot's latest client tick. A client that sends a second sample of a tick repeats the
    /// first one's presses in it; when the two land on different server ticks the repeat would press twice.
    /// The other way round, samples of two client ticks that land on one server tick would lose the first
    /// one's presses, since the simulation takes a tick's last sample whole; those are carried forward.
    /// </summary>
    private struct PressLedger
    {
        /// <summary>
        /// Single bits, so that several presses fit in one int: launch and ability together are 1 |
        /// 4 = 5.
        /// </summary>
        private const int Launch = 1;
        private const int Swipe = 2;
        private const int Ability = 4;

        private bool hasSample;
        private ushort sourceTick;
        private ushort processingTick;

        // Presses of sourceTick queued for processingTick, where the last sample of the tick wins whole.
        private int queued;

        // Presses of sourceTick queued for earlier server ticks, so already on their way into the simulation.
        private int applied;

        // The last sample queued, as queued.
        private NetworkInputSample last;

        public void SettlePresses(ref NetworkInputSample sample)
        {
            if (!hasSample || sample.sourceTick != sourceTick)
            {
                // Client tick 7 queued a launch for server tick 100, and client tick 8 now arrives
                // for 100 too. The simulation would keep only the later sample, so the earlier
                // press is merged into it.
                if (hasSample && sample.tick == processingTick && queued != 0)
                {
                    sample = NetworkInputSampleMerge.MergePresses(last, sample);
                }

                hasSample = true;
                sourceTick = sample.sourceTick;
                processingTick = sample.tick;
                // A new client tick may press again, so nothing counts as applied yet.
                applied = 0;
                queued = Presses(sample);
                last = sample;
                return;
            }

            // Client tick 7 queued a launch for server tick 100 and is repeated for 101: applied
            // becomes 1 and the launch is cleared below. A repeat still for 100 skips this step
            // and keeps its press, because it replaces the earlier sample whole.
            if (sample.tick != processingTick)
            {
                applied |= queued;
                processingTick = sample.tick;
            }

            if ((applied & Launch) != 0)
            {
                sample.launchPressed = false;
            }

            if ((applied & Swipe) != 0)
            {
                sample.swipeCompleted = false;
            }

            if ((applied & Ability) != 0)
            {
                sample.abilityPressed = false;
            }

            // Taken after the clearing, so queued holds only the presses that really go on to the
            // simulation.
            queued = Presses(sample);
            last = sample;
        }

        private static int Presses(in NetworkInputSample sample) =>
            (sample.launchPressed ? Launch : 0) | (sample.swipeCompleted ? Swipe : 0) | (sample.abilityPressed ? Ability : 0);
    }
}
