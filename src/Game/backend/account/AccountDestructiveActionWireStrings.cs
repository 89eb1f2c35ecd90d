/*
 * Converts destructive action types and statuses to and from the backend's texts, using one name
 * array per enum for both directions.
 */
namespace VaskKrevlin.Game.Backend;

public static class AccountDestructiveActionWireStrings
{
    /// <summary>
    /// Position equals enum value: ReturnToGuest is 1 and gives return_to_guest. Reordering either
    /// side alone would change the meaning.
    /// </summary>
    private static readonly string[] TypeNames = ["delete_account", "return_to_guest"];
    private static readonly string[] StatusNames = ["pending", "processing", "completed", "failed", "cancelled"];

    public static string ToWire(this AccountDestructiveActionType type) => TypeNames[(int)type];

    /// <summary>
    /// A value outside the enum throws IndexOutOfRangeException.
    /// </summary>
    public static string ToWire(this AccountDestructiveActionStatus status) => StatusNames[(int)status];

    public static bool TryParseActionType(string? text, out AccountDestructiveActionType type) => AccountWireStrings.TryParse(TypeNames, text, out type);

    public static bool TryParseStatus(string? text, out AccountDestructiveActionStatus status) => AccountWireStrings.TryParse(StatusNames, text, out status);
}
