/*
 * Lays out a tree of boxes in two full walks, axis 0 and then axis 1, each parent before its
 * children. Each walk gets its own pass number, which LayoutGroup uses to tell whether a cached
 * size is still current. A final SyncTree rewrites the pivots, since a child's place depends on
 * its parent's finished box.
 */
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>Runs the layout of one tree: widths top-down, then heights (text heights depend on widths).</summary>
public static class LayoutRebuilder
{
    [ThreadStatic]
    private static int pass;

    /// <summary>
    /// Shared by the threads and incremented atomically, while pass is per thread, so walks on
    /// different threads get different numbers.
    /// </summary>
    private static int passCounter;

    /// <summary>Non-zero while an axis is being laid out: group sizes may be cached for that long.</summary>
    internal static int CurrentPass => pass;

    public static void Rebuild(RectTransform root)
    {
        // Restored in the finally block, so a nested Rebuild hands the outer walk its number back
        // and an exception does not leave caching on.
        var outer = pass;
        try
        {
            for (var axis = 0; axis < 2; axis++)
            {
                pass = Interlocked.Increment(ref passCounter);
                RunAxis(root, axis);
            }
        }
        finally
        {
            pass = outer;
        }

        root.SyncTree();
    }

    private static void RunAxis(RectTransform rect, int axis)
    {
        // An inactive object ends the walk for its whole subtree.
        if (!rect.GameObject.ActiveSelf)
        {
            return;
        }

        var components = rect.GameObject.components;
        for (var i = 0; i < components.Count; i++)
        {
            // Fitters go before groups, so that a group divides up the box as the fitter left it.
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
            if (childRect != null)
            {
                RunAxis(childRect, axis);
            }
        }
    }
}
