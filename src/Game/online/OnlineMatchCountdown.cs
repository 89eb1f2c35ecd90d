using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Online;

/// <summary>The wait between an online match's start message and its first playing tick, alike on the direct and the relay path.</summary>
public static class OnlineMatchCountdown
{
    public const float Seconds = 10f;

    /// <summary>The clock's tick now and the tick play begins at, <see cref="Seconds"/> later (60 ticks a second without a clock); ticks wrap.</summary>
    public static (ushort CurrentTick, ushort StartTick) From(NetworkSimulationClock? clock)
    {
        var currentTick = clock?.CurrentTick ?? (ushort)0;
        var countdown = clock == null ? 600 : (int)Math.Round(clock.TickRate * Seconds, MidpointRounding.ToEven);
        return (currentTick, unchecked((ushort)(currentTick + countdown)));
    }
}
