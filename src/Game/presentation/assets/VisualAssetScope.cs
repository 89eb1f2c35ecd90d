namespace VaskKrevlin.Game.Presentation;

/// <summary>The lifetime group of a loaded visual asset; the same asset may be held by several scopes at once.</summary>
public enum VisualAssetScope : byte
{
    Undefined = 0,
    BattleBricks = 1,
    BattlePaddle = 2,
    BattleBall = 3,
    BattleField = 4,
    BattleWall = 5,
    BattleFallout = 6,
    UiTheme = 7,
    ProfileIconSelection = 8,
    ProfileBorderSelection = 9,
    RankVisuals = 10,
    ArbiterVisuals = 11,
    ShopPreviews = 12,
    LoadoutPreviews = 13,
    RankedLoadoutPreviews = 14,
    BattleFieldSkin = 15,
}
