/*
 * Stores integer limit, slider, clamp and lock settings as plain values on a tagged member; it
 * neither checks nor applies them.
 */
namespace VaskKrevlin.Core;

/// <summary>Editing hint for a <see cref="MinMaxInt"/> setting; nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinMaxIntOptionsAttribute : Attribute
{
    public bool useLimits;
    public int limitMin;
    public int limitMax;
    public bool showSlider = true;
    public bool clampMin;
    public int minLower;
    public int minUpper;
    public bool clampMax;
    public int maxLower;
    public int maxUpper;
    public bool lockMin;
    public int lockedMin;
    public bool lockMax;
    public int lockedMax;

    public MinMaxIntOptionsAttribute() { }

    public MinMaxIntOptionsAttribute(int limitMin, int limitMax)
    {
        useLimits = true;
        // Passing limits also switches them on; otherwise useLimits stays false unless the
        // attribute sets it by name.
        this.limitMin = limitMin;
        this.limitMax = limitMax;
    }
}
