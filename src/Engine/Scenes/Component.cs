using System.Collections;

namespace VaskKrevlin.Engine.Scenes;

/// <summary>
/// Base of every scene component. The scene drives the lifecycle callbacks; a component never calls them itself.
/// Settings are plain fields: templates copy them when instantiated.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal bool awoken;
    internal bool enableDelivered;
    internal bool started;
    internal bool startQueued;
    internal bool destroyed;
    internal bool destroyQueued;
    internal int activeIndex = -1;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The scene the component lives in; null while it belongs to a template.</summary>
    public Scene? Scene => GameObject?.Scene;

    /// <summary>Frame timing of the scene; a template's components read a detached clock.</summary>
    public GameTime Time => Scene?.Time ?? GameTime.Detached;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            Scene?.HandleComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled, on an object active in the hierarchy, awake and not destroyed.</summary>
    public bool IsActiveAndEnabled => enableDelivered && !destroyed;

    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on a copy made from a template, after its settings and references were copied and before it
    /// joins the scene. Override to give the copy its own private state where the shallow copy would share it.
    /// </summary>
    protected internal virtual void OnInstantiated() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine stepped once per frame after the updates; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var scene = Scene ?? throw new InvalidOperationException("A routine needs a component that lives in a scene.");
        return scene.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        routine?.Stop();
    }

    public void StopAllRoutines()
    {
        Scene?.Routines.StopAll(this);
    }

    /// <summary>Copy for template instantiation; the scene fixes the references afterwards.</summary>
    internal Component CloneForInstantiate()
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObject = null!;
        copy.awoken = false;
        copy.enableDelivered = false;
        copy.started = false;
        copy.startQueued = false;
        copy.destroyed = false;
        copy.destroyQueued = false;
        copy.activeIndex = -1;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} ({GameObject?.Name ?? "?"})";
}
