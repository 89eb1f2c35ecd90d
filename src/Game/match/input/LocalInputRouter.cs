/*
 * Input manager events only take notes: a pending launch, an ability flag per player, and up to
 * two open touches with their owners. RefreshContexts then rebuilds the contexts from those notes
 * and the current device state, so events should arrive before it to count in the same frame.
 * Against the AI and online, one context gets the manager's merged values and the other is reset;
 * in local two-player mode, touches take precedence over keyboard and pads. Ability flags persist
 * across refreshes until ClearFrameState or Configure, so the contexts must be read before either
 * call.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Splits what this device's touches, keyboard, mouse and gamepads did in a frame between the bottom and the top
/// player, one <see cref="PlayerInputContext"/> each, and turns an online top player's input around so it means
/// the same on the rotated screen.
/// </summary>
public sealed class LocalInputRouter : Component, ILocalInputRouter
{
    /// <summary>The device reader; without it nothing is routed.</summary>
    public InputManager? inputManager;

    /// <summary>Gives the online player's slot.</summary>
    public NetworkSessionController? sessionController;

    private PlayerInputContext? bottomPlayerInput;
    private PlayerInputContext? topPlayerInput;
    /// <summary>
    /// One slot for the first finger and one for the second, filled at touch start and emptied at
    /// touch end. The default value has isActive false, which marks a free slot.
    /// </summary>
    private TouchAssignment primaryTouchAssignment;
    private TouchAssignment secondaryTouchAssignment;
    /// <summary>
    /// Latched by the launch event and consumed at the end of RefreshContexts, whereas the ability
    /// flags below wait for ClearFrameState.
    /// </summary>
    private bool primaryLaunchTriggeredThisFrame;
    /// <summary>
    /// Kept beside the contexts because some refresh paths assign the context's own ability flag;
    /// AbilityFlag lets them write the request back instead of losing it.
    /// </summary>
    private bool bottomAbilityTriggeredThisFrame;
    private bool topAbilityTriggeredThisFrame;
    /// <summary>
    /// The manager whose events were hooked, so OnDisable detaches from that same object even if
    /// inputManager has been reassigned since.
    /// </summary>
    private InputManager? subscribedManager;
    private Keyboard? sharedKeyboard;
    /// <summary>
    /// Held is the state at the last read and Pressed is the change from up to down. A key down for
    /// three refreshes gives Pressed true, false, false.
    /// </summary>
    private bool topKeyLaunchHeld;
    private bool topKeyAbilityHeld;
    private bool topKeyLaunchPressed;
    private bool topKeyAbilityPressed;
    /// <summary>
    /// Entries 0 and 1 follow the pad index used in ReadSharedDevices, with the same held and
    /// pressed rule as the keys above.
    /// </summary>
    private readonly bool[] padLaunchHeld = new bool[2];
    private readonly bool[] padAbilityHeld = new bool[2];
    private readonly bool[] padLaunchPressed = new bool[2];
    private readonly bool[] padAbilityPressed = new bool[2];

    public PlayerMode PlayerMode { get; private set; }

    public GameType GameType { get; private set; }

    /// <summary>
    /// Created on first use, so a caller that comes before Awake gets the same instance that later
    /// refreshes fill.
    /// </summary>
    public PlayerInputContext BottomPlayerInput => bottomPlayerInput ??= new PlayerInputContext(PlayerSlot.Bottom);

    public PlayerInputContext TopPlayerInput => topPlayerInput ??= new PlayerInputContext(PlayerSlot.Top);

    /// <summary>
    /// The interface exposes the contexts by their interface type, and C# needs an exact type match
    /// for implicit implementation, hence the explicit forwarding.
    /// </summary>
    IPlayerInputContext? ILocalInputRouter.BottomPlayerInput => BottomPlayerInput;

    IPlayerInputContext? ILocalInputRouter.TopPlayerInput => TopPlayerInput;

    public PlayerInputContext GetContext(PlayerSlot slot) => slot == PlayerSlot.Top ? TopPlayerInput : BottomPlayerInput;

    /// <summary>
    /// Forgets open touches, so a finger still down from before yields no swipe when it lifts. The
    /// held states of keys and pads stay, so a button held across this call does not count as a new
    /// press.
    /// </summary>
    public void Configure(PlayerMode configuredPlayerMode, GameType configuredGameType)
    {
        PlayerMode = configuredPlayerMode;
        GameType = configuredGameType;
        primaryTouchAssignment = default;
        secondaryTouchAssignment = default;
        primaryLaunchTriggeredThisFrame = false;
        ResetContexts();
    }

    /// <summary>
    /// Clears the ability in both places; with only the contexts cleared, the next refresh could
    /// raise it again through AbilityFlag. Open touches and a pending launch are left alone.
    /// </summary>
    public void ClearFrameState()
    {
        BottomPlayerInput.ClearFrameState();
        TopPlayerInput.ClearFrameState();
        bottomAbilityTriggeredThisFrame = false;
        topAbilityTriggeredThisFrame = false;
    }

    /// <summary>
    /// Writes the flag so the request outlasts a refresh that assigns the context, and the context
    /// so a reader sees it before the next refresh.
    /// </summary>
    public void TriggerAbility(PlayerSlot playerSlot)
    {
        if (playerSlot == PlayerSlot.Top)
        {
            topAbilityTriggeredThisFrame = true;
        }
        else
        {
            bottomAbilityTriggeredThisFrame = true;
        }

        var context = GetContext(playerSlot);
        context.AbilityTriggeredThisFrame = true;
        context.InputSourceType = InputSourceType.Touch;
    }

    public bool ShouldInvertPerspectiveInput(PlayerSlot playerSlot) =>
        playerSlot == PlayerSlot.Top
        && PlayerMode == PlayerMode.OnlinePvP
        && sessionController != null
        && sessionController.LocalPlayerSlot == NetworkPlayerSlot.Top;

    /// <summary>
    /// Falls back to Bottom without a session controller, and for a slot other than Top.
    /// </summary>
    public PlayerSlot ResolveOnlinePrimaryPlayerSlot() =>
        sessionController != null && sessionController.LocalPlayerSlot == NetworkPlayerSlot.Top ? PlayerSlot.Top : PlayerSlot.Bottom;

    public PlayerInputContext ResolveOnlinePrimaryInputContext() => GetContext(ResolveOnlinePrimaryPlayerSlot());

    /// <summary>The upper half of the screen (y at least half its height) belongs to the top player.</summary>
    public static PlayerSlot ResolveTouchPlayerSlot(Vector2 position) =>
        position.Y >= Screen.Height * 0.5f ? PlayerSlot.Top : PlayerSlot.Bottom;

    /// <summary>Full speed toward the finger's side of the screen's vertical middle line.</summary>
    public static float ResolveTouchMoveInput(Vector2 position, bool invert)
    {
        // On a screen 1000 wide, x = 499 gives -1 and x = 500 gives 1; inverted, the signs swap.
        // The result is never 0, so an active finger always means movement.
        var move = position.X < Screen.Width * 0.5f ? -1f : 1f;
        return invert ? -move : move;
    }

    protected override void Awake()
    {
        _ = BottomPlayerInput;
        _ = TopPlayerInput;
    }

    protected override void OnEnable()
    {
        subscribedManager = inputManager;
        if (subscribedManager == null)
        {
            return;
        }

        subscribedManager.OnLaunchTriggered += HandleLaunch;
        subscribedManager.OnAbilityActivationTriggered += HandleAbility;
        subscribedManager.OnStartTouch += HandleTouchStarted;
        subscribedManager.OnEndTouch += HandleTouchEnded;
    }

    protected override void OnDisable()
    {
        if (subscribedManager == null)
        {
            return;
        }

        subscribedManager.OnLaunchTriggered -= HandleLaunch;
        subscribedManager.OnAbilityActivationTriggered -= HandleAbility;
        subscribedManager.OnStartTouch -= HandleTouchStarted;
        subscribedManager.OnEndTouch -= HandleTouchEnded;
        subscribedManager = null;
    }

    protected override void Update() => RefreshContexts();

    /// <summary>One frame of routing; the scene's update runs it after the input manager's events.</summary>
    public void RefreshContexts()
    {
        // Returns before anything is consumed, so a pending launch and the contexts' values stay
        // as they were.
        if (inputManager == null)
        {
            return;
        }

        // Must come before the branches, which use its press results, and run once per refresh: a
        // second read would find the keys already held and erase the presses.
        ReadSharedDevices();

        switch (PlayerMode)
        {
            case PlayerMode.PvAI:
                UpdatePrimaryInputContext(BottomPlayerInput);
                TopPlayerInput.Reset();
                break;
            case PlayerMode.OnlinePvP:
                var slot = ResolveOnlinePrimaryPlayerSlot();
                UpdatePrimaryInputContext(GetContext(slot));
                GetContext(slot == PlayerSlot.Top ? PlayerSlot.Bottom : PlayerSlot.Top).Reset();
                break;
            case PlayerMode.LocalPvP:
                UpdateLocalPvPInputs();
                break;
        }

        // Consumes the launch whichever branch ran; left set, one event would serve again on later
        // refreshes.
        primaryLaunchTriggeredThisFrame = false;
    }

    private void ResetContexts()
    {
        BottomPlayerInput.Reset();
        TopPlayerInput.Reset();
        bottomAbilityTriggeredThisFrame = false;
        topAbilityTriggeredThisFrame = false;
    }

    private bool AbilityFlag(PlayerSlot slot) => slot == PlayerSlot.Top ? topAbilityTriggeredThisFrame : bottomAbilityTriggeredThisFrame;

    private void HandleLaunch() => primaryLaunchTriggeredThisFrame = true;

    /// <summary>
    /// The event names no player, so the ability goes to the local slot online and to the bottom
    /// player otherwise.
    /// </summary>
    private void HandleAbility() =>
        TriggerAbility(PlayerMode == PlayerMode.OnlinePvP ? ResolveOnlinePrimaryPlayerSlot() : PlayerSlot.Bottom);

    private void HandleTouchStarted(Vector2 position, float time, bool isFirstTouch)
    {
        // Online, the whole screen belongs to the local player. The owner is fixed at touch start,
        // so a finger dragged across the middle line keeps steering the same player.
        var owner = PlayerMode == PlayerMode.OnlinePvP ? ResolveOnlinePrimaryPlayerSlot() : ResolveTouchPlayerSlot(position);
        var assignment = new TouchAssignment(true, owner, position);
        if (isFirstTouch)
        {
            primaryTouchAssignment = assignment;
        }
        else
        {
            secondaryTouchAssignment = assignment;
        }
    }

    private void HandleTouchEnded(Vector2 position, float time, bool isFirstTouch)
    {
        // A ref to the stored field, so that resetting it at the end frees the slot; a copy would
        // leave the touch active.
        ref var assignment = ref isFirstTouch ? ref primaryTouchAssignment : ref secondaryTouchAssignment;
        if (!assignment.isActive)
        {
            return;
        }

        var context = GetContext(assignment.playerSlot);
        var invert = ShouldInvertPerspectiveInput(assignment.playerSlot);
        context.InputSourceType = InputSourceType.Touch;
        context.SwipeCompletedThisFrame = true;
        context.IsTouchActive = false;
        context.PointerPressed = false;
        // From start (100, 200) to end (160, 500) this gives (60, 300), or (-60, -300) when
        // inverted.
        context.LastCompletedSwipeVector = invert ? assignment.startPosition - position : position - assignment.startPosition;
        context.CurrentSwipeVector = Vector2.Zero;
        assignment = default;
    }

    private void UpdatePrimaryInputContext(PlayerInputContext context)
    {
        var manager = inputManager!;
        var invert = ShouldInvertPerspectiveInput(context.PlayerSlot);
        var move = manager.CurrentMoveInput;
        // Directions are negated for the rotated view, but PointerPosition below stays in
        // unrotated screen pixels.
        context.MoveInput = invert ? -move : move;
        context.PointerPosition = manager.CurrentPointerPosition;
        context.PointerPressed = manager.IsPointerPressed;
        var aim = manager.CurrentAimInput;
        context.AimInput = invert ? -aim : aim;
        context.IsTouchActive = manager.IsPrimaryTouchActive;
        var swipe = manager.CurrentPrimarySwipeVector;
        context.CurrentSwipeVector = invert ? -swipe : swipe;
        // Only one person plays on this device in these modes, so either pad may serve. Plain
        // assignment makes a launch last a single refresh.
        context.LaunchTriggeredThisFrame = primaryLaunchTriggeredThisFrame || padLaunchPressed[0] || padLaunchPressed[1];
        var ability = AbilityFlag(context.PlayerSlot) || padAbilityPressed[0] || padAbilityPressed[1];
        context.AbilityTriggeredThisFrame = ability;

        // The first match decides the source: active touch, then swipe or ability, then aim, then
        // launch or pointer. MoveInput is not tested, so movement alone leaves None.
        if (context.IsTouchActive)
        {
            context.InputSourceType = InputSourceType.Touch;
            // Replaces the manager's move value with the finger's side. The invert flag is passed
            // again because the pointer position was not turned.
            context.MoveInput = ResolveTouchMoveInput(context.PointerPosition, invert);
        }
        else if (context.CurrentSwipeVector != Vector2.Zero || ability || context.LastCompletedSwipeVector != Vector2.Zero)
        {
            context.InputSourceType = InputSourceType.Touch;
        }
        else if (context.AimInput != Vector2.Zero)
        {
            context.InputSourceType = InputSourceType.Gamepad;
        }
        else if (context.LaunchTriggeredThisFrame || context.PointerPressed)
        {
            context.InputSourceType = InputSourceType.KeyboardMouse;
        }
        else
        {
            context.InputSourceType = InputSourceType.None;
        }
    }

    private void UpdateLocalPvPInputs()
    {
        var bottom = BottomPlayerInput;
        var top = TopPlayerInput;
        // Leaves completed swipes and frame flags in place; the test below needs the swipes, and
        // an ability set by TriggerAbility survives the touch path this way.
        bottom.ClearForDeviceRefresh();
        top.ClearForDeviceRefresh();

        // A touch by either player skips keyboard and pads for both. Completed swipes are tested
        // too, so the refresh after the last finger lifts still takes this path, its slot being
        // free already.
        if (primaryTouchAssignment.isActive || secondaryTouchAssignment.isActive
            || bottom.LastCompletedSwipeVector != Vector2.Zero || top.LastCompletedSwipeVector != Vector2.Zero)
        {
            if (primaryTouchAssignment.isActive)
            {
                ApplyTouchAssignment(primaryTouchAssignment, inputManager!.CurrentFingerPosition);
            }

            if (secondaryTouchAssignment.isActive)
            {
                ApplyTouchAssignment(secondaryTouchAssignment, inputManager!.CurrentSecondFingerPosition);
            }

            return;
        }

        var pads = inputManager!.Gamepads;
        // With fewer than two pads the bottom player has keyboard and mouse, and a lone pad goes
        // to the top player whatever its index.
        if (pads.Count < 2)
        {
            UpdateKeyboardMouse(bottom);
            if (pads.Count == 1)
            {
                UpdateGamepad(top, pads[0]);
            }

            // Runs last because it replaces the bottom move value and adds the top player's keys
            // to what a pad has already written.
            ApplySharedKeyboard(bottom, top);
        }
        else
        {
            // Pads are matched by their Index, not their place in the list. If none matches, the
            // player's context stays cleared.
            UpdateGamepad(bottom, FindPad(pads, 0));
            UpdateGamepad(top, FindPad(pads, 1));
        }
    }

    // Two players on one keyboard: A and D move the bottom Warden (Space serves, Shift fires), the arrows move the
    // top one (Down serves, Up fires). The move action joins both key pairs, so the split reads the keys themselves.
    private void ApplySharedKeyboard(PlayerInputContext bottom, PlayerInputContext top)
    {
        if (sharedKeyboard == null)
        {
            return;
        }

        // Overwrites the joined move value, which would otherwise let the arrows move the bottom
        // player as well.
        bottom.MoveInput = Axis(sharedKeyboard[Key.A], sharedKeyboard[Key.D]);
        var arrows = Axis(sharedKeyboard[Key.LeftArrow], sharedKeyboard[Key.RightArrow]);
        if (arrows != 0f || topKeyLaunchPressed || topKeyAbilityPressed)
        {
            top.InputSourceType = InputSourceType.KeyboardMouse;
        }

        // Idle arrows must not write 0 here, or they would cancel the stick of a pad the top
        // player is using.
        if (arrows != 0f)
        {
            top.MoveInput = arrows;
        }

        top.LaunchTriggeredThisFrame |= topKeyLaunchPressed;
        top.AbilityTriggeredThisFrame |= topKeyAbilityPressed;
    }

    /// <summary>
    /// Opposite keys held together cancel out: -1 + 1 = 0.
    /// </summary>
    private static float Axis(bool negative, bool positive) => (negative ? -1f : 0f) + (positive ? 1f : 0f);

    // The serve and ability presses that the action asset does not tell apart by player: a gamepad's South
    // button and right shoulder, and the top player's keys on a shared keyboard, each counted on its press.
    private void ReadSharedDevices()
    {
        var system = inputManager?.inputSystem ?? InputSystem.Current;
        sharedKeyboard = system.Keyboard;
        // Down and Enter act as one button, so pressing one while the other is held gives no
        // second serve.
        var topLaunch = sharedKeyboard != null && (sharedKeyboard[Key.DownArrow] || sharedKeyboard[Key.Enter]);
        var topAbility = sharedKeyboard != null && sharedKeyboard[Key.UpArrow];
        // Compares with the previous held state, so it must precede the update of that state; the
        // other way round, no press would ever be seen.
        topKeyLaunchPressed = topLaunch && !topKeyLaunchHeld;
        topKeyAbilityPressed = topAbility && !topKeyAbilityHeld;
        topKeyLaunchHeld = topLaunch;
        topKeyAbilityHeld = topAbility;
        for (var i = 0; i < 2; i++)
        {
            var pad = system.GetGamepad(i);
            // A missing pad reads as released, so one that returns with the button down counts as
            // a new press.
            var launch = pad != null && pad[GamepadButton.South];
            var ability = pad != null && pad[GamepadButton.RightShoulder];
            padLaunchPressed[i] = launch && !padLaunchHeld[i];
            padAbilityPressed[i] = ability && !padAbilityHeld[i];
            padLaunchHeld[i] = launch;
            padAbilityHeld[i] = ability;
        }
    }

    private static Gamepad? FindPad(IReadOnlyList<Gamepad> pads, int index)
    {
        for (var i = 0; i < pads.Count; i++)
        {
            if (pads[i].Index == index)
            {
                return pads[i];
            }
        }

        return null;
    }

    /// <summary>
    /// The swipe is measured from the touch's start, not from the last frame. This runs only in
    /// local two-player mode, where ShouldInvertPerspectiveInput is false, so directions stay as on
    /// screen.
    /// </summary>
    private void ApplyTouchAssignment(TouchAssignment assignment, Vector2 position)
    {
        var context = GetContext(assignment.playerSlot);
        var invert = ShouldInvertPerspectiveInput(assignment.playerSlot);
        context.InputSourceType = InputSourceType.Touch;
        context.IsTouchActive = true;
        context.PointerPressed = true;
        context.PointerPosition = position;
        context.CurrentSwipeVector = invert ? assignment.startPosition - position : position - assignment.startPosition;
        context.MoveInput = ResolveTouchMoveInput(position, invert);
    }

    private void UpdateKeyboardMouse(PlayerInputContext context)
    {
        var manager = inputManager!;
        context.InputSourceType = InputSourceType.KeyboardMouse;
        context.MoveInput = manager.CurrentMoveInput;
        context.PointerPosition = manager.CurrentPointerPosition;
        context.PointerPressed = manager.IsPointerPressed;
        context.LaunchTriggeredThisFrame = primaryLaunchTriggeredThisFrame;
        // Assigned from the stored flag, so a request made before this refresh is written back
        // rather than lost.
        context.AbilityTriggeredThisFrame = AbilityFlag(context.PlayerSlot);
    }

    private void UpdateGamepad(PlayerInputContext context, Gamepad? pad)
    {
        if (pad == null)
        {
            return;
        }

        // Keeps the index inside the two-entry press arrays.
        var index = Math.Clamp(pad.Index, 0, 1);
        // Combined with |= so that an ability already requested through TriggerAbility is not
        // erased by an idle pad.
        context.LaunchTriggeredThisFrame |= padLaunchPressed[index];
        context.AbilityTriggeredThisFrame |= padAbilityPressed[index];

        context.InputSourceType = InputSourceType.Gamepad;
        var digital = (pad[GamepadButton.DpadLeft] ? -1f : 0f) + (pad[GamepadButton.DpadRight] ? 1f : 0f);
        var stickX = pad.LeftStick.X;
        // The stronger of d-pad and stick wins: d-pad left (-1) against stick 0.4 gives -1. A
        // released d-pad is 0, which leaves the stick value, and the stick also wins a tie.
        context.MoveInput = MathF.Abs(digital) > MathF.Abs(stickX) ? digital : stickX;
        context.AimInput = pad.RightStick;
    }
}
