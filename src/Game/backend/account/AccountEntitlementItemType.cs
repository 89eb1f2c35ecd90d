/*
 * Numbers the item kinds of an entitlement; each value indexes the wire-name table.
 */
namespace VaskKrevlin.Game.Backend;

public enum AccountEntitlementItemType : byte
{
    Warden = 0,
    WardenSkin = 1,
    KrevlinSkin = 2,
    BrickSkin = 3,
    ProfileIcon = 4,
    ProfileBorder = 5,
    FalloutSkin = 6,
    WallSkin = 7,
    FieldSkin = 8,
}
