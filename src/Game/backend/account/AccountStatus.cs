/*
 * Numbers the account states; each value indexes the status wire-name table.
 */
namespace VaskKrevlin.Game.Backend;

public enum AccountStatus : byte
{
    Active = 0,
    Deleting = 1,
    Locked = 2,
    Deleted = 3,
}
