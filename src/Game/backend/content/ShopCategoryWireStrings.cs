/*
 * Converts shop categories to and from their wire strings, with one table serving both directions.
 */
namespace VaskKrevlin.Game.Backend;

public static class ShopCategoryWireStrings
{
    /// <summary>
    /// The enum's numeric value is the index, so Sale = 10 reads the eleventh entry; both orders
    /// must change together.
    /// </summary>
    private static readonly string[] Names =
        ["wardens", "warden_skins", "krevlin_skins", "brick_skins", "icons", "icon_borders", "fallout", "walls", "field", "bundle", "sale"];

    public static string ToWire(this ShopCategory category) => Names[(int)category];

    public static bool TryParse(string? text, out ShopCategory category) => AccountWireStrings.TryParse(Names, text, out category);
}
