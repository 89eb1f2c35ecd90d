/*
 * Defines the asynchronous account calls, each made on behalf of the AuthSession passed in. A
 * destructive action is split into a request call and a confirm call, with separate calls to
 * cancel it or read its status.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>The account service: bootstrap, profile, and the destructive actions with their one-time codes.</summary>
public interface IAccountClient
{
    Task<AccountBootstrapResult> BootstrapAsync(AuthSession session, CancellationToken cancellationToken);

    Task<AccountProfileUpdateResult> UpdateProfileAsync(AuthSession session, string displayName, DateTimeOffset displayNameUpdatedAtUtc, CancellationToken cancellationToken);

    /// <summary>
    /// Null is accepted for the name, icon and border, whereas the update time is mandatory.
    /// </summary>
    Task<AccountProfileUpdateResult> UpdateProfileCosmeticsAsync(AuthSession session, string? displayName, string? profileIconId, string? profileBorderId, DateTimeOffset updatedAtUtc, CancellationToken cancellationToken);

    Task<AccountDestructiveActionRequestResult> RequestDeleteAccountAsync(AuthSession session, CancellationToken cancellationToken);

    /// <summary>
    /// The code may be null, which pairs with a request result whose RequiresOtp can be false.
    /// </summary>
    Task<AccountDestructiveActionConfirmationResult> ConfirmDeleteAccountAsync(AuthSession session, string? otp, CancellationToken cancellationToken);

    Task<AccountDestructiveActionRequestResult> RequestReturnToGuestAsync(AuthSession session, CancellationToken cancellationToken);

    Task<AccountDestructiveActionConfirmationResult> ConfirmReturnToGuestAsync(AuthSession session, string? otp, CancellationToken cancellationToken);

    /// <summary>
    /// The returned action can be null, so callers must not read it unchecked.
    /// </summary>
    Task<AccountDestructiveAction?> CancelDestructiveActionAsync(AuthSession session, CancellationToken cancellationToken);

    Task<AccountDestructiveActionStatusResult> GetDestructiveActionStatusAsync(AuthSession session, CancellationToken cancellationToken);
}
