/*
 * Feeds the engine's input devices from raylib once per frame. Poll registers the keyboard and
 * mouse with the input system on its first call, then overwrites their state, and hands gamepads
 * to PollGamepad and touches to PollTouches. Button state, mouse movement and scroll come from the
 * shared RaylibInputEvents, whose BeginFrame has to run before Poll for the frame to see its own
 * input; pointer position, sticks, triggers and touches are read from raylib directly. Gamepad
 * devices come and go with the hardware, and Detach takes everything out so that a later Poll can
 * start over.
 */
using System.Numerics;
using Raylib_cs;
using VaskKrevlin.Engine.Input;
using EngineKey = VaskKrevlin.Engine.Input.Key;
using EngineGamepad = VaskKrevlin.Engine.Input.Gamepad;
using EngineButton = VaskKrevlin.Engine.Input.GamepadButton;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Copies raylib's keyboard, mouse, gamepad and touch state into the input system's devices once per frame.
/// Buttons come from the events recorded since the last frame, so one pressed and released between two frames is
/// down for one frame instead of lost. Screen positions are turned to bottom-left origin, y up, here and nowhere
/// else; stick y is turned to up-positive.
/// </summary>
public sealed class RaylibInputBackend : IInputBackend
{
    private readonly RaylibInputEvents events;

    public RaylibInputBackend(RaylibInputEvents events) => this.events = events;

    /// <summary>
    /// Stick lengths below the minimum count as rest and lengths from the maximum up count as full
    /// tilt; DeadZone stretches the range between them to 0..1.
    /// </summary>
    private const float StickDeadZoneMin = 0.125f;
    private const float StickDeadZoneMax = 0.925f;

    /// <summary>
    /// Each raylib key named here also has to be in RaylibInputEvents.TrackedKeys, or it is not
    /// captured and reads as up.
    /// </summary>
    private static readonly (EngineKey Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly Keyboard keyboard = new();
    private readonly Mouse mouse = new();
    /// <summary>
    /// Indexed by raylib's gamepad number. Null means the pad is not connected or could not be
    /// added.
    /// </summary>
    private readonly EngineGamepad?[] pads = new EngineGamepad?[InputSystem.MaxGamepads];
    private Touchscreen? touchscreen;
    /// <summary>
    /// The raylib touch id held by each slot, -1 when free. The length has to equal
    /// Touchscreen.MaxTouches, since PollTouches uses one slot number for both.
    /// </summary>
    private readonly int[] touchIds = [-1, -1];
    private bool added;

    /// <summary>
    /// Desktop raylib reports the mouse as a touch as well; left off, a click is only a click. Turn on to try the
    /// phone controls with a mouse.
    /// </summary>
    public bool TouchFromPointer { get; init; }

    public void Poll(InputSystem system)
    {
        if (!added)
        {
            added = true;
            system.AddDevice(keyboard);
            system.AddDevice(mouse);
            if (TouchFromPointer)
            {
                touchscreen = system.AddDevice(new Touchscreen());
            }
        }

        // Writes each mapped key every frame, held or not, so a released key goes up again.
        foreach (var (key, rl) in KeyMap)
        {
            keyboard[key] = events.IsKeyHeld(rl);
        }

        var p = RL.GetMousePosition();
        mouse.Position = Screen.FromTopLeft(p);
        var d = events.MouseDelta;
        // A movement has no origin, so only the sign of y changes: (3, 5) from raylib becomes (3,
        // -5).
        mouse.Delta = new Vector2(d.X, -d.Y);
        mouse.Scroll = events.Scroll;
        mouse.LeftButton = events.IsMouseButtonHeld(MouseButton.Left);
        mouse.RightButton = events.IsMouseButtonHeld(MouseButton.Right);
        mouse.MiddleButton = events.IsMouseButtonHeld(MouseButton.Middle);

        for (var i = 0; i < pads.Length; i++)
        {
            PollGamepad(system, i);
        }

        if (touchscreen != null)
        {
            PollTouches();
        }
    }

    private void PollGamepad(InputSystem system, int index)
    {
        var available = RL.IsGamepadAvailable(index);
        var pad = pads[index];
        if (!available)
        {
            if (pad != null)
            {
                // Clearing the slot makes a reconnected pad start as a new device, with no buttons
                // or sticks carried over.
                system.RemoveDevice(pad);
                pads[index] = null;
                Log.Info($"[Input] Gamepad {index} disconnected.");
            }

            return;
        }

        if (pad == null)
        {
            pad = new EngineGamepad();
            try
            {
                system.AddDevice(pad);
            }
            catch (InvalidOperationException)
            {
                // Both slots taken by virtual pads.
                return;
            }

            // Stored only once AddDevice has succeeded. After a refusal the slot stays null, so
            // the next Poll tries again and the pad joins when there is room.
            pads[index] = pad;
            Log.Info($"[Input] Gamepad {index} connected: {RL.GetGamepadName_(index)}.");
        }

        // raylib reports a stick pushed up as negative y, so the sign is turned before the dead
        // zone is applied.
        pad.LeftStick = DeadZone(new Vector2(RL.GetGamepadAxisMovement(index, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(index, GamepadAxis.LeftY)));
        pad.RightStick = DeadZone(new Vector2(RL.GetGamepadAxisMovement(index, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(index, GamepadAxis.RightY)));
        pad.LeftTrigger = Trigger(RL.GetGamepadAxisMovement(index, GamepadAxis.LeftTrigger));
        pad.RightTrigger = Trigger(RL.GetGamepadAxisMovement(index, GamepadAxis.RightTrigger));
        // Face buttons are matched by where they sit, not by the letter or symbol printed on them.
        pad[EngineButton.South] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.RightFaceDown);
        pad[EngineButton.East] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.RightFaceRight);
        pad[EngineButton.West] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.RightFaceLeft);
        pad[EngineButton.North] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.RightFaceUp);
        pad[EngineButton.DpadUp] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.LeftFaceUp);
        pad[EngineButton.DpadDown] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.LeftFaceDown);
        pad[EngineButton.DpadLeft] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.LeftFaceLeft);
        pad[EngineButton.DpadRight] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.LeftFaceRight);
        // raylib's Trigger1 buttons are the shoulder buttons; the analogue triggers were read as
        // axes above.
        pad[EngineButton.LeftShoulder] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.LeftTrigger1);
        pad[EngineButton.RightShoulder] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.RightTrigger1);
        pad[EngineButton.Select] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.MiddleLeft);
        pad[EngineButton.Start] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.MiddleRight);
        pad[EngineButton.LeftStickPress] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.LeftThumb);
        pad[EngineButton.RightStickPress] = events.IsGamepadButtonHeld(index, Raylib_cs.GamepadButton.RightThumb);
    }

    /// <summary>Keeps each finger in the slot it went down in, by raylib's touch id.</summary>
    private void PollTouches()
    {
        var screen = touchscreen!;
        var count = Math.Min(RL.GetTouchPointCount(), 8);
        Span<int> seen = stackalloc int[Touchscreen.MaxTouches];
        // A slot still at -1 after the loop had no finger this frame.
        seen.Fill(-1);
        for (var i = 0; i < count; i++)
        {
            var id = RL.GetTouchPointId(i);
            var pos = RL.GetTouchPosition(i);
            var position = Screen.FromTopLeft(pos);
            // Looked up by id because the index i can shift: with ids 5 and 7 in slots 0 and 1,
            // lifting 5 may move 7 to index 0, yet it stays in slot 1.
            var slot = Array.IndexOf(touchIds, id);
            if (slot < 0)
            {
                slot = Array.IndexOf(touchIds, -1);
                // With both slots taken, a further finger is ignored. Slots are freed after this
                // loop, so it can get one on a later Poll if it is still down.
                if (slot < 0)
                {
                    continue;
                }

                touchIds[slot] = id;
            }

            seen[slot] = id;
            screen.SetTouch(slot, true, position, id);
        }

        for (var slot = 0; slot < Touchscreen.MaxTouches; slot++)
        {
            // The slot had a finger before and has none now, so it is freed and reported as up
            // once.
            if (seen[slot] < 0 && touchIds[slot] >= 0)
            {
                touchIds[slot] = -1;
                // The slot's last position is passed back in, so the release happens where the
                // finger was last seen.
                screen.SetTouch(slot, false, screen[slot].Position);
            }
        }
    }

    /// <summary>Takes this backend's devices out of the input system (the window is closing).</summary>
    public void Detach(InputSystem system)
    {
        system.RemoveDevice(keyboard);
        system.RemoveDevice(mouse);
        for (var i = 0; i < pads.Length; i++)
        {
            if (pads[i] != null)
            {
                system.RemoveDevice(pads[i]!);
                pads[i] = null;
            }
        }

        if (touchscreen != null)
        {
            system.RemoveDevice(touchscreen);
            touchscreen = null;
        }

        // Lets a later Poll register the same keyboard and mouse again.
        added = false;
    }

    /// <summary>
    /// Works on the length of the stick vector, not on each axis, so the direction is kept. A
    /// reading of (0.525, 0) gives (0.525 - 0.125) / 0.8 = 0.5, and (1, 1) is clamped to length 1,
    /// about (0.71, 0.71).
    /// </summary>
    internal static Vector2 DeadZone(Vector2 v)
    {
        var length = v.Length();
        // Turns NaN and infinite readings into rest, and ensures the division by length below
        // never sees 0.
        if (!float.IsFinite(length) || length < StickDeadZoneMin)
        {
            return Vector2.Zero;
        }

        // Subtracting the minimum makes the output grow from 0 at the edge of the dead zone
        // instead of jumping to 0.125.
        var scaled = Math.Clamp((length - StickDeadZoneMin) / (StickDeadZoneMax - StickDeadZoneMin), 0f, 1f);
        return v / length * scaled;
    }

    /// <summary>raylib reports triggers as -1 (rest) .. 1 (full).</summary>
    private static float Trigger(float raw) => float.IsFinite(raw) ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;

    private static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(EngineKey, KeyboardKey)>();
        for (var k = EngineKey.A; k <= EngineKey.Z; k++)
        {
            // Offsets from the first letter only work while both enums list A to Z without gaps in
            // the same order: C is A + 2 in each. The digit and function key loops rest on the
            // same rule.
            list.Add((k, KeyboardKey.A + (k - EngineKey.A)));
        }

        for (var k = EngineKey.Digit0; k <= EngineKey.Digit9; k++)
        {
            list.Add((k, KeyboardKey.Zero + (k - EngineKey.Digit0)));
        }

        for (var k = EngineKey.F1; k <= EngineKey.F12; k++)
        {
            list.Add((k, KeyboardKey.F1 + (k - EngineKey.F1)));
        }

        // These keys are paired by hand, as they form no run that an offset could follow.
        list.AddRange([
            (EngineKey.Space, KeyboardKey.Space), (EngineKey.Enter, KeyboardKey.Enter), (EngineKey.Escape, KeyboardKey.Escape),
            (EngineKey.Tab, KeyboardKey.Tab), (EngineKey.Backspace, KeyboardKey.Backspace),
            (EngineKey.LeftArrow, KeyboardKey.Left), (EngineKey.RightArrow, KeyboardKey.Right),
            (EngineKey.UpArrow, KeyboardKey.Up), (EngineKey.DownArrow, KeyboardKey.Down),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftCtrl, KeyboardKey.LeftControl), (EngineKey.RightCtrl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }
}
