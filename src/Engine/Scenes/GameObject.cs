/*
 * Keeps a node's components, its own active flag and its link to the scene, and tells that scene
 * when any of them changes. SetActive and Reparent note whether the node was active in the
 * hierarchy, make the change, then hand the old state to the scene; AttachComponent reports the
 * new component once it is in the list. While Scene is null these reports are skipped, so a
 * detached tree can be built freely. The lookups walk up through Transform.Parent or down through
 * Transform.Children and pass over destroyed components.
 */
namespace VaskKrevlin.Engine.Scenes;

/// <summary>
/// A node of the scene tree. An object made with the constructor is detached: it is a template until
/// a scene adopts it (<see cref="Scene.Add"/>) or instantiates a copy of it.
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// Interlocked, so objects made on different threads get different ids; the first id is 1.
    /// </summary>
    private static int nextInstanceId;

    internal readonly List<Component> components = new();
    private bool activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref nextInstanceId);
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Stable for the life of the process; never reused.</summary>
    public int InstanceId { get; }

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Recomputed on each read by climbing to the root: one inactive ancestor makes the whole
    /// branch inactive, and a detached object is false whatever its flag says.
    /// </summary>
    public bool ActiveInHierarchy =>
        activeSelf && !IsDestroyed && Scene != null && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>
    /// The live list, not a copy: adding a component while enumerating it throws.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        // Read before the flag changes, so the scene can tell a real change from none: under an
        // inactive parent the state is false both before and after.
        var before = ActiveInHierarchy;
        activeSelf = value;
        Scene?.HandleActivationChanged(this, before);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component.", nameof(type));
        }

        // Needs a public parameterless constructor; an abstract type passes the check above but
        // throws here.
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        // The owner is set and the list extended before the scene hears of it, so its handler sees
        // a fully attached component.
        component.GameObject = this;
        components.Add(component);
        Scene?.HandleComponentAdded(component);
    }

    /// <summary>
    /// T may be an interface, since matching is by type test; with several matches the first in
    /// list order wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (!c.destroyed && c is T match)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // Null when the method returns false, although the out type does not say so.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (!c.destroyed && c is T match)
            {
                result.Add(match);
            }
        }

        return result;
    }

    /// <summary>First match on this object or the nearest parent.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            // An inactive ancestor is skipped but the climb goes on above it, and this object is
            // searched even when inactive.
            if (!includeInactive && !go.ActiveInHierarchy && go != this)
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>First match on this object or below it, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree. Templates are exempt, because without a
        // scene nothing counts as active and the search would find nothing.
        if (!includeInactive && Scene != null && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && Scene != null && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (!c.destroyed && c is T match)
            {
                result.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(result, includeInactive);
        }
    }

    internal void Reparent(Transform? parent)
    {
        // Checked before anything is touched, so a refused move leaves the tree as it was. A
        // detached object may go under any parent.
        if (parent != null && parent.GameObject.Scene != Scene && Scene != null)
        {
            throw new InvalidOperationException("Objects of different scenes cannot be parented.");
        }

        var before = ActiveInHierarchy;
        var oldParent = Transform.Parent;
        if (oldParent != null)
        {
            oldParent.DetachChild(Transform);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        Transform.SetParentField(parent);
        if (parent != null)
        {
            parent.AttachChild(Transform);
            if (Scene == null && parent.GameObject.Scene != null)
            {
                // A detached object joins its new parent's scene here, not as a root since it
                // hangs under that parent; the activation report below is for objects already in a
                // scene.
                parent.GameObject.Scene.Adopt(this, asRoot: false);
                return;
            }
        }
        else
        {
            Scene?.AddRootTransform(this);
        }

        Scene?.HandleActivationChanged(this, before);
    }

    public override string ToString() => Name;
}
