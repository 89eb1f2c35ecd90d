/*
 * Stands in for the system clock where code takes a TimeProvider. Time is a tick count that starts
 * at zero and grows in Advance, which picks the due timers, re-arms or clears them and then runs
 * their callbacks. The gate guards the count, the list and the timers' due times, because code
 * under test may create or dispose timers on another thread.
 */
namespace VaskKrevlin.Game.Tests.Online;

/// <summary>
/// A clock with timers that only the test moves. It counts the timers made, so a test can tell that the code
/// under test has begun its next wait (each awaited delay makes one).
/// </summary>
internal sealed class ManualTime : TimeProvider
{
    private readonly object gate = new();
    private readonly List<ManualTimer> timers = new();
    private long ticks;
    private int created;

    public int TimersCreated
    {
        get
        {
            lock (gate)
            {
                return created;
            }
        }
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate)
        {
            return ticks;
        }
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            return DateTimeOffset.UnixEpoch.AddTicks(ticks);
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        lock (gate)
        {
            created++;
            timers.Add(timer);
        }

        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on and runs, on this thread, every timer that fell due.</summary>
    public void Advance(TimeSpan step)
    {
        List<ManualTimer> due;
        lock (gate)
        {
            ticks += step.Ticks;
            // A timer due exactly now counts as due, and one made with a zero delay still waits
            // for the next Advance. ToList takes a copy, so callbacks may add or remove timers.
            due = timers.Where(t => t.DueAt is { } at && at <= ticks).ToList();
            foreach (var timer in due)
            {
                // The next due time counts from the new now: a one-second timer moved on by five
                // seconds fires once and is next due at six.
                timer.DueAt = timer.Period is { } period ? ticks + period : null;
            }
        }

        // Callbacks run outside the gate, so one that waits for another thread using this clock
        // does not deadlock.
        foreach (var timer in due)
        {
            timer.Fire();
        }
    }

    private void Remove(ManualTimer timer)
    {
        lock (gate)
        {
            timers.Remove(timer);
        }
    }

    private sealed class ManualTimer(ManualTime time, TimerCallback callback, object? state) : ITimer
    {
        public long? DueAt { get; set; }

        public long? Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time.gate)
            {
                DueAt = dueTime == Timeout.InfiniteTimeSpan ? null : time.ticks + dueTime.Ticks;
                Period = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero ? null : period.Ticks;
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose() => time.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
