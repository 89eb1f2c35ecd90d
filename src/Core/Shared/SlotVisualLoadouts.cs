namespace VaskKrevlin.Core;

public static class SlotVisualLoadouts
{
    /// <summary>The normalised loadout of Bottom or Top; the default for any other slot.</summary>
    public static T ForSlot<T>(NetworkPlayerSlot slot, in T bottom, in T top) where T : struct, ISlotVisualLoadout<T> => slot switch
    {
        NetworkPlayerSlot.Top => top.Sanitized(),
        NetworkPlayerSlot.Bottom => bottom.Sanitized(),
        _ => T.CreateDefault(),
    };
}
