/*
 * Converts account enum values to wire text and back, with the position in a name table serving as
 * the enum's number. The public methods pick the table, and parsing runs through the shared
 * generic TryParse.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>Wire strings of the account enumerations; matching is exact and case-sensitive.</summary>
public static class AccountWireStrings
{
    /// <summary>
    /// Order is the contract: "deleting" at index 1 stands for enum value 1, so inserting a name
    /// shifts the meaning of those after it.
    /// </summary>
    private static readonly string[] StatusNames = ["active", "deleting", "locked", "deleted"];

    private static readonly string[] ItemTypeNames =
        ["warden", "warden_skin", "krevlin_skin", "brick_skin", "profile_icon", "profile_border", "fallout_skin", "wall_skin", "field_skin"];

    public static string ToWire(this AccountStatus status) => StatusNames[(int)status];

    public static string ToWire(this AccountEntitlementItemType type) => ItemTypeNames[(int)type];

    public static bool TryParseAccountStatus(string? text, out AccountStatus status) => TryParse(StatusNames, text, out status);

    public static bool TryParseItemType(string? text, out AccountEntitlementItemType type) => TryParse(ItemTypeNames, text, out type);

    internal static bool TryParse<T>(string[] names, string? text, out T value)
        where T : struct, Enum
    {
        var index = text == null ? -1 : Array.IndexOf(names, text);
        // Null or unknown text leaves value at the enum's zero, which is also a real match for the
        // first name, so callers must test the returned flag.
        value = index >= 0 ? (T)Enum.ToObject(typeof(T), index) : default;
        return index >= 0;
    }
}
