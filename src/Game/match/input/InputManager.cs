/*
 * Turns input actions into game events and also offers their current values for polling. Awake
 * builds the action set and looks up each action, Start attaches the handlers once, and OnDestroy
 * detaches them. Enabling and disabling only switch the action set, so the handlers stay attached
 * in between. The touch handlers also keep the primary swipe, and the launch and ability handlers
 * drop pointer presses that the interface has taken.
 */
using System.Numerics;
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// isFirstTouch is true for the Tap action and false for Tap2. The time is the action's start time
/// when a touch begins and the callback's time when it ends.
/// </summary>
public delegate void TouchEvent(Vector2 position, float time, bool isFirstTouch);

public delegate void MoveInputChanged(float moveInput);

public delegate void AimInputChanged(Vector2 aimInput);

public delegate void LaunchTriggered();

public delegate void AbilityActivationTriggered();

/// <summary>
/// Reads the devices through the game's action set and turns the action callbacks into the game's touch, move,
/// aim, launch and ability events; the local input router is its only listener.
/// </summary>
public sealed class InputManager : Component
{
    public event TouchEvent? OnStartTouch;

    public event TouchEvent? OnEndTouch;

    public event MoveInputChanged? OnMoveInputChanged;

    public event AimInputChanged? OnAimInputChanged;

    public event LaunchTriggered? OnLaunchTriggered;

    public event AbilityActivationTriggered? OnAbilityActivationTriggered;

    /// <summary>Which device set to read; the process's unless a test gives its own before the object wakes.</summary>
    public InputSystem? inputSystem;

    private InputActionAsset? playerInputs;
    private Vector2 primaryTouchStartPosition;
    private Vector2 currentPrimarySwipeVector;
    /// <summary>
    /// True between Start and OnDestroy once the handlers are attached; it keeps them from being
    /// added twice or removed without having been added.
    /// </summary>
    private bool subscribed;

    private InputAction? tap;
    private InputAction? tap2;
    private InputAction? position;
    private InputAction? position2;
    private InputAction? move;
    private InputAction? pointerPosition;
    private InputAction? pointerPress;
    private InputAction? aim;
    private InputAction? launch;
    private InputAction? abilityActivation;

    public bool IsPrimaryTouchActive { get; private set; }

    /// <summary>
    /// Zero from the start of a primary touch until it ends, then the end position minus the start
    /// position until the next touch begins.
    /// </summary>
    public Vector2 LastCompletedPrimarySwipeVector { get; private set; }

    /// <summary>
    /// Describes the last launch that was raised. It is set just before OnLaunchTriggered, so a
    /// listener can read it inside its handler.
    /// </summary>
    public bool LastLaunchUsedPointer { get; private set; }

    public InputActionAsset? PlayerInputs => playerInputs;

    /// <summary>Connected gamepads by slot; the router splits them between the two players.</summary>
    public IReadOnlyList<Gamepad> Gamepads => (inputSystem ?? InputSystem.Current).Gamepads;

    public Vector2 CurrentFingerPosition => Read(position);

    public Vector2 CurrentSecondFingerPosition => Read(position2);

    /// <summary>
    /// Gives 0 when the action is missing or disabled, and otherwise limits the reading to -1..1.
    /// </summary>
    public float CurrentMoveInput => move is { Enabled: true } ? Math.Clamp(move.ReadValue<float>(), -1f, 1f) : 0f;

    public Vector2 CurrentPointerPosition => Read(pointerPosition);

    public Vector2 CurrentAimInput => Read(aim);

    public bool IsLaunchPressed => launch?.IsPressed() ?? false;

    public bool IsAbilityActivationPressed => abilityActivation?.IsPressed() ?? false;

    public bool IsPointerPressed => pointerPress?.IsPressed() ?? false;

    /// <summary>
    /// Live while the finger is down, afterwards the stored result of the finished swipe. A touch
    /// begun at (100, 200) and now at (160, 180) gives (60, -20).
    /// </summary>
    public Vector2 CurrentPrimarySwipeVector =>
        IsPrimaryTouchActive ? CurrentFingerPosition - primaryTouchStartPosition : currentPrimarySwipeVector;

    protected override void Awake()
    {
        // A device set assigned to inputSystem after this point does not change the actions
        // already created here.
        playerInputs = PlayerInputList.Create(inputSystem ?? InputSystem.Current);
        var player = playerInputs.FindMap("Player")!;
        tap = player.FindAction("Tap");
        tap2 = player.FindAction("Tap2");
        position = player.FindAction("Position");
        position2 = player.FindAction("Position2");
        move = player.FindAction("Move");
        pointerPosition = player.FindAction("PointerPosition");
        pointerPress = player.FindAction("PointerPress");
        aim = player.FindAction("Aim");
        launch = player.FindAction("Launch");
        abilityActivation = player.FindAction("AbilityActivation");
    }

    protected override void OnEnable() => playerInputs?.Enable();

    protected override void OnDisable() => playerInputs?.Disable();

    protected override void Start()
    {
        // The null-forgiving marks below rely on Awake having found each of these actions by name;
        // a missing one would throw here.
        if (subscribed || playerInputs == null)
        {
            return;
        }

        subscribed = true;
        tap!.Started += HandlePrimaryTouchStarted;
        tap.Canceled += HandlePrimaryTouchEnded;
        tap2!.Started += HandleSecondTouchStarted;
        tap2.Canceled += HandleSecondTouchEnded;
        // Start, change and cancel share one handler, so listeners also hear when the input is let
        // go and need not poll for it.
        move!.Started += HandleMove;
        move.Performed += HandleMove;
        move.Canceled += HandleMove;
        aim!.Started += HandleAim;
        aim.Performed += HandleAim;
        aim.Canceled += HandleAim;
        launch!.Performed += HandleLaunch;
        abilityActivation!.Performed += HandleAbility;
    }

    protected override void OnDestroy()
    {
        if (!subscribed)
        {
            return;
        }

        subscribed = false;
        tap!.Started -= HandlePrimaryTouchStarted;
        tap.Canceled -= HandlePrimaryTouchEnded;
        tap2!.Started -= HandleSecondTouchStarted;
        tap2.Canceled -= HandleSecondTouchEnded;
        move!.Started -= HandleMove;
        move.Performed -= HandleMove;
        move.Canceled -= HandleMove;
        aim!.Started -= HandleAim;
        aim.Performed -= HandleAim;
        aim.Canceled -= HandleAim;
        launch!.Performed -= HandleLaunch;
        abilityActivation!.Performed -= HandleAbility;
    }

    /// <summary>
    /// A missing or disabled action reads as zero, so the position and aim properties can be polled
    /// before Awake or while the component is off.
    /// </summary>
    private static Vector2 Read(InputAction? action) => action is { Enabled: true } ? action.ReadValue<Vector2>() : Vector2.Zero;

    private void HandlePrimaryTouchStarted(InputCallbackContext context)
    {
        var at = CurrentFingerPosition;
        // The swipe state is reset before the event goes out, so listeners already see an active
        // touch and a zero swipe instead of the previous touch's values.
        primaryTouchStartPosition = at;
        currentPrimarySwipeVector = Vector2.Zero;
        LastCompletedPrimarySwipeVector = Vector2.Zero;
        IsPrimaryTouchActive = true;
        OnStartTouch?.Invoke(at, (float)context.StartTime, true);
    }

    private void HandlePrimaryTouchEnded(InputCallbackContext context)
    {
        // The position is read once and used for both the swipe and the event, so the two agree.
        // The state is stored before the event, so a listener can read the completed swipe.
        var at = CurrentFingerPosition;
        IsPrimaryTouchActive = false;
        currentPrimarySwipeVector = at - primaryTouchStartPosition;
        LastCompletedPrimarySwipeVector = currentPrimarySwipeVector;
        OnEndTouch?.Invoke(at, (float)context.Time, true);
    }

    /// <summary>
    /// The second finger only raises events; the swipe properties follow the primary touch alone.
    /// </summary>
    private void HandleSecondTouchStarted(InputCallbackContext context) =>
        OnStartTouch?.Invoke(CurrentSecondFingerPosition, (float)context.StartTime, false);

    private void HandleSecondTouchEnded(InputCallbackContext context) =>
        OnEndTouch?.Invoke(CurrentSecondFingerPosition, (float)context.Time, false);

    private void HandleMove(InputCallbackContext context) => OnMoveInputChanged?.Invoke(context.ReadValue<float>());

    private void HandleAim(InputCallbackContext context) => OnAimInputChanged?.Invoke(context.ReadValue<Vector2>());

    private void HandleLaunch(InputCallbackContext context)
    {
        // Launches from a keyboard or gamepad are not pointer launches and skip the interface
        // check. The comparison with true also covers a callback without a control.
        bool pointer = context.Control?.Device is Mouse || context.Control?.Device.HasLayout("Pen") == true;
        // A press taken by the interface returns before LastLaunchUsedPointer is touched, so that
        // flag still describes the previous launch.
        if (pointer && IsPressOnInterface(PointerButton.Left))
        {
            return;
        }

        LastLaunchUsedPointer = pointer;
        OnLaunchTriggered?.Invoke();
    }

    private void HandleAbility(InputCallbackContext context)
    {
        // Here the check concerns the right mouse button, while launching checks the left;
        // activations from other devices go straight through.
        if (context.Control?.Device is Mouse && IsPressOnInterface(PointerButton.Right))
        {
            return;
        }

        OnAbilityActivationTriggered?.Invoke();
    }

    // A click on a control (the pause button, a panel) is the interface's: it must not also serve or fire.
    private bool IsPressOnInterface(PointerButton button) =>
        GameObject?.Scene is { } scene && UiSystem.For(scene).IsPressConsumedByUi(button);
}
