/*
 * Pairs the account's status with the destructive action reported alongside it, which is null when
 * there is none.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class AccountDestructiveActionStatusResult
{
    public AccountDestructiveActionStatusResult(AccountStatus accountStatus, AccountDestructiveAction? action)
    {
        AccountStatus = accountStatus;
        Action = action;
    }

    public AccountStatus AccountStatus { get; }

    public AccountDestructiveAction? Action { get; }
}
