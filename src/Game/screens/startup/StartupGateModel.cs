/*
 * Tracks whether start-up is waiting, retrying, ready or failed, together with the exception
 * behind a failure. The Mark and BeginRetry methods set Failure first and then go through
 * SetState, so a Changed handler already sees the failure that belongs to the new state.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Screens;

public enum StartupGateState : byte
{
    Waiting = 0,
    Retrying = 1,
    Ready = 2,
    Failed = 3,
}

/// <summary>What the start-up gate says, apart from how it is drawn.</summary>
public sealed class StartupGateModel
{
    public StartupGateState State { get; private set; } = StartupGateState.Waiting;

    public Exception? Failure { get; private set; }

    public bool IsReady => State == StartupGateState.Ready;

    public bool CanRetry => State == StartupGateState.Failed;

    /// <summary>Raised with the new state after each change, never when the state stays the same.</summary>
    public event Action<StartupGateState>? Changed;

    public void MarkReady()
    {
        Failure = null;
        SetState(StartupGateState.Ready);
    }

    public void MarkFailed(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure, "failure");
        // A second failure while already Failed replaces the exception, but Changed is not raised
        // because the state stays the same.
        Failure = failure;
        SetState(StartupGateState.Failed);
    }

    public void BeginRetry()
    {
        // Only Failed may lead to Retrying; callers check the state first or get this exception.
        if (State != StartupGateState.Failed)
        {
            throw new InvalidOperationException("Startup can only be retried after failure.");
        }

        Failure = null;
        SetState(StartupGateState.Retrying);
    }

    public void SetState(StartupGateState nextState)
    {
        if (State == nextState)
        {
            return;
        }

        State = nextState;
        Changed?.Invoke(nextState);
    }
}
