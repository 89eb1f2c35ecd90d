/*
 * Stores limit, slider, clamp and lock settings as plain values on a tagged member; it neither
 * checks nor applies them.
 */
namespace VaskKrevlin.Core;

/// <summary>Editing hint for a <see cref="MinMaxFloat"/> setting; nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinMaxFloatOptionsAttribute : Attribute
{
    public bool useLimits;
    public float limitMin;
    public float limitMax;
    public bool showSlider = true;
    public bool clampMin;
    public float minLower;
    public float minUpper;
    public bool clampMax;
    public float maxLower;
    public float maxUpper;
    public bool lockMin;
    public float lockedMin;
    public bool lockMax;
    public float lockedMax;

    public MinMaxFloatOptionsAttribute() { }

    public MinMaxFloatOptionsAttribute(float limitMin, float limitMax)
    {
        // Passing limits also switches them on; with the parameterless constructor, useLimits
        // stays false unless the attribute sets it by name.
        useLimits = true;
        this.limitMin = limitMin;
        this.limitMax = limitMax;
    }
}
