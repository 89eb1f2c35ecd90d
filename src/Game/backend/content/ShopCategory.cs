namespace VaskKrevlin.Game.Backend;

/// <summary>Shop categories, with their wire strings (exact, case-sensitive).</summary>
public enum ShopCategory : byte
{
    Wardens = 0,
    WardenSkins = 1,
    KrevlinSkins = 2,
    BrickSkins = 3,
    Icons = 4,
    IconBorders = 5,
    Fallout = 6,
    Walls = 7,
    Field = 8,
    Bundle = 9,
    Sale = 10,
}
