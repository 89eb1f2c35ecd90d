/*
 * The numeric values index the status names in AccountDestructiveActionWireStrings, so keep both
 * in step.
 */
namespace VaskKrevlin.Game.Backend;

public enum AccountDestructiveActionStatus : byte
{
    Pending = 0,
    Processing = 1,
    Completed = 2,
    Failed = 3,
    Cancelled = 4,
}
