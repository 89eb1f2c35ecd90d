/*
 * Sizes and places the rectangles of a UI tree, one axis at a time. LayoutRebuilder.Rebuild walks
 * the tree from the root for widths and then for heights; on each object the size fitters run
 * first, then the layout groups position its children, and then the walk descends. Sizes flow the
 * other way: a group asks LayoutUtility what each child wants, and a nested group answers by
 * measuring its own children. Groups cache those answers under the pass number that
 * LayoutRebuilder sets for each axis, so the height pass measures afresh against the widths
 * already assigned.
 */
using System.Numerics;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>Sizes an object offers to a layout group; a negative value means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes a layout group gives an object; disable it to fall back to the content's own sizes.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>
    /// When set on an enabled element, the parent group skips this object and LayoutUtility
    /// disregards the sizes given here. Sizes from other components on the object still count, for
    /// instance when a fitter measures it.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
    /// <summary>
    /// The default of 1 outranks the 0 that layout groups report, so a size set here replaces the
    /// measured one, even when it is smaller.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;
}

/// <summary>
/// Reduces the components on one object to a single min, preferred or flexible size per axis, where
/// axis 0 is width and 1 is height. Without any opinion the result is 0.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) =>
        Math.Max(0f, Get(rect, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0f));

    /// <summary>
    /// Preferred is never below min: with min 80 and preferred 50 this returns 80. The
    /// interpolation between the two sizes in the groups relies on that order.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        Math.Max(GetMinSize(rect, axis), Get(rect, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Math.Max(0f, Get(rect, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0f));

    internal static bool Ignores(RectTransform rect)
    {
        foreach (var c in rect.GameObject.components)
        {
            if (c is LayoutElement e && !e.destroyed && e.Enabled && e.IgnoreLayout)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Disabled or destroyed components and negative values are passed over before priority is
    /// compared, so a high-priority element that leaves one size at -1 lets a lower one supply it.
    /// With a LayoutElement at priority 1 saying 50 and a group at priority 0 saying 200, the
    /// result is 50.
    /// </summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var component in rect.GameObject.components)
        {
            if (component is not ILayoutElement element || !component.Enabled || component.destroyed)
            {
                continue;
            }

            if (component is LayoutElement { IgnoreLayout: true })
            {
                continue;
            }

            var value = read(element);
            if (value < 0f)
            {
                continue;
            }

            // The first element with an opinion replaces the fallback here, since ordinary
            // priorities exceed int.MinValue. Equal priorities fall to the branch below, where the
            // larger value wins regardless of component order.
            if (element.LayoutPriority > bestPriority)
            {
                best = value;
                bestPriority = element.LayoutPriority;
            }
            else if (element.LayoutPriority == bestPriority && value > best)
            {
                best = value;
            }
        }

        return best;
    }
}

/// <summary>Arranges the active children of its object; runs in the layout pass before drawing and hit-testing.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    public RectOffset Padding;

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => GameObject.Rect();

    /// <summary>The children the group arranges: active, with a rect transform, not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren
    {
        get
        {
            // A new list is built on each read, so a caller may reorder it without touching the
            // order of the transform's children.
            var list = new List<RectTransform>();
            var children = Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.GameObject.ActiveSelf)
                {
                    continue;
                }

                var rect = child.GameObject.GetComponent<RectTransform>();
                if (rect != null && !LayoutUtility.Ignores(rect))
                {
                    list.Add(rect);
                }
            }

            return list;
        }
    }

    /// <summary>
    /// One entry per axis. Pass starts at 0, which CalculateAxis does not accept as a hit, so an
    /// unfilled entry is not mistaken for a result.
    /// </summary>
    private readonly (int Pass, float Min, float Preferred, float Flexible)[] cached = new (int, float, float, float)[2];

    /// <summary>(min, preferred, flexible) along an axis, padding included.</summary>
    public (float Min, float Preferred, float Flexible) CalculateAxis(int axis)
    {
        // Outside a rebuild the pass is 0 and sizes are measured on each call, because nothing
        // then bounds how long a cached value stays valid. Within a pass, parents at several
        // levels can ask for the same group without measuring its subtree again.
        var current = LayoutRebuilder.CurrentPass;
        if (current != 0 && cached[axis].Pass == current)
        {
            var c = cached[axis];
            return (c.Min, c.Preferred, c.Flexible);
        }

        var result = Calculate(axis);
        cached[axis] = (current, result.Min, result.Preferred, result.Flexible);
        return result;
    }

    protected abstract (float Min, float Preferred, float Flexible) Calculate(int axis);

    /// <summary>Places the children along one axis inside the current box.</summary>
    public abstract void SetLayoutAxis(int axis);

    /// <summary>
    /// Returns where content begins, measured from the near edge and including the near padding.
    /// With a box of 200, padding 10 on both sides, content 100 and an alignment factor of 0.5, the
    /// surplus is 80 and the start is 50. Content larger than the box gives a negative surplus, so
    /// a non-zero factor moves the start back past the padding.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = RectTransform.Size[axis];
        var surplus = available - required;
        var alignment = axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.VerticalFromTop();
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * alignment;
    }

    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size) =>
        child.SetInsetAndSizeFromParentTop(axis, position, size);

    /// <summary>
    /// Passes the child's current size back in, so only its position is meant to change; used for
    /// children whose size the group does not control.
    /// </summary>
    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float position) =>
        child.SetInsetAndSizeFromParentTop(axis, position, child.Size[axis]);

    /// <summary>
    /// These properties let a group be measured like any other element, which is how nested groups
    /// pass their content's size upward.
    /// </summary>
    public float MinWidth => CalculateAxis(0).Min;
    public float PreferredWidth => CalculateAxis(0).Preferred;
    public float FlexibleWidth => CalculateAxis(0).Flexible;
    public float MinHeight => CalculateAxis(1).Min;
    public float PreferredHeight => CalculateAxis(1).Preferred;
    public float FlexibleHeight => CalculateAxis(1).Flexible;
    public int LayoutPriority => 0;
}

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
    /// Gives the sizes the group should assume for a child. An uncontrolled child reports its
    /// current size as both min and preferred, so its slot does not shrink below it; force-expand
    /// then gives it a share of spare space as a wider slot, not a larger size.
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
            // still gets three times the share of a child with none of its own.
            flexible = Math.Max(flexible, 1f);
        }

        return (LayoutUtility.GetMinSize(child, axis), LayoutUtility.GetPreferredSize(child, axis), flexible);
    }

    /// <summary>
    /// Sums the children along the group's main axis and takes the largest across it. Preferred
    /// sizes 50 and 70 with spacing 10 and padding 20 give 150 along and 90 across. Starting from
    /// the padding means an empty group still reports it.
    /// </summary>
    protected override (float Min, float Preferred, float Flexible) Calculate(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // True for heights in a vertical group and for widths in a horizontal one.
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
            // Reversal affects placement only; the totals used below do not depend on child order.
            children.Reverse();
        }

        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var alignment = axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.VerticalFromTop();

        if (!alongMain)
        {
            var innerSize = size - padding;
            foreach (var child in children)
            {
                // Across the main axis each child is fitted on its own, limited by its min and by
                // its preferred size unless it is flexible. In a box of 100 with padding 20, a
                // child with min 30 and preferred 50 gets 50, or 80 if flexible. A min above the
                // inner size wins, and the child overflows.
                var (min, preferred, flexible) = ChildSizes(child, axis);
                // Before the first layout a box can be smaller than its padding; never throw on an empty range.
                var max = flexible > 0f ? size : preferred;
                var required = innerSize < min ? min : Math.Min(innerSize, max);
                var start = GetStartOffset(axis, required);
                if (Controls(axis))
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // Aligns the unchanged child inside its slot: a child of 50 in a slot of 80
                    // with factor 0.5 moves by 15.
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
        // Without flexible children the spare space is left over, so the row or column is aligned
        // as a block. The padding is subtracted because GetStartOffset adds it again.
        if (totalFlexible == 0f && totalPreferred < size)
        {
            position = GetStartOffset(axis, totalPreferred - padding);
        }

        // Below the preferred total, each child gets the same fraction of the way from min to
        // preferred. With size 100, min total 60 and preferred total 160 the fraction is 0.4, so a
        // child of 20 to 70 gets 40. The inequality test avoids dividing by zero; below the min
        // total the fraction is 0 and the children overflow.
        if (totalMin != totalPreferred)
        {
            minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        }

        // Space beyond the preferred total is shared by weight. Size 300, preferred 200 and total
        // weight 4 give 25 per unit, so a child of weight 3 grows by 75; the fraction above is
        // then 1 unless min and preferred are equal.
        if (size > totalPreferred && totalFlexible > 0f)
        {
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

            // Advances by the slot and not by the child's own size, so an uncontrolled child
            // smaller than its slot still leaves the next one in the right place.
            position += childSize + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Lays children out in fixed-size cells, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 2;

    /// <summary>(columns, rows) for the current box and child count.</summary>
    public (int Columns, int Rows) GetGridSize()
    {
        var count = LayoutChildren.Count;
        if (count == 0)
        {
            return (0, 0);
        }

        // Keeps the divisor at 1 or more, even for a zero or negative ConstraintCount. The
        // divisions below round up: 7 children in 3 columns need (7 + 3 - 1) / 3 = 3 rows.
        var constraint = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return (Math.Min(constraint, count), (count + constraint - 1) / constraint);
            case GridConstraint.FixedRowCount:
                return ((count + constraint - 1) / constraint, Math.Min(constraint, count));
        }

        var width = RectTransform.Size.X;
        // One extra gap is added to the width because n columns have only n - 1 gaps: width 320
        // without padding, cells of 100 and gaps of 10 give 330 / 110 = 3 columns. The small term
        // keeps rounding error from dropping a column that fits exactly, and at least one column
        // is kept in a narrow box.
        var columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        columns = Math.Min(columns, count);
        return (columns, (count + columns - 1) / columns);
    }

    /// <summary>
    /// Width is worked out without reading the current box, while height takes its row count from
    /// GetGridSize, which in flexible mode depends on the box width. Widths must therefore be
    /// assigned before heights are measured.
    /// </summary>
    protected override (float Min, float Preferred, float Flexible) Calculate(int axis)
    {
        var count = LayoutChildren.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            switch (Constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minColumns = preferredColumns = Math.Max(1, ConstraintCount);
                    break;
                case GridConstraint.FixedRowCount:
                    minColumns = preferredColumns = (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount);
                    break;
                default:
                    minColumns = 1;
                    // A flexible grid prefers a roughly square shape, so 7 children ask for 3
                    // columns, yet it accepts a single column as its minimum.
                    preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                    break;
            }

            float Width(int columns) => Padding.Horizontal + (CellSize.X + Spacing.X) * columns - (columns > 0 ? Spacing.X : 0f);
            return (Width(minColumns), Width(preferredColumns), 0f);
        }

        var rows = GetGridSize().Rows;
        var height = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - (rows > 0 ? Spacing.Y : 0f);
        return (height, height, 0f);
    }

    /// <summary>
    /// Each child is sized to the cell, whatever min or preferred size it reports. The block of
    /// cells is aligned as a whole, from the column and row counts and not from how full the last
    /// row is.
    /// </summary>
    public override void SetLayoutAxis(int axis)
    {
        var children = LayoutChildren;
        var (columns, rows) = GetGridSize();
        if (columns == 0)
        {
            return;
        }

        var requiredX = columns * CellSize.X + (columns - 1) * Spacing.X;
        var requiredY = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var start = axis == 0 ? GetStartOffset(0, requiredX) : GetStartOffset(1, requiredY);
        for (var i = 0; i < children.Count; i++)
        {
            // Order runs along a row first: with 3 columns, child 5 lands in column 2 of row 1,
            // both counted from 0.
            var index = axis == 0 ? i % columns : i / columns;
            var cell = axis == 0 ? CellSize.X : CellSize.Y;
            var gap = axis == 0 ? Spacing.X : Spacing.Y;
            SetChildAlongAxis(children[i], axis, start + (cell + gap) * index, cell);
        }
    }
}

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
        if (fit == FitMode.Unconstrained)
        {
            return;
        }

        var rect = GameObject.Rect();
        // Measures the components on this same object, so a layout group beside the fitter
        // supplies the size of its children plus padding.
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}

/// <summary>Runs the layout of one tree: widths top-down, then heights (text heights depend on widths).</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Kept per thread, so a rebuild on one thread does not switch on caching for groups measured
    /// on another.
    /// </summary>
    [ThreadStatic]
    private static int pass;

    /// <summary>
    /// Shared by all threads and raised atomically, so concurrent rebuilds draw different numbers
    /// and a group does not take an entry cached under another pass for its own.
    /// </summary>
    private static int passCounter;

    /// <summary>Non-zero while an axis is being laid out: group sizes may be cached for that long.</summary>
    internal static int CurrentPass => pass;

    public static void Rebuild(RectTransform root)
    {
        var outer = pass;
        try
        {
            for (var axis = 0; axis < 2; axis++)
            {
                // A new number per axis discards sizes cached before the previous axis changed the
                // boxes.
                pass = Interlocked.Increment(ref passCounter);
                RunAxis(root, axis);
            }
        }
        finally
        {
            // Restores the enclosing pass after a nested rebuild, or 0 after an outermost one,
            // even if layout throws. Leaving a number set would let later calls reuse stale sizes.
            pass = outer;
        }

        root.SyncTree();
    }

    /// <summary>
    /// Handles an object before its children, because a group's box must be final before it is
    /// divided among them. An inactive object ends the walk for its whole subtree.
    /// </summary>
    private static void RunAxis(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveSelf)
        {
            return;
        }

        var components = rect.GameObject.components;
        // Fitters get their own loop ahead of the groups, so a group sees the fitted box whatever
        // the order of the components.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ContentSizeFitter { Enabled: true, destroyed: false } fitter)
            {
                fitter.SetLayoutAxis(axis);
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { Enabled: true, destroyed: false } group)
            {
                group.SetLayoutAxis(axis);
            }
        }

        var children = rect.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var childRect = children[i].GameObject.GetComponent<RectTransform>();
            // A child without a RectTransform is skipped together with everything below it.
            // Children that ignore layout are still visited, so groups inside them are laid out.
            if (childRect != null)
            {
                RunAxis(childRect, axis);
            }
        }
    }
}
