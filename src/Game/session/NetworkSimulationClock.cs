
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

/// <summary>The clock's counter and unspent time, kept apart so a match can swap it whole.</summary>
public sealed class NetworkClockRuntimeState
{
    /// <summary>Number of the next tick to process; wraps from 65535 to 0.</summary>
    public ushort currentTick;

    /// <summary>Seconds stepped in but not yet turned into ticks.</summary>
    public float accumulatedTime;
}

/// <summary>
/// Turns the runtime's fixed step into simulation ticks at a fixed rate and announces each tick with its
/// 16-bit number. It knows nothing of matches: the loops and bridges hang off <see cref="TickProcessed"/>.
/// </summary>
public sealed class NetworkSimulationClock : Component
{
    public const float TickEpsilon = 0.000001f;
    private const byte DefaultTickRate = 60;

    /// <summary>Scene setting: ticks per second; 0 means 60.</summary>
    public byte tickRate = DefaultTickRate;

    /// <summary>Scene setting: whether the fixed step drives the clock.</summary>
    public bool runAutomatically;

    private NetworkClockRuntimeState runtimeState = new();

    /// <summary>Raised once per tick with the number of the tick being processed, handlers in subscription order.</summary>
    public event Action<ushort>? TickProcessed;

    public ushort CurrentTick => runtimeState.currentTick;

    public byte TickRate => tickRate;

    public bool RunAutomatically => runAutomatically;

    public float TickInterval => tickRate == 0 ? 1f / DefaultTickRate : 1f / tickRate;

    internal NetworkClockRuntimeState RuntimeState => runtimeState;

    protected override void Awake()
    {
        if (tickRate == 0)
        {
            tickRate = DefaultTickRate;
        }
    }

    protected override void OnInstantiated() => runtimeState = new NetworkClockRuntimeState();

    protected override void FixedUpdate()
    {
        if (runAutomatically)
        {
            Step(Time.FixedDeltaTime);
        }
    }

    /// <summary>Turns elapsed time into whole ticks; a long step is caught up in full within this call.</summary>
    public void Step(float deltaTime)
    {
        // NaN or infinity would poison the accumulator for good (or never finish catching up).
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        var state = runtimeState;
        state.accumulatedTime += deltaTime;
        var interval = TickInterval;
        var ticks = MathF.Floor((state.accumulatedTime + TickEpsilon) / interval);
        if (!(ticks >= 1f))
        {
            return;
        }

        state.accumulatedTime -= interval * ticks;
        if (state.accumulatedTime < TickEpsilon)
        {
            state.accumulatedTime = 0f;
        }

        var count = (long)ticks;
        for (long i = 0; i < count; i++)
        {
            ProcessTick();
        }
    }

    public void SetTickRate(byte updatedTickRate) => tickRate = updatedTickRate == 0 ? DefaultTickRate : updatedTickRate;

    /// <summary>Places the clock at a tick; the unspent time stays.</summary>
    public void SetCurrentTick(ushort updatedTick) => runtimeState.currentTick = updatedTick;

    public void SetAutomaticRun(bool shouldRun) => runAutomatically = shouldRun;

    /// <summary>Uses the given state from now on; null gives a fresh one (tick 0, nothing accumulated).</summary>
    public void AttachRuntimeState(NetworkClockRuntimeState? updatedRuntimeState) =>
        runtimeState = updatedRuntimeState ?? new NetworkClockRuntimeState();

    public void ResetClock()
    {
        runtimeState.currentTick = 0;
        runtimeState.accumulatedTime = 0f;
    }

    private void ProcessTick()
    {
        TickProcessed?.Invoke(runtimeState.currentTick);
        // The state attached now, which a handler may have swapped in, takes the increment.
        unchecked
        {
            runtimeState.currentTick++;
        }
    }
}
