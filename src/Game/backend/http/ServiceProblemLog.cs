using System.Net.Http;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// How a failed backend call is logged. Playing offline is normal, so a failure the network or the service
/// explains (unreachable, timed out, refused, rate limited, a server fault, a reply we cannot use) is one readable
/// warning, "{subject} failed: {reason}", written once per subject until its reason changes or a success clears
/// it; no stack, since there is no fault of ours to find. Any other error is a fault of ours and keeps its stack.
/// </summary>
public static class ServiceProblemLog
{
    // Remembered per runtime context, beside the log sinks the warnings go to.
    private sealed class State
    {
        public readonly Dictionary<string, string> LastReasonBySubject = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, string> LastReasonBySubject => EngineContext.Current.Part(static _ => new State()).LastReasonBySubject;

    /// <summary>Logs a failed call of <paramref name="subject"/> (what the player's device was doing, e.g. "Sign-in").</summary>
    public static void Failed(string subject, Exception error, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (!IsServiceFailure(error))
        {
            Log.Exception(error, context?.ToString() ?? subject);
            return;
        }

        var reason = error.Message;
        var reasons = LastReasonBySubject;
        lock (reasons)
        {
            if (reasons.TryGetValue(subject, out var last) && string.Equals(last, reason, StringComparison.Ordinal))
            {
                return;
            }

            reasons[subject] = reason;
        }

        Log.Warning(subject + " failed: " + reason);
    }

    /// <summary>The subject works again: its next failure is logged even for the same reason.</summary>
    public static void Succeeded(string subject)
    {
        var reasons = LastReasonBySubject;
        lock (reasons)
        {
            reasons.Remove(subject);
        }
    }

    /// <summary>Forgets every remembered reason (tests).</summary>
    public static void Reset()
    {
        var reasons = LastReasonBySubject;
        lock (reasons)
        {
            reasons.Clear();
        }
    }

    /// <summary>
    /// Logs a failure that has no subject to remember: "{what}: {reason}" as one warning when the network or the
    /// service explains it, else the whole exception with its type and stack, as an error.
    /// </summary>
    public static void Warn(string what, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (IsServiceFailure(error))
        {
            Log.Warning(what + error.Message);
        }
        else
        {
            Log.Exception(error, what.TrimEnd(' ', ':'));
        }
    }

    /// <summary>
    /// What a log line says of an error: the reason of a failure the network or the service explains, else the whole
    /// exception (type, message and stack), since that one is a fault of ours.
    /// </summary>
    public static string Describe(Exception error) => IsServiceFailure(error) ? error.Message : error.ToString();

    /// <summary>True for a failure the network or the service explains, as opposed to a fault of this program.</summary>
    public static bool IsServiceFailure(Exception error) => error switch
    {
        HttpRequestException or TimeoutException or IServiceFailure => true,
        AggregateException { InnerExceptions.Count: 1 } wrapped => IsServiceFailure(wrapped.InnerExceptions[0]),
        // Matchmaking wraps the network's own failure to keep its message: an offline start's warm-up is one line.
        { InnerException: HttpRequestException or TimeoutException } => true,
        _ => false,
    };
}
