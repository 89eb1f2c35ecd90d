/*
 * Signals a session the coordinator refuses to use, with a failure value callers can test instead
 * of the message.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class AuthSessionCoordinatorException : Exception
{
    public AuthSessionCoordinatorException(AuthSessionCoordinatorFailure failure, string message)
        : base(message)
    {
        Failure = failure;
    }

    public AuthSessionCoordinatorFailure Failure { get; }
}
