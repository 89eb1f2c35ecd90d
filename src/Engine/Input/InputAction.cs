/*
 * Turns control readings into an action's value, phase and callbacks. An update has two steps:
 * Sample gathers readings from the bindings and sets the value, then Process compares them with
 * remembered state and raises events through Raise. The action type and a "Press" interaction
 * choose between following a value, press and release, or passing each change through. Alongside
 * the callbacks, update numbers are stamped so that game code can poll the same changes. Sample
 * must run before Process, which reuses the readings without gathering them again.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Input;

public enum InputActionType
{
    /// <summary>Follows the most actuated bound control: started and performed when it leaves rest, performed on each change, cancelled at rest.</summary>
    Value,

    /// <summary>Started and performed when pressed past the press point, cancelled when released.</summary>
    Button,

    /// <summary>Performed on every change of any bound control, with that control's value; never started or cancelled.</summary>
    PassThrough,
}

/// <summary>
/// Canceled lasts only while the handlers run; Waiting, or Disabled when the action is being
/// disabled, replaces it straight afterwards.
/// </summary>
public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>A named input of the game, fed by its bindings. Callbacks run inside <see cref="InputSystem.Update()"/>.</summary>
public sealed class InputAction
{
    private readonly List<InputBinding> bindings = new();
    /// <summary>
    /// Last value seen for each control of a pass-through action, keyed by object identity. A
    /// missing entry reads as zero, so a control at rest causes no callback the first time it is
    /// seen.
    /// </summary>
    private readonly Dictionary<object, Vector2> passThroughValues = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Refilled by Gather and shared by Sample and Process, so both steps of an update work from
    /// the same readings.
    /// </summary>
    private readonly List<BindingReading> readings = new();
    private bool pendingInitialCheck;
    /// <summary>
    /// Drives the Started and Canceled callbacks in ProcessPress, while pressLatched answers
    /// IsPressed() for all action types.
    /// </summary>
    private bool pressed;
    private bool pressLatched;
    /// <summary>
    /// Set when a button was already held as the action was enabled; ProcessPress raises nothing
    /// until that button is let go.
    /// </summary>
    private bool suppressUntilRelease;
    /// <summary>
    /// Number of the update in which the event last happened. The polling methods compare it with
    /// the current count, and -1 stands for not yet.
    /// </summary>
    private long pressedUpdate = -1;
    private long releasedUpdate = -1;
    private long performedUpdate = -1;

    internal InputAction(InputActionMap map, string name, InputActionType type, Guid id)
    {
        Map = map;
        Name = name;
        Type = type;
        // An empty id is replaced by a random one, so such an action has a different Id on each
        // construction.
        Id = id == Guid.Empty ? Guid.NewGuid() : id;
    }

    public InputActionMap Map { get; }

    public string Name { get; }

    public Guid Id { get; }

    public InputActionType Type { get; }

    /// <summary>"Button", "Axis", "Vector2", ... as declared; informative.</summary>
    public string ExpectedControlType { get; init; } = string.Empty;

    /// <summary>"Press" makes the action start on a press and cancel on the release, whatever its type.</summary>
    public string Interactions { get; init; } = string.Empty;

    /// <summary>
    /// When set, a control already actuated when the action is enabled counts on the first update.
    /// Value actions always check; other actions without it ignore a held button until it is released.
    /// </summary>
    public bool InitialStateCheck { get; init; }

    public IReadOnlyList<InputBinding> Bindings => bindings;

    public bool Enabled { get; private set; }

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    public double StartTime { get; private set; }

    /// <summary>Time of the last phase change.</summary>
    public double Time { get; private set; }

    public InputControl? ActiveControl { get; private set; }

    public event Action<InputCallbackContext>? Started;

    public event Action<InputCallbackContext>? Performed;

    public event Action<InputCallbackContext>? Canceled;

    /// <summary>
    /// Looks for an entry that starts with "Press" after trimming, so "Hold; Press(x=1)" counts. A
    /// true result sends Value and PassThrough actions through ProcessPress as well.
    /// </summary>
    private bool HasPress => Interactions.Split(';', ',').Any(i => i.Trim().StartsWith("Press", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// One storage shape for all actions: scalars use X and leave the type conversion to Convert.
    /// </summary>
    private Vector2 value;

    public T ReadValue<T>() where T : struct => Convert<T>(value, this);

    /// <summary>Actuated past the press point (with a little hysteresis on the release).</summary>
    public bool IsPressed() => Enabled && pressLatched;

    public bool WasPressedThisFrame() => Enabled && pressedUpdate == System.UpdateCount;

    public bool WasReleasedThisFrame() => Enabled && releasedUpdate == System.UpdateCount;

    public bool WasPerformedThisFrame() => Enabled && performedUpdate == System.UpdateCount;

    /// <summary>Performed during the latest update.</summary>
    public bool Triggered => WasPerformedThisFrame();

    internal InputSystem System => Map.System;

    public void Enable()
    {
        if (Enabled)
        {
            return;
        }

        Enabled = true;
        Phase = InputActionPhase.Waiting;
        // Reading is put off until the first Process, which decides whether a control that is
        // already held counts.
        pendingInitialCheck = true;
        System.OnActionEnabled(this);
    }

    /// <summary>Disables the action; one in progress is cancelled first.</summary>
    public void Disable()
    {
        if (!Enabled)
        {
            return;
        }

        var wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        // Cleared before the cancel is raised, so a handler that calls ReadValue sees zero.
        // Enabled stays true until the handlers have run.
        value = Vector2.Zero;
        if (wasActive)
        {
            Raise(InputActionPhase.Canceled, System.Time, ActiveControl);
        }

        Enabled = false;
        Phase = InputActionPhase.Disabled;
        pressed = pressLatched = suppressUntilRelease = false;
        ActiveControl = null;
        passThroughValues.Clear();
        System.OnActionDisabled(this);
    }

    public InputBinding AddBinding(string path, string groups = "", string interactions = "")
    {
        var binding = new InputBinding(path, groups) { Interactions = interactions };
        AttachBinding(binding);
        return binding;
    }

    /// <summary>Adds a composite; then add its parts with <see cref="InputCompositeBuilder.With"/>.</summary>
    public InputCompositeBuilder AddCompositeBinding(string composite, string name = "", string groups = "", string parameters = "")
    {
        var binding = new InputBinding(string.Empty, groups, name) { Composite = composite, Parameters = parameters };
        // The composite starts without parts and with an empty path; the returned builder adds
        // parts to this same binding.
        AttachBinding(binding);
        return new InputCompositeBuilder(binding);
    }

    internal void AttachBinding(InputBinding binding)
    {
        // The owner is set before the map is notified, so the map receives a binding that already
        // knows its action.
        binding.Action = this;
        bindings.Add(binding);
        Map.OnBindingAdded(binding);
    }

    /// <summary>
    /// First pass of an update: reads the bound controls and takes the new value, so that a callback of any
    /// action in this update already sees every other action's new value.
    /// </summary>
    internal void Sample()
    {
        Gather();
        if (Type == InputActionType.PassThrough && !HasPress)
        {
            // Searches backwards because ProcessPassThrough raises changes in forward order and
            // ends on the last one. If controls A and B both changed, both passes leave B's value.
            // The remembered values are not updated here, since Process still needs them to detect
            // the changes.
            for (var i = readings.Count - 1; i >= 0; i--)
            {
                var r = readings[i];
                passThroughValues.TryGetValue(r.Key ?? this, out var last);
                if (r.Value != last)
                {
                    value = r.Value;
                    break;
                }
            }

            return;
        }

        value = PickDominant().Value;
    }

    /// <summary>Second pass: phase changes and callbacks from the readings of <see cref="Sample"/>.</summary>
    internal void Process(double time)
    {
        if (pendingInitialCheck)
        {
            pendingInitialCheck = false;
            // Value actions, and actions that ask for the check, go on to normal processing, where
            // a held control counts as a new actuation.
            if (!InitialStateCheck && Type != InputActionType.Value)
            {
                TakeBaseline();
                return;
            }
        }

        if (Type == InputActionType.PassThrough && !HasPress)
        {
            ProcessPassThrough(time);
            return;
        }

        var best = PickDominant();
        value = best.Value;
        // Runs before the callbacks, so a handler that polls IsPressed() or WasPressedThisFrame()
        // gets this update's answer.
        TrackPress(best.Magnitude);
        if (Type == InputActionType.Value && !HasPress)
        {
            ProcessValue(best, time);
        }
        else
        {
            ProcessPress(best, time);
        }
    }

    private void TakeBaseline()
    {
        // Recording the current values means a pass-through action reports only changes made after
        // it was enabled.
        foreach (var r in readings)
        {
            passThroughValues[r.Key ?? this] = r.Value;
        }

        var best = PickDominant();
        value = best.Value;
        suppressUntilRelease = best.Magnitude >= InputSystem.DefaultPressPoint;
        // Latched without stamping pressedUpdate: IsPressed() is true for the held button but
        // WasPressedThisFrame() is not. Letting go later still stamps the release through
        // TrackPress.
        pressLatched = suppressUntilRelease;
    }

    private void ProcessValue(BindingReading best, double time)
    {
        var active = Phase is InputActionPhase.Started or InputActionPhase.Performed;
        if (!active)
        {
            if (best.Magnitude > 0f)
            {
                // Set before Raise, which copies it into the callback context.
                StartTime = time;
                Raise(InputActionPhase.Started, time, best.Control);
                Raise(InputActionPhase.Performed, time, best.Control);
            }
        }
        else if (best.Magnitude <= 0f)
        {
            // At rest PickDominant returns a reading without a control, so the last active control
            // is reported as the one let go.
            Raise(InputActionPhase.Canceled, time, ActiveControl);
            Phase = InputActionPhase.Waiting;
        }
        else if (best.Value != lastRaisedValue)
        {
            Raise(InputActionPhase.Performed, time, best.Control);
        }
    }

    private void ProcessPress(BindingReading best, double time)
    {
        if (suppressUntilRelease)
        {
            // Only clears the flag and returns, so the release of the ignored press raises no
            // Canceled.
            if (best.Magnitude < InputSystem.DefaultReleasePoint)
            {
                suppressUntilRelease = false;
            }

            return;
        }

        if (!pressed)
        {
            if (best.Magnitude >= InputSystem.DefaultPressPoint)
            {
                pressed = true;
                StartTime = time;
                Raise(InputActionPhase.Started, time, best.Control);
                Raise(InputActionPhase.Performed, time, best.Control);
            }
        }
        else if (best.Magnitude < InputSystem.DefaultReleasePoint)
        {
            // Between the release and press points neither branch applies and the state holds,
            // which keeps a trigger hovering near the threshold from firing repeatedly.
            pressed = false;
            Raise(InputActionPhase.Canceled, time, ActiveControl);
            Phase = InputActionPhase.Waiting;
        }
    }

    private void ProcessPassThrough(double time)
    {
        var best = PickDominant();
        // The polled press state follows the strongest control, while the callbacks below are
        // raised for each changed control.
        TrackPress(best.Magnitude);
        foreach (var r in readings)
        {
            var key = r.Key ?? this;
            passThroughValues.TryGetValue(key, out var last);
            if (r.Value == last)
            {
                continue;
            }

            // Stored before raising, so the same value is not reported again in the next update.
            passThroughValues[key] = r.Value;
            value = r.Value;
            StartTime = time;
            Raise(InputActionPhase.Performed, time, r.Control);
        }
    }

    /// <summary>
    /// Stamps an update only on a crossing, so the WasPressed and WasReleased checks hold for one
    /// update and not for as long as the button is down.
    /// </summary>
    private void TrackPress(float magnitude)
    {
        if (!pressLatched && magnitude >= InputSystem.DefaultPressPoint)
        {
            pressLatched = true;
            pressedUpdate = System.UpdateCount;
        }
        else if (pressLatched && magnitude < InputSystem.DefaultReleasePoint)
        {
            pressLatched = false;
            releasedUpdate = System.UpdateCount;
        }
    }

    private Vector2 lastRaisedValue;

    private void Raise(InputActionPhase phase, double time, InputControl? control)
    {
        // Phase, time, control and stamp are written before any handler runs, and also when there
        // are no handlers, so polling works without subscribers.
        Phase = phase;
        Time = time;
        if (control != null)
        {
            ActiveControl = control;
        }

        if (phase == InputActionPhase.Performed)
        {
            performedUpdate = System.UpdateCount;
        }

        // A cancel reports zero even if the control still rests slightly off centre below the
        // release point; a PassThrough action with a Press interaction passes the actual reading
        // instead.
        var raisedValue = phase == InputActionPhase.Canceled && Type != InputActionType.PassThrough ? Vector2.Zero : value;
        lastRaisedValue = raisedValue;
        var handler = phase switch
        {
            InputActionPhase.Started => Started,
            InputActionPhase.Performed => Performed,
            InputActionPhase.Canceled => Canceled,
            _ => null,
        };
        if (handler == null)
        {
            return;
        }

        var context = new InputCallbackContext(this, phase, StartTime, time, control ?? ActiveControl, raisedValue);
        // Handlers are called one by one so that an exception in one is logged and the others
        // still run.
        foreach (var d in handler.GetInvocationList())
        {
            try
            {
                ((Action<InputCallbackContext>)d)(context);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[Input] {Map.Name}/{Name} {phase} handler");
            }
        }
    }

    /// <summary>The reading with the largest magnitude; the current control keeps the lead on a tie.</summary>
    private BindingReading PickDominant()
    {
        // Without an actuated reading this returns zero with no control, which callers treat as
        // rest.
        var best = new BindingReading(Vector2.Zero, 0f, null);
        foreach (var r in readings)
        {
            // With two keys both at 1, the earlier reading wins unless the later one is already
            // active; without that rule, pressing a second key would switch the active control.
            if (r.Magnitude > best.Magnitude || (r.Magnitude == best.Magnitude && r.Magnitude > 0f && r.Control == ActiveControl))
            {
                best = r;
            }
        }

        return best;
    }

    /// <summary>
    /// Rebuilds the list from the bindings in their order of adding, which also decides ties
    /// between controls that are not active.
    /// </summary>
    private void Gather()
    {
        readings.Clear();
        var mask = Map.EffectiveBindingMask;
        var devices = Map.EffectiveDevices;
        var filter = Map.Asset.FilterVersion;
        foreach (var binding in bindings)
        {
            if (binding.IsComposite)
            {
                var r = InputComposites.Read(binding, System, mask, devices, filter);
                if (r.HasValue)
                {
                    readings.Add(r.Value);
                }

                continue;
            }

            if (!binding.MatchesGroup(mask))
            {
                continue;
            }

            foreach (var control in binding.Resolve(System, devices, filter))
            {
                var v = control.ReadVector2();
                // NaN never equals itself, so it would look like a change in each update and fail
                // the magnitude comparisons; one bad component zeroes the whole vector.
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
                {
                    v = Vector2.Zero;
                }

                // A vector's magnitude is its length, so (3, 4) gives 5; other controls count by X
                // alone, so -0.7 gives 0.7.
                var m = control.ControlType == InputControlType.Vector2 ? v.Length() : MathF.Abs(v.X);
                readings.Add(new BindingReading(v, m, control, control));
            }
        }
    }

    /// <summary>The value as T; reinterpreted, not boxed, since actions are read every frame.</summary>
    internal static T Convert<T>(Vector2 v, InputAction action) where T : struct
    {
        // Each reinterpretation is valid only because T was just checked to be exactly that type.
        // Other types, int for example, fall through to default, and float or double receive X
        // alone.
        if (typeof(T) == typeof(float))
        {
            var x = v.X;
            return Unsafe.As<float, T>(ref x);
        }

        if (typeof(T) == typeof(Vector2))
        {
            return Unsafe.As<Vector2, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            // Depends on the declared control type: (0, 1) has magnitude 1 for "Vector2", but 0
            // for anything else because only X counts.
            var pressed = MagnitudeOf(v, action) >= InputSystem.DefaultPressPoint;
            return Unsafe.As<bool, T>(ref pressed);
        }

        if (typeof(T) == typeof(double))
        {
            var d = (double)v.X;
            return Unsafe.As<double, T>(ref d);
        }

        return default;
    }

    internal static float MagnitudeOf(Vector2 v, InputAction action) =>
        string.Equals(action.ExpectedControlType, "Vector2", StringComparison.OrdinalIgnoreCase) ? v.Length() : MathF.Abs(v.X);

    public override string ToString() => $"{Map.Name}/{Name}";
}
