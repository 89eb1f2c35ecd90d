using System.Numerics;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>
/// The box of a UI object inside its parent's box: anchors (fractions of the parent), a pivot (fraction of
/// its own box), an anchored position (pivot relative to the anchor point) and a size delta (size beyond
/// the anchors' span). Rotation and scale are the object's <see cref="Transform"/>; the pivot's place in
/// the parent is written to the transform's local position, so world matrices work as for any object.
/// Coordinates are UI units with y pointing up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Sync(); } }

    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Sync(); } }

    public Vector2 Pivot { get => pivot; set { pivot = value; Sync(); } }

    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Sync(); } }

    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Sync(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Sync();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Sync();
        }
    }

    /// <summary>The parent's rect transform, or null at a canvas root (or under a plain object).</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Size of the box the anchors refer to: the parent's rect, or nothing at a root.</summary>
    public Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    public Vector2 Size => ParentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The box in its own local space (the pivot is the origin).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            var parent = ParentRect;
            if (parent == null)
            {
                var p = Transform.LocalPosition;
                return new Vector2(p.X, p.Y);
            }

            var parentRect = parent.Rect;
            var reference = parentRect.Min + parentRect.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
            return reference + anchoredPosition;
        }
    }

    /// <summary>Sets the size along one axis keeping the anchors (0: width, 1: height).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize;
        var span = axis == 0 ? (anchorMax.X - anchorMin.X) * parent.X : (anchorMax.Y - anchorMin.Y) * parent.Y;
        sizeDelta = axis == 0 ? sizeDelta with { X = size - span } : sizeDelta with { Y = size - span };
        Sync();
    }

    /// <summary>Fills the parent: anchors 0..1, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        Sync();
    }

    /// <summary>Places the box along one axis from the parent's left (axis 0) or top (axis 1) edge, as layout groups do.</summary>
    public void SetInsetAndSizeFromParentTop(int axis, float inset, float size)
    {
        if (axis == 0)
        {
            anchorMin = anchorMin with { X = 0f };
            anchorMax = anchorMax with { X = 0f };
            sizeDelta = sizeDelta with { X = size };
            anchoredPosition = anchoredPosition with { X = inset + size * pivot.X };
        }
        else
        {
            anchorMin = anchorMin with { Y = 1f };
            anchorMax = anchorMax with { Y = 1f };
            sizeDelta = sizeDelta with { Y = size };
            anchoredPosition = anchoredPosition with { Y = -inset - size * (1f - pivot.Y) };
        }

        Sync();
    }

    /// <summary>The box's four corners in world space (lower-left, upper-left, upper-right, lower-right).</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        return
        [
            Vector2.Transform(new Vector2(r.X, r.Y), m),
            Vector2.Transform(new Vector2(r.X, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.Y), m),
        ];
    }

    /// <summary>True when a world point lies inside the box (rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(Transform.LocalToWorld, out var inverse))
        {
            return false;
        }

        return Rect.Contains(Vector2.Transform(world, inverse));
    }

    /// <summary>Writes the pivot's place to the transform. Called on every change and by the layout pass.</summary>
    internal void Sync()
    {
        if (GameObject == null || ParentRect == null)
        {
            return;
        }

        var p = LocalPivotPosition;
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    /// <summary>Syncs this box and every rect transform below it, parents first.</summary>
    internal void SyncTree()
    {
        Sync();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponent<RectTransform>()?.SyncTree();
        }
    }
}

public static class RectTransformExtensions
{
    /// <summary>The object's rect transform, added when missing.</summary>
    public static RectTransform Rect(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
