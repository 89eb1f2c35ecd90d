/*
 * Separates the playing slots, Bottom and Top, from None, Spectator and undefined values.
 */
namespace VaskKrevlin.Core;

internal static class SlotRules
{
    public static bool IsPlayingSlot(NetworkPlayerSlot slot) => slot is NetworkPlayerSlot.Bottom or NetworkPlayerSlot.Top;
}
