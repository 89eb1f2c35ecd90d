/*
 * Holds a tree of objects and decides when each component's callbacks run. Adding, activating,
 * enabling and destroying all end in a few private methods that read and set flags on the
 * component (awoken, enableDelivered, started, destroyed), and these flags keep a callback from
 * being delivered twice or out of order. Enabled components sit in one list that the frame phases
 * walk, while Start calls and destroys are queued for fixed points in the frame. Callbacks may
 * change the tree while it is being walked, so loops use copies, fixed counts or emptied slots.
 */
using System.Numerics;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Scenes;

/// <summary>
/// The scene tree and its frame loop. One frame runs: pending starts, fixed steps, update, routines,
/// main-thread continuations, late update, then the deferred destroys.
/// Everything here runs on the thread that steps the scene.
/// </summary>
public sealed class Scene
{
    private readonly List<Transform> roots = new();
    /// <summary>
    /// Components that have been enabled, in the order that happened. Each one stores its own
    /// position in activeIndex, and a null marks one disabled since the last CompactActive.
    /// </summary>
    private readonly List<Component?> active = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBuffer = new();
    private readonly List<GameObject> pendingObjectDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    private bool activeHasHoles;
    /// <summary>
    /// Scaled time not yet used up by fixed steps; what is left after a frame carries over to the
    /// next.
    /// </summary>
    private float fixedAccumulator;

    public Scene(string name = "Scene", EngineContext? context = null)
    {
        Name = name;
        Context = context ?? EngineContext.Current;
        Routines = new RoutineRunner(this);
        MainThread = new MainThreadContext();
    }

    public string Name { get; }

    /// <summary>
    /// The runtime state the scene's code sees: entered while the scene steps and runs its callbacks, so the
    /// continuations it pumps and the work they start see it too. The context current at creation unless given.
    /// </summary>
    public EngineContext Context { get; }

    public GameTime Time { get; } = new();

    public RoutineRunner Routines { get; }

    public MainThreadContext MainThread { get; }

    /// <summary>Frames are drawn by a backend when one is attached; headless scenes have none.</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>Fixed steps one frame may run before the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 20;

    /// <summary>
    /// This is the live list, not a copy, so adding or destroying a root inside a foreach over it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> RootTransforms => roots;

    internal List<Transform> RootList => roots;

    public event Action? FrameCompleted;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Add(go);
        }

        return go;
    }

    /// <summary>Adopts a detached object tree as a root of this scene and runs its lifecycle.</summary>
    public GameObject Add(GameObject detached)
    {
        ArgumentNullException.ThrowIfNull(detached);
        if (detached.Scene != null)
        {
            throw new InvalidOperationException($"{detached.Name} already belongs to a scene.");
        }

        if (detached.Transform.Parent != null)
        {
            throw new InvalidOperationException($"{detached.Name} has a parent; add its root instead.");
        }

        // Both checks above keep a transform from being listed as a root while it also hangs under
        // a parent or in another scene.
        Adopt(detached, asRoot: true);
        return detached;
    }

    internal void Adopt(GameObject go, bool asRoot)
    {
        // The whole tree gets its Scene, and the root its place in the list, before any Awake
        // runs, so a callback can already reach the scene from any object of the tree.
        SetSceneRecursive(go);
        if (asRoot)
        {
            roots.Add(go.Transform);
        }

        if (go.ActiveInHierarchy)
        {
            ActivateTree(go);
        }
    }

    private void SetSceneRecursive(GameObject go)
    {
        go.Scene = this;
        foreach (var child in go.Transform.Children)
        {
            SetSceneRecursive(child.GameObject);
        }
    }

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go.Transform);

    internal void RemoveRoot(GameObject go) => roots.Remove(go.Transform);

    /// <summary>
    /// Changes the list alone: unlike Adopt it neither sets Scene nor activates anything.
    /// </summary>
    internal void AddRootTransform(GameObject go) => roots.Add(go.Transform);

    /// <summary>Copies a template tree (components and their settings) and places the copy under a parent.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, string? name = null)
    {
        var clone = CopyTemplate(template, name);
        if (parent != null)
        {
            clone.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Add(clone);
        }

        return clone;
    }

    /// <summary>
    /// Copies a template and puts the copy at a world position and rotation before any of its components wake,
    /// so their awake and enable callbacks already see where they stand.
    /// </summary>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotationZ, Transform? parent = null, string? name = null)
    {
        var clone = CopyTemplate(template, name);
        // Position and rotation are turned into the parent's space here because SetParent below is
        // told not to keep the world position. A wanted rotation of 90 under a parent rotated by
        // 30 gives a local rotation of 60.
        clone.Transform.LocalPosition = parent == null ? position : parent.InverseTransformPoint(position);
        clone.Transform.LocalRotationZ = parent == null ? rotationZ : rotationZ - parent.RotationZ;
        if (parent != null)
        {
            clone.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Add(clone);
        }

        return clone;
    }

    private GameObject CopyTemplate(GameObject template, string? name)
    {
        ArgumentNullException.ThrowIfNull(template);
        // Maps each template object, transform and component to its copy. Keys compare by
        // reference, so two components that count as equal still get separate entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(template, map);
        // References are remapped only once the whole tree is copied, since a component may point
        // to one that is copied later. A second loop then calls OnInstantiated, so each handler
        // sees a tree with all its references in place.
        foreach (var pair in map)
        {
            if (pair.Value is Component component)
            {
                TemplateCloner.RemapReferences(component, map);
            }
        }

        foreach (var pair in map)
        {
            if (pair.Value is Component component)
            {
                Invoke(component, static x => x.OnInstantiated(), "OnInstantiated");
            }
        }

        if (name != null)
        {
            // Applied after OnInstantiated, so those handlers still see the template's name.
            clone.Name = name;
        }

        return clone;
    }

    private static GameObject CloneTree(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag };
        // Carries over the object's own switch, not ActiveInHierarchy, so a template that is off
        // only because of its parent yields a copy that is switched on.
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotationZ = source.Transform.LocalRotationZ;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.components)
        {
            if (component.destroyed)
            {
                continue;
            }

            var c = component.CloneForInstantiate();
            // The copy is put straight into the list without HandleComponentAdded, so nothing
            // wakes while the tree is still incomplete; Awake comes when the finished tree is
            // activated in a scene.
            c.GameObject = copy;
            copy.components.Add(c);
            map[component] = c;
        }

        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneTree(child.GameObject, map);
            childCopy.Transform.SetParentField(copy.Transform);
            copy.Transform.AttachChild(childCopy.Transform);
        }

        return copy;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed)
        {
            return;
        }

        // The same object may be queued twice, as no flag marks it; RunDeferredDestroys skips the
        // second entry because IsDestroyed is set by then.
        pendingObjectDestroys.Add(go);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.destroyed || component.destroyQueued)
        {
            return;
        }

        component.destroyQueued = true;
        pendingComponentDestroys.Add(component);
    }

    public void DestroyImmediate(GameObject? go)
    {
        if (go != null && !go.IsDestroyed)
        {
            // Callbacks run before this call returns. If the object was also queued by Destroy,
            // the later pass finds it destroyed and passes over it.
            DestroyObjectNow(go);
        }
    }

    public void DestroyImmediate(Component? component)
    {
        if (component != null && !component.destroyed)
        {
            DestroyComponentNow(component);
        }
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in roots)
        {
            var found = FindWithTag(root, tag);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindWithTag(Transform t, string tag)
    {
        // An object is tested before its children and roots go in list order, so with duplicate
        // tags the first match in depth-first order wins. Inactive objects never match.
        if (t.GameObject.ActiveInHierarchy && string.Equals(t.GameObject.Tag, tag, StringComparison.Ordinal))
        {
            return t.GameObject;
        }

        foreach (var child in t.Children)
        {
            var found = FindWithTag(child, tag);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The root object with exactly this name, or null.</summary>
    public GameObject? FindRoot(string name)
    {
        // With duplicate names the earliest root in the list wins, whether it is active or not.
        foreach (var root in roots)
        {
            if (string.Equals(root.GameObject.Name, name, StringComparison.Ordinal))
            {
                return root.GameObject;
            }
        }

        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        // A new list is built per call, so the caller may change it, or destroy what it holds
        // while looping over it; it is empty when nothing matches.
        var result = new List<T>();
        foreach (var root in roots)
        {
            result.AddRange(root.GameObject.GetComponentsInChildren<T>(includeInactive));
        }

        return result;
    }

    /// <summary>Runs one frame of the given real length.</summary>
    public void Step(float unscaledDeltaTime)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        var entered = Context.Enter();
        try
        {
            // Whichever thread steps the scene becomes its main thread, so a Send from a callback
            // runs inline instead of waiting for a pump on the same thread.
            MainThread.BindToCurrentThread();
            // Real time is kept whole; only scaled time is capped, so a stall is not replayed as a burst of steps.
            var real = float.IsFinite(unscaledDeltaTime) ? Math.Max(unscaledDeltaTime, 0f) : 0f;
            // A NaN, infinite or negative length has become 0 by now. With the default cap, a real
            // 0.5 s gives a dt of about 0.333 s, and at a TimeScale of 0.5 a FrameDeltaTime of
            // about 0.167 s.
            var dt = Math.Min(real, Time.MaximumDeltaTime);
            Time.UnscaledDeltaTime = real;
            Time.FrameDeltaTime = dt * Time.TimeScale;
            Time.UnscaledTime += real;
            Time.TimeSinceStart += Time.FrameDeltaTime;
            // Must advance before Routines.Step: a routine resumes only when this count differs
            // from the one it last ran in, so one started by a callback of this frame waits for
            // the next.
            Time.FrameCount++;

            // Components enabled between frames get their Start before their first FixedUpdate or
            // Update. One first enabled during Update, a routine or the pump has no Start yet, so
            // it also misses this frame's LateUpdate.
            RunPendingStarts();
            RunFixedSteps();
            RunPendingStarts();
            RunPhase(Phase.Update);
            Routines.Step();
            MainThread.Pump();
            RunPhase(Phase.LateUpdate);
            RunDeferredDestroys();
            // Slots may only move here, outside the phases, because RunPhase walks the list by
            // index.
            CompactActive();
            // Handlers see the tree with this frame's destroys done. An exception from one leaves
            // Step, after the finally block has restored both contexts.
            FrameCompleted?.Invoke();
        }
        finally
        {
            entered.Dispose();
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunFixedSteps()
    {
        // Read once, so a FixedUpdate that changes FixedDeltaTime alters the pace of this loop
        // only from the next frame on.
        var step = Time.FixedDeltaTime;
        fixedAccumulator += Time.FrameDeltaTime;
        var steps = 0;
        // With a step of 1/60 s, a frame of 0.04 s and an empty accumulator run two steps and
        // leave about 0.0067 s for the next frame.
        while (fixedAccumulator >= step)
        {
            if (steps >= MaxFixedStepsPerFrame)
            {
                // At TimeScale 2 a frame capped at 1/3 s holds about 40 steps of 1/60 s. With the
                // default limit 20 run and the rest is thrown away, so FixedTime falls behind
                // TimeSinceStart.
                fixedAccumulator = 0f;
                break;
            }

            fixedAccumulator -= step;
            steps++;
            // While this is set, Time.DeltaTime returns the fixed step length, so shared movement
            // code works in both kinds of update.
            Time.InFixedStep = true;
            Time.FixedTime += step;
            try
            {
                RunPhase(Phase.FixedUpdate);
            }
            finally
            {
                Time.InFixedStep = false;
            }

            // Lets a component enabled during this step start now and join the next fixed step of
            // the same frame.
            RunPendingStarts();
        }
    }

    private enum Phase
    {
        Update,
        FixedUpdate,
        LateUpdate,
    }

    private void RunPhase(Phase phase)
    {
        // The count is fixed up front, so components enabled during the phase, which are appended,
        // wait for a later one. One that is disabled and enabled again moves to the end and is
        // treated the same way.
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = active[i];
            if (c == null || !c.started || !c.enableDelivered || c.destroyed)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case Phase.Update:
                        c.Update();
                        break;
                    case Phase.FixedUpdate:
                        c.FixedUpdate();
                        break;
                    default:
                        c.LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                // Caught per component, so one failure does not keep the others from their turn.
                Log.Exception(e, $"{phase} of {c}");
            }
        }
    }

    private void RunPendingStarts()
    {
        // Repeats until the queue is empty, because a Start may enable further components, whose
        // Start then runs in this same call.
        while (pendingStarts.Count > 0)
        {
            startBuffer.Clear();
            startBuffer.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var c in startBuffer)
            {
                // Cleared even when the component is skipped below: one disabled before its Start
                // can then be queued again by DeliverEnable when it is next enabled.
                c.startQueued = false;
                if (c.started || c.destroyed || !c.enableDelivered)
                {
                    continue;
                }

                // Set before the call, so a Start that throws, or that disables and enables its
                // own component, is not run a second time.
                c.started = true;
                Invoke(c, static x => x.Start(), "Start");
            }
        }

        startBuffer.Clear();
    }

    private void RunDeferredDestroys()
    {
        // Destroys requested by OnDestroy handlers run in the same pass.
        while (pendingObjectDestroys.Count > 0 || pendingComponentDestroys.Count > 0)
        {
            // Copied and cleared before the loop, since the callbacks may queue more. Each entry
            // is checked again below because an earlier callback may already have destroyed it.
            var components = pendingComponentDestroys.ToArray();
            pendingComponentDestroys.Clear();
            foreach (var c in components)
            {
                if (!c.destroyed)
                {
                    DestroyComponentNow(c);
                }
            }

            var objects = pendingObjectDestroys.ToArray();
            pendingObjectDestroys.Clear();
            foreach (var go in objects)
            {
                if (!go.IsDestroyed)
                {
                    DestroyObjectNow(go);
                }
            }
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.ActiveInHierarchy)
        {
            // OnDisable reaches the whole tree before the first OnDestroy. The link to the parent
            // is cut last, so handlers of both kinds can still walk up from the object.
            DeactivateTree(go);
        }

        MarkDestroyed(go);
        var parent = go.Transform.Parent;
        if (parent != null)
        {
            parent.DetachChild(go.Transform);
            go.Transform.SetParentField(null);
        }
        else
        {
            roots.Remove(go.Transform);
        }
    }

    private void MarkDestroyed(GameObject go)
    {
        Routines.StopAll(go);
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed)
            {
                continue;
            }

            // Set before OnDestroy, so a handler that asks to destroy its own component again is
            // ignored. A component that never had Awake gets no OnDestroy either.
            c.destroyed = true;
            if (c.awoken)
            {
                Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            }
        }

        // Still false during the handlers above: a Destroy of this object made there is queued and
        // later skipped.
        go.IsDestroyed = true;
        foreach (var child in go.Transform.Children.ToArray())
        {
            MarkDestroyed(child.GameObject);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        // The order is OnDisable, stopping routines, OnDestroy, then removal from the object. A
        // component that was not enabled starts at the second step.
        if (c.enableDelivered)
        {
            DeliverDisable(c);
        }

        Routines.StopAll(c);
        c.destroyed = true;
        if (c.awoken)
        {
            Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }

        c.GameObject.components.Remove(c);
    }

    internal void HandleComponentAdded(Component c)
    {
        // On an inactive object nothing is delivered yet; ActivateTree gives the component its
        // Awake when the object becomes active.
        if (!c.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (!c.awoken)
        {
            c.awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
        }

        // Everything is tested again after Awake, which may have disabled or destroyed the
        // component or switched off its object. It may also have toggled Enabled, in which case
        // HandleComponentEnabledChanged has already delivered OnEnable.
        if (c.Enabled && !c.enableDelivered && !c.destroyed && c.GameObject.ActiveInHierarchy)
        {
            DeliverEnable(c);
        }
    }

    internal void HandleComponentEnabledChanged(Component c)
    {
        // Without an Awake or an active object the new value just stays in Enabled, and activation
        // reads it later.
        if (c.destroyed || !c.awoken || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled && !c.enableDelivered)
        {
            DeliverEnable(c);
        }
        else if (!c.Enabled && c.enableDelivered)
        {
            DeliverDisable(c);
        }
    }

    internal void HandleActivationChanged(GameObject go, bool wasActiveInHierarchy)
    {
        var now = go.ActiveInHierarchy;
        // The caller passes the state from before its change. Switching on a child under an
        // inactive parent gives false both times, so no callbacks run.
        if (now == wasActiveInHierarchy)
        {
            return;
        }

        if (now)
        {
            ActivateTree(go);
        }
        else
        {
            DeactivateTree(go);
        }
    }

    private void ActivateTree(GameObject go)
    {
        // An object's own components come before its children. The array copy lets callbacks add
        // or remove components, and the check inside stops further delivery once a callback has
        // switched the object off.
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed || !go.ActiveInHierarchy)
            {
                continue;
            }

            if (!c.awoken)
            {
                c.awoken = true;
                Invoke(c, static x => x.Awake(), "Awake");
            }

            if (c.Enabled && !c.enableDelivered && !c.destroyed && go.ActiveInHierarchy)
            {
                DeliverEnable(c);
            }
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            // A child that is switched off itself is left out with its whole subtree.
            if (child.GameObject.ActiveInHierarchy)
            {
                ActivateTree(child.GameObject);
            }
        }
    }

    private void DeactivateTree(GameObject go)
    {
        // Routines stop when the object goes inactive or is destroyed. Disabling a single
        // component goes only through DeliverDisable, which leaves its routines running.
        Routines.StopAll(go);
        foreach (var c in go.components.ToArray())
        {
            // Tests the delivered state rather than Enabled, so each OnDisable pairs with an
            // earlier OnEnable and subtrees that were already inactive pass through without
            // callbacks.
            if (c.enableDelivered)
            {
                DeliverDisable(c);
            }
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            DeactivateTree(child.GameObject);
        }
    }

    private void DeliverEnable(Component c)
    {
        // All bookkeeping is done before OnEnable, so a handler that disables its own component
        // finds a slot to clear.
        c.enableDelivered = true;
        c.activeIndex = active.Count;
        active.Add(c);
        // Start is owed once per component. Enabling, disabling and enabling again before the next
        // frame leaves a single entry in the queue.
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            pendingStarts.Add(c);
        }

        Invoke(c, static x => x.OnEnable(), "OnEnable");
    }

    private void DeliverDisable(Component c)
    {
        c.enableDelivered = false;
        // The slot is emptied only if it really holds this component. It becomes null instead of
        // being removed, because a removal would shift later components under a running RunPhase
        // and make it skip one.
        if (c.activeIndex >= 0 && c.activeIndex < active.Count && ReferenceEquals(active[c.activeIndex], c))
        {
            active[c.activeIndex] = null;
            activeHasHoles = true;
        }

        c.activeIndex = -1;
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    private void CompactActive()
    {
        if (!activeHasHoles)
        {
            return;
        }

        // Moves the remaining components down in order and renumbers them: A, null, B, C, null
        // becomes A, B, C with indexes 0 to 2, and the two slots from write on are cut off.
        var write = 0;
        for (var read = 0; read < active.Count; read++)
        {
            var c = active[read];
            if (c == null)
            {
                continue;
            }

            c.activeIndex = write;
            active[write++] = c;
        }

        active.RemoveRange(write, active.Count - write);
        activeHasHoles = false;
    }

    /// <summary>
    /// Runs one lifecycle callback and logs what it throws instead of passing it on, so the flags
    /// set by the caller stand and the rest of the tree is still handled.
    /// </summary>
    private void Invoke(Component c, Action<Component> callback, string what)
    {
        // Callbacks also run outside a frame (adding an object, activating it); an await in them must still
        // come back on the main thread.
        var previous = SynchronizationContext.Current;
        // Inside a frame Step has normally installed this context already, and then there is
        // nothing to swap or put back.
        var swap = !ReferenceEquals(previous, MainThread);
        if (swap)
        {
            SynchronizationContext.SetSynchronizationContext(MainThread);
        }

        var entered = Context.Enter();
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {c}");
        }
        finally
        {
            entered.Dispose();
            if (swap)
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        }
    }
}
