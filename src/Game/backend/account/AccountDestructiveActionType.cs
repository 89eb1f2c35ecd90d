/*
 * The numeric values index the type names in AccountDestructiveActionWireStrings.
 */
namespace VaskKrevlin.Game.Backend;

public enum AccountDestructiveActionType : byte
{
    DeleteAccount = 0,
    ReturnToGuest = 1,
}
