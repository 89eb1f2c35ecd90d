/*
 * Gives layout groups a shared way to measure and place child boxes. Parents and fitters read
 * sizes through the Min, Preferred and Flexible properties, which go through CalculateAxis to the
 * subclass's Calculate. LayoutRebuilder then calls SetLayoutAxis, first for widths and then for
 * heights, where a subclass can use LayoutChildren, GetStartOffset and the SetChild helpers.
 * Results are cached per axis for the length of one layout pass.
 */
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>Arranges the active children of its object; runs in the layout pass before drawing and hit-testing.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    /// <summary>
    /// A field rather than a property, because a property would return a copy of the struct and
    /// Padding.Left could not be assigned in place.
    /// </summary>
    public RectOffset Padding;

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => GameObject.Rect();

    /// <summary>The children the group arranges: active, with a rect transform, not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren
    {
        // Builds a new list on each read, in child order, so keep it in a local while looping.
        get
        {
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

    private readonly (int Pass, float Min, float Preferred, float Flexible)[] cached = new (int, float, float, float)[2];

    /// <summary>(min, preferred, flexible) along an axis, padding included.</summary>
    public (float Min, float Preferred, float Flexible) CalculateAxis(int axis)
    {
        var current = LayoutRebuilder.CurrentPass;
        // Pass 0 means no layout is running, so sizes are computed afresh; it also keeps the
        // array's default entries from counting as cached.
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

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = RectTransform.Size[axis];
        var surplus = available - required;
        var alignment = axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.VerticalFromTop();
        // With a width of 200, padding of 10 on both sides, content of 100 and an alignment of
        // 0.5, the surplus is 80 and the start is 10 + 40 = 50. Content that is too large makes
        // the surplus negative.
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * alignment;
    }

    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size) =>
        child.SetInsetAndSizeFromParentTop(axis, position, size);

    /// <summary>
    /// The current size is read before the anchors collapse to the parent's edge, so a stretched
    /// child keeps its size as a fixed one.
    /// </summary>
    protected static void SetChildPositionAlongAxis(RectTransform child, int axis, float position) =>
        child.SetInsetAndSizeFromParentTop(axis, position, child.Size[axis]);

    public float MinWidth => CalculateAxis(0).Min;
    public float PreferredWidth => CalculateAxis(0).Preferred;
    public float FlexibleWidth => CalculateAxis(0).Flexible;
    public float MinHeight => CalculateAxis(1).Min;
    public float PreferredHeight => CalculateAxis(1).Preferred;
    public float FlexibleHeight => CalculateAxis(1).Flexible;
    /// <summary>
    /// Below LayoutElement's default of 1, so an element's non-negative sizes win over the group's
    /// own.
    /// </summary>
    public int LayoutPriority => 0;
}
