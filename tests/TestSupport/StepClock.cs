namespace TestSupport;

/// <summary>
/// A clock that moves only when a test steps it, with timers that fire on the step. Each arming of a
/// timer is counted, so a test can wait until the code under test has set its next time-out.
/// </summary>
public sealed class StepClock : TimeProvider
{
    private readonly object gate = new();
    private readonly List<StepTimer> timers = [];
    private DateTimeOffset now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private int armings;

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            return now;
        }
    }

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new StepTimer(this, callback, state);
        lock (gate)
        {
            timers.Add(timer);
        }

        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Blocks until timers were armed this many times in all, at most for ten seconds.</summary>
    public bool WaitForArmings(int count)
    {
        lock (gate)
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (armings < count)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return armings >= count;
                }
            }

            return true;
        }
    }

    /// <summary>Moves the clock on and fires every timer that fell due, outside the lock.</summary>
    public void Advance(TimeSpan by)
    {
        List<StepTimer> due;
        lock (gate)
        {
            now += by;
            due = timers.Where(t => t.Due is { } at && at <= now).ToList();
            foreach (var timer in due)
            {
                timer.Due = null;
            }
        }

        foreach (var timer in due)
        {
            timer.Fire();
        }
    }

    private sealed class StepTimer(StepClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.now + dueTime;
                if (Due is not null)
                {
                    clock.armings++;
                    Monitor.PulseAll(clock.gate);
                }
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
