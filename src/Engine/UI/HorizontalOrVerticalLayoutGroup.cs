/*
 * Shares a box out among its children along a main axis and fits each child to the box on the
 * other axis. IsVertical chooses the main axis. Calculate combines the children's sizes into the
 * group's own, while SetLayoutAxis takes the group's totals from CalculateAxis and turns them into
 * child sizes and positions. Both read children through ChildSizes, so measuring and placing
 * follow the same control and expand settings.
 */
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>Shared rules of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred,
    /// so its slot never shrinks below it. Force-expand still gives it a flexible weight, which
    /// widens the slot and not the child.
    /// </summary>
    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        if (!Controls(axis))
        {
            var size = child.Size[axis];
            return (size, size, Expands(axis) ? 1f : 0f);
        }

        var flexible = LayoutUtility.GetFlexibleSize(child, axis);
        if (Expands(axis))
        {
            // Raises the weight to at least 1 but keeps a larger one, so a child with weight 3
            // still gets three times the share.
            flexible = Math.Max(flexible, 1f);
        }

        return (LayoutUtility.GetMinSize(child, axis), LayoutUtility.GetPreferredSize(child, axis), flexible);
    }

    protected override (float Min, float Preferred, float Flexible) Calculate(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // True for axis 1 in a vertical group and for axis 0 in a horizontal one.
        var alongMain = (axis == 1) == IsVertical;
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        var children = LayoutChildren;
        for (var i = 0; i < children.Count; i++)
        {
            var (min, preferred, flexible) = ChildSizes(children[i], axis);
            if (alongMain)
            {
                var spacing = i == 0 ? 0f : Spacing;
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
            else
            {
                // Across the main axis children do not add up: the largest one plus padding
                // decides, and spacing plays no part.
                totalMin = Math.Max(totalMin, min + padding);
                totalPreferred = Math.Max(totalPreferred, preferred + padding);
                totalFlexible = Math.Max(totalFlexible, flexible);
            }
        }

        return (totalMin, Math.Max(totalMin, totalPreferred), totalFlexible);
    }

    public override void SetLayoutAxis(int axis)
    {
        var size = RectTransform.Size[axis];
        var alongMain = (axis == 1) == IsVertical;
        var children = LayoutChildren;
        if (ReverseArrangement)
        {
            // Reversed in place before slots are handed out, so the last child takes the first
            // slot.
            children.Reverse();
        }

        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var alignment = axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.VerticalFromTop();

        if (!alongMain)
        {
            var innerSize = size - padding;
            foreach (var child in children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                // Before the first layout a box can be smaller than its padding; never throw on an empty range.
                var max = flexible > 0f ? size : preferred;
                // With an inner size of 200, minimum 50, preferred 120 and no flexible weight the
                // child gets 120. With an inner size of 30 it gets its minimum of 50 and
                // overflows.
                var required = innerSize < min ? min : Math.Min(innerSize, max);
                var start = GetStartOffset(axis, required);
                if (Controls(axis))
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its size and is shifted within its slot by the alignment
                    // share.
                    var offset = (required - child.Size[axis]) * alignment;
                    SetChildPositionAlongAxis(child, axis, start + offset);
                }
            }

            return;
        }

        var (totalMin, totalPreferred, totalFlexible) = CalculateAxis(axis);
        var position = axis == 0 ? (float)Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var minMaxLerp = 0f;
        if (totalFlexible == 0f && totalPreferred < size)
        {
            // Alignment moves the whole row only when space is left over and no child is flexible;
            // otherwise the children start at the padding.
            position = GetStartOffset(axis, totalPreferred - padding);
        }

        if (totalMin != totalPreferred)
        {
            // Between minimum and preferred, all children grow by the same fraction: totals of 100
            // and 300 in a box of 200 give 0.5. The check above avoids dividing by zero when the
            // totals match.
            minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        }

        if (size > totalPreferred && totalFlexible > 0f)
        {
            // Space beyond the preferred total is split by weight: 100 spare units over a total
            // weight of 2 give 50 per unit.
            flexibleMultiplier = (size - totalPreferred) / totalFlexible;
        }

        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (Controls(axis))
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                var offset = (childSize - child.Size[axis]) * alignment;
                SetChildPositionAlongAxis(child, axis, position + offset);
            }

            position += childSize + Spacing;
        }
    }
}
