/*
 * Wraps a handshake in a small state machine: RunAsync sets State to Running before it awaits,
 * then leaves it at Succeeded, Cancelled or Failed. A success is kept and handed to later callers
 * without a second run, whereas a failed or cancelled run may be tried again.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>Runs one handshake, remembers how it went, and refuses a second run while one is going.</summary>
public sealed class StartupHandshakeRunner
{
    private readonly IStartupHandshake handshake;

    public StartupHandshakeRunner(IStartupHandshake handshake)
    {
        this.handshake = handshake ?? throw new ArgumentNullException(nameof(handshake));
    }

    public IStartupHandshake Handshake => handshake;

    public StartupHandshakeState State { get; private set; } = StartupHandshakeState.NotStarted;

    public StartupHandshakeResult? Result { get; private set; }

    public Exception? Failure { get; private set; }

    public async Task<StartupHandshakeResult> RunAsync(CancellationToken cancellationToken)
    {
        if (State == StartupHandshakeState.Succeeded)
        {
            return Result!;
        }

        if (State == StartupHandshakeState.Running)
        {
            throw new InvalidOperationException("Startup handshake is already running.");
        }

        // Checked before any state changes, so a token that is already cancelled throws and leaves
        // State and Failure as they were.
        cancellationToken.ThrowIfCancellationRequested();
        Failure = null;
        State = StartupHandshakeState.Running;
        try
        {
            var result = await handshake.ExecuteAsync(cancellationToken);
            // A cancellation that arrived while the handshake was finishing discards its result,
            // and the run ends as Cancelled.
            cancellationToken.ThrowIfCancellationRequested();
            // Thrown inside the try, so a null result ends as Failed with this exception kept in
            // Failure.
            if (result == null)
            {
                throw new InvalidOperationException("Startup handshake returned no result.");
            }

            Result = result;
            State = StartupHandshakeState.Succeeded;
            return result;
        }
        catch (OperationCanceledException)
        {
            State = StartupHandshakeState.Cancelled;
            throw;
        }
        catch (Exception e)
        {
            Failure = e;
            State = StartupHandshakeState.Failed;
            throw;
        }
    }
}
