/*
 * Measures its object through LayoutUtility and writes the size back, one axis per call: 0 is
 * horizontal, any other value vertical.
 */
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Resizes its own object to its content's min or preferred size (scroll view content, labels).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    internal void SetLayoutAxis(int axis)
    {
        var fit = axis == 0 ? HorizontalFit : VerticalFit;
        // An unconstrained axis returns before measuring, leaving its size to whatever else sets
        // it.
        if (fit == FitMode.Unconstrained)
        {
            return;
        }

        var rect = GameObject.Rect();
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}
