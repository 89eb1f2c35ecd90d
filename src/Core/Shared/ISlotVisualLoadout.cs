namespace VaskKrevlin.Core;

/// <summary>A side's visual loadout that can be normalised and has a default for slots that are not a side.</summary>
public interface ISlotVisualLoadout<TSelf> where TSelf : struct, ISlotVisualLoadout<TSelf>
{
    TSelf Sanitized();

    static abstract TSelf CreateDefault();
}
