/*
 * Pins down the scene runtime: the order of component callbacks in a frame, activation, fixed
 * steps, routines, awaits, template copies, lookups, transforms and time. Tests advance the scene
 * by calling Step with a chosen frame length, so results depend on simulated time instead of the
 * wall clock, apart from the await test. Order is checked through journals that several components
 * write to one list; Drain empties it between steps so that an assertion sees only what is new.
 * Small private components and iterators supply the behaviour under test.
 */
using System.Collections;
using System.Numerics;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Tests;

public class SceneRuntimeTests
{
    /// <summary>
    /// Equals the default fixed step, so a frame of this length at time scale 1 yields one
    /// FixedUpdate.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Writes "name.callback" to a shared journal, so order across objects can be checked.</summary>
    private class Journal : Component
    {
        public List<string> Lines = new();
        public string Label = "?";
        /// <summary>
        /// Runs inside Update, after the update line is written, which lets a test create, destroy
        /// or start things in the middle of a frame.
        /// </summary>
        public Action<Journal>? OnUpdate;

        protected internal override void Awake() => Lines.Add($"{Label}.awake");
        protected internal override void OnEnable() => Lines.Add($"{Label}.enable");
        protected internal override void Start() => Lines.Add($"{Label}.start");
        protected internal override void FixedUpdate() => Lines.Add($"{Label}.fixed");

        protected internal override void Update()
        {
            Lines.Add($"{Label}.update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Lines.Add($"{Label}.late");
        protected internal override void OnDisable() => Lines.Add($"{Label}.disable");
        protected internal override void OnDestroy() => Lines.Add($"{Label}.destroy");
    }

    /// <summary>
    /// Adding a component to an active object wakes it at once, which would log to the default list
    /// under the label "?". Switching the object off first delays Awake until both fields are set.
    /// An object that was inactive stays so, and its journal remains silent until it is activated.
    /// On an active object, journals already present would log a disable and an enable from the
    /// switching.
    /// </summary>
    private static Journal AddJournal(GameObject go, List<string> lines, string label)
    {
        // Settings go in before the object is active, as a scene builder sets them.
        var wasActive = go.ActiveSelf;
        go.SetActive(false);
        var j = go.AddComponent<Journal>();
        j.Lines = lines;
        j.Label = label;
        go.SetActive(wasActive);
        return j;
    }

    /// <summary>
    /// Clears the list in place because the journals hold a reference to that same instance;
    /// handing them a new list would lose their later lines.
    /// </summary>
    private static List<string> Drain(List<string> lines)
    {
        var copy = lines.ToList();
        lines.Clear();
        return copy;
    }

    [Fact]
    public void A_frame_runs_fixed_then_update_then_routines_then_late_and_destroys_last()
    {
        var lines = new List<string>();
        var scene = new Scene();
        var go = scene.CreateObject("A");
        var a = AddJournal(go, lines, "A");
        Assert.Equal(new[] { "A.awake", "A.enable" }, Drain(lines));

        // StartRoutine runs the body up to its first yield immediately, so one line appears before
        // any frame.
        a.StartRoutine(Ticker(lines));
        Assert.Equal(new[] { "routine" }, Drain(lines));

        scene.Step(Frame);
        Assert.Equal(new[] { "A.start", "A.fixed", "A.update", "routine", "A.late" }, Drain(lines));

        // Destroy only marks the object. It still receives a whole frame of callbacks, and disable
        // and destroy come after LateUpdate.
        scene.Destroy(go);
        Assert.Empty(lines);
        scene.Step(Frame);
        Assert.Equal(new[] { "A.fixed", "A.update", "routine", "A.late", "A.disable", "A.destroy" }, Drain(lines));
        Assert.True(a.IsDestroyed);
        Assert.Null(scene.FindRoot("A"));

        scene.Step(Frame);
        Assert.Empty(lines);
    }

    /// <summary>
    /// Has no end of its own, so it shows whether stopping a routine, deactivating its object or
    /// destroying it really halts it.
    /// </summary>
    private static IEnumerator Ticker(List<string> lines)
    {
        while (true)
        {
            lines.Add("routine");
            yield return null;
        }
    }

    [Fact]
    public void Objects_created_in_an_update_start_next_frame_and_ones_destroyed_in_an_update_go_at_frame_end()
    {
        var lines = new List<string>();
        var scene = new Scene();
        var spawnerObject = scene.CreateObject("Spawner");
        // The Victim's journal is added before the Spawner's although its object is created later,
        // so V precedes S in the lines below: callbacks follow the order in which components
        // became active, not the order of the objects.
        var victim = AddJournal(scene.CreateObject("Victim"), lines, "V");
        var spawner = AddJournal(spawnerObject, lines, "S");
        Journal? child = null;
        spawner.OnUpdate = s =>
        {
            if (child == null)
            {
                child = AddJournal(s.Scene!.CreateObject("Child", s.Transform), lines, "C");
                s.Scene.Destroy(victim.GameObject);
            }
        };
        Drain(lines);

        // A frame of zero length runs no fixed step, which keeps those lines out of the journal.
        // The child wakes and is enabled inside S.update, but its start, update and late wait for
        // the next frame; the victim, destroyed in that same update, still gets its late call.
        scene.Step(0f);
        Assert.Equal(
            new[] { "V.start", "S.start", "V.update", "S.update", "C.awake", "C.enable", "V.late", "S.late", "V.disable", "V.destroy" },
            Drain(lines));

        scene.Step(0f);
        Assert.Equal(new[] { "C.start", "S.update", "C.update", "S.late", "C.late" }, Drain(lines));
        Assert.Same(child!.Transform, spawnerObject.Transform.Find("Child"));
    }

    [Fact]
    public void Activation_of_a_parent_drives_the_children_and_respects_their_own_flags()
    {
        var lines = new List<string>();
        var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        parent.SetActive(false);
        var child = scene.CreateObject("Child", parent.Transform);
        var hidden = scene.CreateObject("Hidden", parent.Transform);
        var c = AddJournal(child, lines, "C");
        var h = AddJournal(hidden, lines, "H");
        // Hidden is switched off by its own flag, so activating the parent later must leave it
        // asleep. Off differs: its object is active and only the component is disabled.
        hidden.SetActive(false);
        var off = AddJournal(child, lines, "Off");
        off.Enabled = false;

        scene.Step(Frame);
        Assert.Empty(lines);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        // A disabled component still wakes with its object, but is not enabled or started.
        Assert.Equal(new[] { "C.awake", "C.enable", "Off.awake" }, Drain(lines));
        scene.Step(0f);
        Assert.Equal(new[] { "C.start", "C.update", "C.late" }, Drain(lines));

        // Only C reports a disable, since Off was not enabled and H has not woken yet.
        parent.SetActive(false);
        Assert.Equal(new[] { "C.disable" }, Drain(lines));
        Assert.False(c.IsActiveAndEnabled);

        // C is enabled again without a second awake, whereas H wakes only now, when both its own
        // flag and its parent allow it.
        parent.SetActive(true);
        off.Enabled = true;
        hidden.SetActive(true);
        Assert.Equal(new[] { "C.enable", "Off.enable", "H.awake", "H.enable" }, Drain(lines));
        scene.Step(0f);
        // Start runs once per component, however often it is re-enabled.
        Assert.Equal(new[] { "Off.start", "H.start", "C.update", "Off.update", "H.update", "C.late", "Off.late", "H.late" }, Drain(lines));

        // Moving an object under an inactive parent deactivates it; destroying the parent takes the children.
        var elsewhere = scene.CreateObject("Elsewhere");
        elsewhere.SetActive(false);
        hidden.Transform.SetParent(elsewhere.Transform);
        Assert.Equal(new[] { "H.disable" }, Drain(lines));
        // Hidden has moved to Elsewhere by now, so it survives. All components of the destroyed
        // tree are disabled before the first of them is destroyed.
        scene.Destroy(parent);
        scene.Step(0f);
        Assert.Equal(new[] { "C.update", "Off.update", "C.late", "Off.late", "C.disable", "Off.disable", "C.destroy", "Off.destroy" }, Drain(lines));
        Assert.False(h.IsDestroyed);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        public float SeenDelta;

        protected internal override void FixedUpdate()
        {
            Steps++;
            // During the fixed phase Time.DeltaTime reports the fixed step instead of the frame
            // length, which the theory below compares with FixedDeltaTime.
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Steps are scaled time divided by the fixed step: 60 frames of 1/60 s at scale 0.5 make 0.5
    /// s, or 30 steps, and one 0.1 s frame makes 6. The 5 s frame would make 300 but is limited to
    /// 20. Adding up floats can leave the last step just short, so one fewer is accepted.
    /// </summary>
    [Theory]
    [InlineData(1f, Frame, 60, 60)]
    [InlineData(0.5f, Frame, 60, 30)]
    [InlineData(2f, Frame, 30, 60)]
    [InlineData(0f, Frame, 120, 0)]
    [InlineData(1f, 1f / 240f, 240, 60)]
    [InlineData(1f, 0.1f, 1, 6)]
    [InlineData(1f, 5f, 1, 20)]
    public void Fixed_steps_follow_scaled_time(float timeScale, float frameLength, int frames, int expectedSteps)
    {
        var scene = new Scene();
        var counter = scene.CreateObject("Clock").AddComponent<FixedCounter>();
        scene.Time.TimeScale = timeScale;
        for (var i = 0; i < frames; i++)
        {
            scene.Step(frameLength);
        }

        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
        if (expectedSteps > 0)
        {
            Assert.Equal(scene.Time.FixedDeltaTime, counter.SeenDelta);
        }
    }

    [Fact]
    public void A_long_frame_runs_a_bounded_burst_and_drops_the_rest_while_real_time_stays_whole()
    {
        var scene = new Scene();
        var counter = scene.CreateObject("Clock").AddComponent<FixedCounter>();
        // Raised above the 2 s frame so that the cap on delta time does not shorten it first. At
        // 60 steps a second the frame asks for 120, and the limit on steps per frame is what stops
        // it.
        scene.Time.MaximumDeltaTime = 10f;

        scene.Step(2f);
        Assert.Equal(scene.MaxFixedStepsPerFrame, counter.Steps);
        Assert.Equal(2f, scene.Time.UnscaledDeltaTime);
        Assert.Equal(2f, scene.Time.UnscaledTime);

        // With no new time, any backlog kept from the long frame would run here; the unchanged
        // count shows that it was dropped.
        scene.Step(0f);
        Assert.Equal(scene.MaxFixedStepsPerFrame, counter.Steps);

        // Pausing keeps the fractional remainder and never replays it as a burst on resume.
        scene.Step(Frame / 2);
        scene.Time.TimeScale = 0f;
        for (var i = 0; i < 100; i++)
        {
            scene.Step(Frame);
        }

        Assert.Equal(0f, scene.Time.DeltaTime);
        Assert.Equal(scene.MaxFixedStepsPerFrame, counter.Steps);
        scene.Time.TimeScale = 1f;
        // Half a step was left over before the pause, and 0.75 of a step is added now: 1.25 gives
        // exactly one. Had the remainder been lost there would be none, and had the paused frames
        // been saved up there would be many.
        scene.Step(Frame * 0.75f);
        Assert.Equal(scene.MaxFixedStepsPerFrame + 1, counter.Steps);
    }

    /// <summary>
    /// Empty because it only serves as an owner for routines.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// Waits once on whatever it is given, be it a wait object or another routine, and then logs
    /// the label. The label's arrival therefore marks the frame in which the wait ended.
    /// </summary>
    private static IEnumerator Mark(List<string> lines, object wait, string label)
    {
        yield return wait;
        lines.Add(label);
    }

    [Fact]
    public void Routine_waits_count_scaled_or_real_time()
    {
        var lines = new List<string>();
        var scene = new Scene();
        var runner = scene.CreateObject("R").AddComponent<Runner>();
        scene.Time.TimeScale = 0f;
        runner.StartRoutine(Mark(lines, new WaitForSeconds(0.5f), "scaled"));
        runner.StartRoutine(Mark(lines, new WaitForSecondsRealtime(0.5f), "real"));

        // Half a second is 30 frames of 1/60 s, so 29 are too few. Two more steps follow instead
        // of one, leaving room for float rounding.
        for (var i = 0; i < 29; i++)
        {
            scene.Step(Frame);
        }

        Assert.Empty(lines);
        scene.Step(Frame);
        scene.Step(Frame);
        Assert.Equal(new[] { "real" }, lines);

        for (var i = 0; i < 100; i++)
        {
            scene.Step(Frame);
        }

        Assert.Equal(new[] { "real" }, lines);
        // At scale 2 each frame adds 1/30 s, so the scaled wait needs 15 frames; the sixteenth
        // covers rounding. The 131 frames before this added nothing to it, as the scale was 0.
        scene.Time.TimeScale = 2f;
        for (var i = 0; i < 16; i++)
        {
            scene.Step(Frame);
        }

        Assert.Equal(new[] { "real", "scaled" }, lines);

        // A stall longer than the frame cap still counts whole as real time.
        runner.StartRoutine(Mark(lines, new WaitForSecondsRealtime(1.5f), "after stall"));
        scene.Step(2f);
        Assert.Equal("after stall", lines[^1]);
    }

    [Fact]
    public void Yield_null_waits_a_frame_and_routines_wait_on_conditions_and_each_other()
    {
        var lines = new List<string>();
        var scene = new Scene();
        var runner = scene.CreateObject("R").AddComponent<Runner>();
        var flag = false;
        // Steps yields after each line, so inner2 appears in the second frame but the routine ends
        // only when resumed in the third. The routine waiting on it continues in that same third
        // frame.
        var inner = runner.StartRoutine(Steps(lines, "inner", 3));
        runner.StartRoutine(Mark(lines, inner, "after inner"));
        runner.StartRoutine(Mark(lines, new WaitUntil(() => flag), "until"));
        runner.StartRoutine(Mark(lines, new WaitWhile(() => !flag), "while"));
        runner.StartRoutine(Nested(lines));
        Assert.Equal(new[] { "inner0", "nested-in" }, Drain(lines));

        scene.Step(Frame);
        Assert.Equal(new[] { "inner1", "nested-out" }, Drain(lines));
        scene.Step(Frame);
        Assert.Equal(new[] { "inner2" }, Drain(lines));
        scene.Step(Frame);
        Assert.Equal(new[] { "after inner" }, Drain(lines));
        flag = true;
        scene.Step(Frame);
        Assert.Equal(new[] { "until", "while" }, Drain(lines));
        Assert.Equal(0, scene.Routines.Count);

        // Started inside a frame, a routine resumes from "yield null" in the next frame, not the same one.
        var starter = AddJournal(scene.CreateObject("Starter"), new List<string>(), "S");
        starter.OnUpdate = s =>
        {
            // Four frames have run so far, and FrameCount is already 6 while the sixth runs.
            // Matching a single number starts the routine once. Routines are resumed after Update,
            // so without the rule being tested f1 would follow f0 in this very frame.
            if (s.Time.FrameCount == 6)
            {
                s.StartRoutine(Steps(lines, "f", 2));
            }
        };
        scene.Step(Frame);
        scene.Step(Frame);
        Assert.Equal(new[] { "f0" }, Drain(lines));
        scene.Step(Frame);
        Assert.Equal(new[] { "f1" }, Drain(lines));
    }

    private static IEnumerator Steps(List<string> lines, string label, int count)
    {
        for (var i = 0; i < count; i++)
        {
            lines.Add(label + i);
            yield return null;
        }
    }

    /// <summary>
    /// Yielding an enumerator runs it as a nested routine. Its first part executes right at the
    /// start, and when it ends in the next frame the outer body goes on at once, with no extra
    /// frame in between.
    /// </summary>
    private static IEnumerator Nested(List<string> lines)
    {
        yield return Inner();
        lines.Add("nested-out");

        IEnumerator Inner()
        {
            lines.Add("nested-in");
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_on_request_on_deactivation_and_never_start_on_an_inactive_object()
    {
        var lines = new List<string>();
        var scene = new Scene();
        var runner = scene.CreateObject("R").AddComponent<Runner>();
        var one = runner.StartRoutine(Ticker(lines));
        runner.StartRoutine(Ticker(lines));
        Drain(lines);

        runner.StopRoutine(one);
        scene.Step(Frame);
        Assert.Single(Drain(lines));

        runner.StopAllRoutines();
        scene.Step(Frame);
        Assert.Empty(lines);

        // Deactivation ends the routine for good: making the object active again does not resume
        // it.
        runner.StartRoutine(Ticker(lines));
        runner.GameObject.SetActive(false);
        Drain(lines);
        runner.GameObject.SetActive(true);
        scene.Step(Frame);
        Assert.Empty(lines);

        runner.GameObject.SetActive(false);
        using var log = Log.Capture();
        // On an inactive object the call still returns a handle, but one that is not running, and
        // not even the part before the first yield is executed. The refusal is reported as a
        // warning, so the capture has to be open beforehand.
        var refused = runner.StartRoutine(Ticker(lines));
        Assert.False(refused.IsRunning);
        Assert.Empty(lines);
        Assert.True(log.Contains(LogLevel.Warning, "inactive"));
    }

    private sealed class AsyncWorker : Component
    {
        /// <summary>
        /// The value -1 means "not resumed yet" in these fields, and the waiting loop in the test
        /// relies on it.
        /// </summary>
        public int MainThreadId = -1;
        public int ResumedOn = -1;
        public long ResumedInFrame = -1;
        public int AwakeResumedOn = -1;

        // The work awaited in Start finishes only when the test lets it, so it cannot complete inside the first frame.
        public readonly ManualResetEventSlim Release = new();

        protected internal override async void Awake()
        {
            await Task.Run(() => Thread.Sleep(1));
            AwakeResumedOn = Environment.CurrentManagedThreadId;
        }

        protected internal override async void Start()
        {
            await Task.Run(() => Release.Wait(TimeSpan.FromSeconds(30)));
            ResumedOn = Environment.CurrentManagedThreadId;
            ResumedInFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void Awaits_in_components_resume_on_the_main_thread_during_a_frame()
    {
        // Step needs its own synchronization context to bring awaits back to this thread. The
        // caller's context is remembered here to check that it is put back afterwards.
        var before = SynchronizationContext.Current;
        var scene = new Scene();
        var worker = scene.CreateObject("W").AddComponent<AsyncWorker>();
        var main = Environment.CurrentManagedThreadId;
        // The pool may be slow to hand out a thread while other tests run; wait on the wall clock, not a frame count.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && (worker.ResumedOn < 0 || worker.AwakeResumedOn < 0))
        {
            scene.Step(Frame);
            // Set only after a Step has returned, so the await begun by Start in the first frame
            // cannot finish within it; that is why the frame number must be above 1. Setting it
            // again on later passes changes nothing.
            worker.Release.Set();
            Thread.Sleep(2);
        }

        Assert.Equal(main, worker.ResumedOn);
        Assert.Equal(main, worker.AwakeResumedOn);
        Assert.True(worker.ResumedInFrame > 1);
        Assert.Same(before, SynchronizationContext.Current);
    }

    /// <summary>
    /// Offers one field for each case a copy must handle: plain values, references inside and
    /// outside the copied tree, an array, a list and an event.
    /// </summary>
    private sealed class Holder : Component
    {
        public int Power = 1;
        public string Title = "t";
        public Holder? Partner;
        public Transform? Anchor;
        public GameObject? Outside;
        public Holder[] Group = Array.Empty<Holder>();
        public List<Transform> Points = new();
        public event Action? Fired;
        public int Awakes;

        /// <summary>
        /// An event can be read only inside its own class, so the test needs this to see whether
        /// handlers were carried over.
        /// </summary>
        public bool HasSubscribers => Fired != null;

        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void Instantiating_a_template_copies_settings_and_remaps_references_inside_it()
    {
        var scene = new Scene();
        var outside = scene.CreateObject("Outside");
        // Built with new and not through a scene, so the template belongs to none and its
        // components do not wake; root.Awakes stays at 0.
        var template = new GameObject("Template") { Tag = "Enemy" };
        var root = template.AddComponent<Holder>();
        var childObject = new GameObject("Child");
        childObject.Transform.SetParent(template.Transform);
        childObject.Transform.LocalPosition = new Vector3(1, 2, 0);
        var child = childObject.AddComponent<Holder>();
        root.Power = 7;
        root.Title = "boss";
        root.Partner = child;
        root.Anchor = childObject.Transform;
        root.Outside = outside;
        root.Group = new[] { root, child };
        root.Points.Add(childObject.Transform);
        root.Fired += () => { };
        child.Partner = root;

        var parent = scene.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // References to parts of the template must lead to the matching parts of the copy, while
        // one to an object outside it stays as it is. Arrays and lists are new containers with
        // their elements remapped in the same way, and event handlers are left behind.
        var copy = scene.Instantiate(template, parent.Transform, "Spawned");

        Assert.Equal("Spawned", copy.Name);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.NotEqual(template.InstanceId, copy.InstanceId);
        var c = copy.GetComponent<Holder>()!;
        var cChild = copy.Transform.Find("Child")!.GameObject.GetComponent<Holder>()!;
        Assert.Equal(7, c.Power);
        Assert.Equal("boss", c.Title);
        Assert.Same(cChild, c.Partner);
        Assert.Same(c, cChild.Partner);
        Assert.Same(cChild.Transform, c.Anchor);
        Assert.Same(outside, c.Outside);
        Assert.Equal(new[] { c, cChild }, c.Group);
        Assert.NotSame(root.Group, c.Group);
        Assert.Equal(new[] { cChild.Transform }, c.Points);
        Assert.NotSame(root.Points, c.Points);
        Assert.False(c.HasSubscribers);
        Assert.True(root.HasSubscribers);
        // The copy sits at the parent's origin, so the child's local (1, 2, 0) plus the parent's
        // (10, 0, 0) gives (11, 2, 0).
        Assert.Equal(new Vector3(11, 2, 0), cChild.Transform.Position);
        Assert.Equal(1, c.Awakes);
        Assert.Equal(0, root.Awakes);
        Assert.Null(template.Scene);

        // Passing a component removes just that component at the end of the next frame; its object
        // and the child's Holder remain.
        scene.Destroy(c);
        scene.Step(Frame);
        Assert.Null(copy.GetComponent<Holder>());
        Assert.NotNull(cChild.GetComponent<Holder>());
    }

    [Fact]
    public void Lookups_find_components_by_place_and_objects_by_tag_and_name()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Root");
        var a = scene.CreateObject("A", root.Transform);
        var b = scene.CreateObject("B", root.Transform);
        var deep = scene.CreateObject("Deep", a.Transform);
        var rootHolder = root.AddComponent<Holder>();
        var deepHolder = deep.AddComponent<Holder>();
        var bHolder = b.AddComponent<Holder>();
        b.SetActive(false);
        var camera = scene.CreateObject("Camera");
        camera.Tag = "MainCamera";

        // The upward search starts at the object itself and then climbs: A has no Holder and gets
        // Root's, while Deep finds its own.
        Assert.Same(rootHolder, a.GetComponentInParent<Holder>());
        Assert.Same(deepHolder, deep.GetComponentInParent<Holder>());
        Assert.Same(rootHolder, root.GetComponentInChildren<Holder>());
        Assert.Same(deepHolder, a.GetComponentInChildren<Holder>());
        // B is inactive, and the downward search skips inactive objects even when the search
        // begins at one.
        Assert.Null(b.GetComponentInChildren<Holder>());
        Assert.Same(bHolder, b.GetComponentInChildren<Holder>(includeInactive: true));
        Assert.Equal(new[] { rootHolder, deepHolder }, root.GetComponentsInChildren<Holder>());
        // The search goes depth first, so Deep, below A, comes before B although B is nearer to
        // the root.
        Assert.Equal(new[] { rootHolder, deepHolder, bHolder }, root.GetComponentsInChildren<Holder>(includeInactive: true));
        Assert.Equal(3, scene.FindObjectsOfType<Holder>(includeInactive: true).Count);
        Assert.Same(camera, scene.FindWithTag("MainCamera"));
        Assert.Null(scene.FindWithTag("Nothing"));
        Assert.Same(a.Transform, root.Transform.Find("A"));
        // Find matches the exact case and looks at direct children only, so neither "a" nor the
        // grandchild Deep is found.
        Assert.Null(root.Transform.Find("a"));
        Assert.Null(root.Transform.Find("Deep"));

        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "B", "A" }, root.Transform.Children.Select(t => t.GameObject.Name));
        b.Transform.SetAsLastSibling();
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        // C joins at the end as A, B, C; moving it to index 1 pushes B back to the last place.
        var c = scene.CreateObject("C", root.Transform);
        c.Transform.SetSiblingIndex(1);
        Assert.Equal(new[] { "A", "C", "B" }, root.Transform.Children.Select(t => t.GameObject.Name));
    }

    [Fact]
    public void Transforms_compose_and_keep_world_values_when_reparented()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotationZ = 90f;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = scene.CreateObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale applies first, then rotation, then position: (1, 0, 0) becomes (2, 0, 0), turns to
        // (0, 2, 0) and ends at (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
        Assert.Equal(90f, child.Transform.RotationZ, 3);

        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.RotationZ, 3);
        // With no parent left, the child has to take over the parent's scale as its own for its
        // world size to stay the same.
        AssertNear(new Vector3(2, 2, 1), child.Transform.LossyScale);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    /// <summary>
    /// Compares by distance because rotating by 90 degrees in floats leaves tiny residues where
    /// exact zeros are expected.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Time_reports_frames_and_a_fixable_utc_clock()
    {
        var scene = new Scene();
        var fixedNow = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
        scene.Time.Clock = new FixedClock(fixedNow);
        scene.Time.TimeScale = 0.5f;
        scene.Step(0.1f);
        scene.Step(0.1f);
        Assert.Equal(2, scene.Time.FrameCount);
        // Two frames of 0.1 s at scale 0.5 give a delta of 0.05 and 0.1 s of scaled time, against
        // 0.2 s unscaled. UtcNow comes from the clock alone and does not move with the steps.
        Assert.Equal(0.05f, scene.Time.DeltaTime, 5);
        Assert.Equal(0.1f, scene.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.1f, scene.Time.TimeSinceStart, 5);
        Assert.Equal(0.2f, scene.Time.UnscaledTime, 5);
        Assert.Equal(fixedNow, scene.Time.UtcNow);
        // A negative scale is raised to 0, so time can be paused but not run backwards.
        scene.Time.TimeScale = -3f;
        Assert.Equal(0f, scene.Time.TimeScale);
        Assert.True(scene.Time.RealtimeSinceStartup >= 0);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
