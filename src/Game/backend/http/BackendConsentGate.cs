
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// The one rule that keeps a player's device silent until the privacy notice is acknowledged: every backend
/// request of the client waits here first (the exchange itself waits, so no caller can forget). A wipe of the
/// saved preferences withdraws the acknowledgement, and with it the permission. The dedicated server has no
/// player and no notice; a headless process is not held.
/// </summary>
public static class BackendConsentGate
{
    /// <summary>How often a waiting request looks again; the acknowledgement also wakes it at once.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    // The acknowledgement signal belongs to the runtime context, as the saved acknowledgement does.
    private sealed class State
    {
        public readonly object Gate = new();
        public TaskCompletionSource Acknowledged = NewSignal();
        public string? OfflineReason;
    }

    private static State Current => EngineContext.Current.Part(static _ => new State());

    /// <summary>
    /// Why this process sends nothing at all, or null. A game that found its preference folder held by another
    /// running game stays offline, so it never signs in (or signs up a second guest) over the other's account.
    /// </summary>
    public static string? OfflineReason { get => Current.OfflineReason; private set => Current.OfflineReason = value; }

    /// <summary>Keeps every backend request of this process from leaving the device, each failing as unreachable; null lifts it.</summary>
    public static void KeepOffline(string? reason) => OfflineReason = reason;

    /// <summary>True when this process is a player's client, whose requests need the acknowledgement.</summary>
    public static bool AppliesToProcess => !Application.IsHeadless;

    public static bool IsOpen => !AppliesToProcess || StartupPrivacyNoticePrefs.HasAcknowledged;

    /// <summary>Completes once requests may go out; cancellation passes through.</summary>
    public static async Task WaitAsync(CancellationToken cancellationToken)
    {
        while (!IsOpen)
        {
            cancellationToken.ThrowIfCancellationRequested();
            Task signal;
            var state = Current;
            lock (state.Gate)
            {
                signal = state.Acknowledged.Task;
            }

            await Task.WhenAny(signal, Task.Delay(PollInterval, cancellationToken)).ConfigureAwait(true);
        }

        cancellationToken.ThrowIfCancellationRequested();
    }

    /// <summary>Wakes the waiting requests; the privacy-notice facade calls it when the player acknowledges.</summary>
    internal static void NotifyAcknowledged()
    {
        TaskCompletionSource signal;
        var state = Current;
        lock (state.Gate)
        {
            signal = state.Acknowledged;
            state.Acknowledged = NewSignal();
        }

        signal.TrySetResult();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
