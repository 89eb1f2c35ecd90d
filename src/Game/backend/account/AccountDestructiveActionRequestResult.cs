/*
 * Carries the answer to the first step of a destructive action, telling the caller whether
 * confirming it needs an otp.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class AccountDestructiveActionRequestResult
{
    public AccountDestructiveActionRequestResult(bool accepted, bool requiresOtp, string? email)
    {
        Accepted = accepted;
        RequiresOtp = requiresOtp;
        Email = email;
    }

    public bool Accepted { get; }

    public bool RequiresOtp { get; }

    public string? Email { get; }
}
