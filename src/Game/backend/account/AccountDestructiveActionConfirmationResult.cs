/*
 * Carries the outcome of confirming a destructive action. Action, Player and Session may each be
 * null on their own, so callers check them separately.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class AccountDestructiveActionConfirmationResult
{
    public AccountDestructiveActionConfirmationResult(AccountDestructiveAction? action, bool executed, AccountPlayer? player, AuthSession? session)
    {
        Action = action;
        Executed = executed;
        Player = player;
        Session = session;
    }

    public AccountDestructiveAction? Action { get; }

    /// <summary>
    /// Reported separately from Action, which may be null even when this is true.
    /// </summary>
    public bool Executed { get; }

    public AccountPlayer? Player { get; }

    /// <summary>The replacement session of a return to guest.</summary>
    public AuthSession? Session { get; }
}
