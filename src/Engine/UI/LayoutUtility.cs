/*
 * Answers what size a box wants along an axis by asking the enabled layout components on its
 * object. Get picks one value by priority, and the three public readers apply the lower bounds.
 * Ignores tells LayoutGroup which children to leave out.
 */
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) =>
        Math.Max(0f, Get(rect, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0f));

    /// <summary>
    /// Never below the minimum: a minimum of 80 and a preferred size of 50 give 80.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        Math.Max(GetMinSize(rect, axis), Get(rect, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Math.Max(0f, Get(rect, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0f));

    internal static bool Ignores(RectTransform rect)
    {
        foreach (var c in rect.GameObject.components)
        {
            // A disabled element does not count, so turning it off puts the object back into its
            // group.
            if (c is LayoutElement e && !e.destroyed && e.Enabled && e.IgnoreLayout)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The highest priority wins, and equal priorities give the larger value. A group (priority 0)
    /// preferring 300 beside a LayoutElement (priority 1) set to 120 gives 120; with the element
    /// left at -1, the result is 300.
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
            // Negative means "not set", so a lower priority can still supply the value.
            if (value < 0f)
            {
                continue;
            }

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
