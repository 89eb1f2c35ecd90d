/*
 * Keeps a scene object's place in the hierarchy and converts between its local frame and the
 * world. Only local values and the links are stored; world getters recurse through Parent, so
 * moving a parent moves its descendants with no update step. World setters work backwards through
 * the parent to a local value. SetParent recomputes the local values, then leaves the relinking to
 * GameObject.Reparent. X and Y go through a 2D matrix, while Z is scaled and offset separately.
 */
using System.Numerics;

namespace VaskKrevlin.Engine.Scenes;

/// <summary>
/// Position, rotation about the view axis and scale of a scene object, relative to its parent.
/// World values are derived on demand; the tree is small enough that caching is not worth the invalidation.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// List order is the sibling order that GetSiblingIndex reports and SetSiblingIndex edits.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private float localRotationZ;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform Root => Parent?.Root ?? this;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float LocalRotationZ
    {
        get => localRotationZ;
        set => localRotationZ = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        // Under a parent whose matrix cannot be inverted, such as one with X scale 0, the local
        // position becomes zero whatever value is given.
        set => localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public float RotationZ
    {
        get => Parent == null ? localRotationZ : Parent.RotationZ + localRotationZ;
        set => localRotationZ = Parent == null ? value : value - Parent.RotationZ;
    }

    /// <summary>
    /// A per-component product that ignores rotation: parent (2, 1, 1) and local (3, 1, 1) give (6,
    /// 1, 1) even when the child is turned by 90 degrees.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    /// <summary>Local-to-world matrix in the plane (scale, then rotate, then translate, up the parent chain).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var local = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                * Matrix3x2.CreateRotation(localRotationZ * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
            // Matrix3x2 transforms row vectors, so the leftmost factor applies first: the local
            // matrix must stand before the parent's.
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector2.Transform(new Vector2(local.X, local.Y), LocalToWorld);
        // Local Z 3 with world Z scale 2 and world Z 1 gives 3 * 2 + 1 = 7.
        var z = local.Z * LossyScale.Z + (Parent == null ? localPosition.Z : Position.Z);
        return new Vector3(p, z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inverse))
        {
            return Vector3.Zero;
        }

        var p = Vector2.Transform(new Vector2(world.X, world.Y), inverse);
        var scaleZ = LossyScale.Z;
        // A flattened Z axis has no inverse, so it yields 0 and avoids a division by zero.
        var z = scaleZ == 0f ? 0f : (world.Z - Position.Z) / scaleZ;
        return new Vector3(p, z);
    }

    /// <summary>
    /// Applies world rotation only, so length is kept: at 90 degrees (1, 0) becomes (0, 1).
    /// </summary>
    public Vector2 TransformDirection(Vector2 local)
    {
        var radians = RotationZ * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
    }

    /// <summary>A world direction in this transform's local frame: rotation only, as directions ignore position and scale.</summary>
    public Vector2 InverseTransformDirection(Vector2 world)
    {
        var radians = -RotationZ * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(world.X * cos - world.Y * sin, world.X * sin + world.Y * cos);
    }

    public Vector3 InverseTransformDirection(Vector3 world)
    {
        var d = InverseTransformDirection(new Vector2(world.X, world.Y));
        return new Vector3(d, world.Z);
    }

    public int GetSiblingIndex()
    {
        if (Parent != null)
        {
            return Parent.children.IndexOf(this);
        }

        // Objects without a parent are ordered by the scene's root list; outside a scene the index
        // is 0.
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent.children : GameObject.Scene?.RootList;
        if (list == null)
        {
            return;
        }

        list.Remove(this);
        // Clamping happens after the removal, so the index counts positions among the remaining
        // siblings. With A, B, C, moving A to 1 gives B, A, C, and int.MaxValue lands at the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform GetChild(int index) => children[index];

    /// <summary>The direct child with exactly this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in children)
        {
            if (string.Equals(child.GameObject.Name, name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself; SetParent relies
        // on that to refuse self-parenting as well as cycles.
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the object under another parent (null: to the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        }

        if (worldPositionStays)
        {
            // Work out the new local values first, so callbacks that run when the object joins the scene see its final place.
            var worldPosition = Position;
            var worldRotation = RotationZ;
            var worldScale = LossyScale;
            localPosition = parent == null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            localRotationZ = parent == null ? worldRotation : worldRotation - parent.RotationZ;
            // Dividing by the new parent's scale keeps LossyScale: world scale 2 under a parent of
            // 4 becomes local 0.5. A zero parent scale cannot be divided out, so the world scale
            // is stored as the local one.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0f ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0f ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0f ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        // With worldPositionStays false the local values are untouched, so the object takes up the
        // same offset relative to its new parent.
        GameObject.Reparent(parent);
    }

    /// <summary>
    /// Changes the child list alone. The child's Parent is set separately through SetParentField,
    /// and both sides must be updated together or upward and downward walks disagree.
    /// </summary>
    internal void AttachChild(Transform child) => children.Add(child);

    internal void DetachChild(Transform child) => children.Remove(child);

    internal void SetParentField(Transform? parent) => Parent = parent;
}
