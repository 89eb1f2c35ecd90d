/*
 * Gives the reason carried by AuthSessionCoordinatorException; the default value is
 * IdentityMismatch.
 */
namespace VaskKrevlin.Game.Backend;

public enum AuthSessionCoordinatorFailure : byte
{
    IdentityMismatch = 0,
}
