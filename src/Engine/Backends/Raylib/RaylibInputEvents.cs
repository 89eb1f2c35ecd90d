using System.Numerics;
using System.Text;
using Raylib_cs;

namespace VaskKrevlin.Engine.Backends.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// Every press and release of the window's keys, mouse buttons and gamepad buttons between two frames. raylib keeps
/// only the state at its last poll, so a click or tap that goes down and up inside one frame would never be seen; the
/// window host therefore polls again while it waits for the next frame, <see cref="Capture"/> runs after every poll
/// (and also drains raylib's queue of pressed keys, which keeps a key tapped inside one poll), and
/// <see cref="BeginFrame"/> hands the frame what happened since the last one. The game's devices and the interface
/// read input only from here, never from raylib's own "pressed this frame" calls, which the extra polls would skew.
/// </summary>
public sealed class RaylibInputEvents
{
    private const int KeyCount = 512;
    private const int MouseButtonCount = 3;
    private const int PadCount = 4;
    private const int PadButtonCount = 18;

    private readonly Switches keys = new(KeyCount);
    private readonly Switches mouse = new(MouseButtonCount);
    private readonly Switches pads = new(PadCount * PadButtonCount);
    private readonly bool[] keyRepeated = new bool[KeyCount];
    private readonly bool[] keyRepeatedFrame = new bool[KeyCount];
    private readonly StringBuilder typed = new();
    private readonly List<int> keyQueue = new(8);
    private Vector2 wheel;
    private Vector2 delta;
    private RawClicks? rawClicks;
    private bool rawTried;

    /// <summary>The raylib keys the game and the interface read; only these are followed.</summary>
    public static readonly KeyboardKey[] TrackedKeys = BuildTrackedKeys();

    /// <summary>Characters typed since the last frame, in order.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>Wheel movement since the last frame, in notches.</summary>
    public Vector2 Scroll { get; private set; }

    /// <summary>Mouse movement since the last frame, screen pixels (y down, as raylib reports it).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Reads raylib's state after one of its polls and records what changed since the previous one.</summary>
    public void Capture()
    {
        keyQueue.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            keyQueue.Add(k);
        }

        foreach (var key in TrackedKeys)
        {
            ObserveKey(key, RL.IsKeyDown(key), keyQueue.Contains((int)key), RL.IsKeyPressedRepeat(key));
        }

        if (!rawTried)
        {
            rawTried = true;
            rawClicks = RawClicks.TryOpen();
        }

        rawClicks?.Drain(InsideFocusedWindow());
        for (var b = 0; b < MouseButtonCount; b++)
        {
            var pressedNow = mouse.Observe(b, RL.IsMouseButtonDown((MouseButton)b), pressQueued: false);
            if (rawClicks != null && rawClicks.Settle(b, pressedNow, mouse.Down(b)))
            {
                mouse.Tap(b);
            }
        }

        for (var pad = 0; pad < PadCount; pad++)
        {
            var available = RL.IsGamepadAvailable(pad);
            for (var b = 0; b < PadButtonCount; b++)
            {
                pads.Observe(pad * PadButtonCount + b, available && RL.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)b), pressQueued: false);
            }
        }

        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c >= 32)
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }

        wheel += RL.GetMouseWheelMoveV();
        delta += RL.GetMouseDelta();
    }

    /// <summary>One poll's reading of a key (the raylib calls stay in <see cref="Capture"/>; tests feed readings here).</summary>
    internal void ObserveKey(KeyboardKey key, bool down, bool queued, bool repeated = false)
    {
        var index = Index(key);
        if (index < 0)
        {
            return;
        }

        keys.Observe(index, down, queued);
        if (repeated)
        {
            keyRepeated[index] = true;
        }
    }

    /// <summary>Starts a frame: what was recorded since the last call becomes this frame's input.</summary>
    public void BeginFrame()
    {
        keys.BeginFrame();
        mouse.BeginFrame();
        pads.BeginFrame();
        Array.Copy(keyRepeated, keyRepeatedFrame, KeyCount);
        Array.Clear(keyRepeated);
        TypedText = typed.Length == 0 ? string.Empty : typed.ToString();
        typed.Clear();
        Scroll = wheel;
        MouseDelta = delta;
        wheel = Vector2.Zero;
        delta = Vector2.Zero;
    }

    /// <summary>Down at the latest poll, or pressed at any time since the last frame (a tap counts for one frame).</summary>
    public bool IsKeyHeld(KeyboardKey key) => keys.Held(Index(key));

    public bool WasKeyPressed(KeyboardKey key) => keys.Pressed(Index(key));

    /// <summary>
    /// Down at any poll since the last frame, even if already up again. A modifier asks this: a quick chord
    /// (Shift down, Tab down and up, Shift up) can release Shift in the same frame that sees Tab go down.
    /// </summary>
    public bool WasKeyDownThisFrame(KeyboardKey key) => keys.DownThisFrame(Index(key));

    public bool WasKeyRepeated(KeyboardKey key) => Index(key) is var i and >= 0 && keyRepeatedFrame[i];

    public bool IsMouseButtonDown(MouseButton button) => mouse.Down((int)button);

    public bool IsMouseButtonHeld(MouseButton button) => mouse.Held((int)button);

    public bool WasMouseButtonPressed(MouseButton button) => mouse.Pressed((int)button);

    public bool WasMouseButtonReleased(MouseButton button) => mouse.Released((int)button);

    public bool IsGamepadButtonHeld(int pad, Raylib_cs.GamepadButton button) => pads.Held(PadIndex(pad, button));

    public bool WasGamepadButtonPressed(int pad, Raylib_cs.GamepadButton button) => pads.Pressed(PadIndex(pad, button));

    private static bool InsideFocusedWindow()
    {
        if (!RL.IsWindowFocused())
        {
            return false;
        }

        var p = RL.GetMousePosition();
        return p.X >= 0 && p.Y >= 0 && p.X < RL.GetScreenWidth() && p.Y < RL.GetScreenHeight();
    }

    private static int Index(KeyboardKey key) => (int)key is >= 0 and < KeyCount ? (int)key : -1;

    private static int PadIndex(int pad, Raylib_cs.GamepadButton button) =>
        pad is >= 0 and < PadCount && (int)button is >= 0 and < PadButtonCount ? pad * PadButtonCount + (int)button : -1;

    private static KeyboardKey[] BuildTrackedKeys()
    {
        var set = new HashSet<KeyboardKey>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) set.Add(k);
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) set.Add(k);
        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++) set.Add(k);
        set.UnionWith([
            KeyboardKey.Space, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Escape, KeyboardKey.Tab, KeyboardKey.Backspace,
            KeyboardKey.Delete, KeyboardKey.Home, KeyboardKey.End, KeyboardKey.PageUp, KeyboardKey.PageDown,
            KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
            KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl,
            KeyboardKey.LeftAlt, KeyboardKey.RightAlt, KeyboardKey.LeftSuper, KeyboardKey.RightSuper,
        ]);
        return set.ToArray();
    }

    /// <summary>Down state, and presses and releases since the last frame, of a set of buttons.</summary>
    internal sealed class Switches
    {
        private readonly bool[] down;
        private readonly bool[] pressed;
        private readonly bool[] released;
        private readonly bool[] framePressed;
        private readonly bool[] frameReleased;

        public Switches(int count)
        {
            down = new bool[count];
            pressed = new bool[count];
            released = new bool[count];
            framePressed = new bool[count];
            frameReleased = new bool[count];
        }

        /// <summary>
        /// One poll's reading; true when it is a press. A press the poll's own queue reports while the button is already
        /// up again went down and up inside that poll: it counts as a press and a release.
        /// </summary>
        public bool Observe(int index, bool isDown, bool pressQueued)
        {
            var press = false;
            if (isDown && !down[index])
            {
                pressed[index] = press = true;
            }
            else if (!isDown && down[index])
            {
                released[index] = true;
            }
            else if (pressQueued && !isDown)
            {
                Tap(index);
                press = true;
            }

            down[index] = isDown;
            return press;
        }

        /// <summary>A press and its release that the polled state never showed.</summary>
        public void Tap(int index)
        {
            pressed[index] = true;
            released[index] = true;
        }

        public void BeginFrame()
        {
            Array.Copy(pressed, framePressed, pressed.Length);
            Array.Copy(released, frameReleased, released.Length);
            Array.Clear(pressed);
            Array.Clear(released);
        }

        public bool Down(int index) => index >= 0 && down[index];

        public bool Held(int index) => index >= 0 && (down[index] || framePressed[index]);

        public bool DownThisFrame(int index) => index >= 0 && (down[index] || framePressed[index] || frameReleased[index]);

        public bool Pressed(int index) => index >= 0 && framePressed[index];

        public bool Released(int index) => index >= 0 && frameReleased[index];
    }

    /// <summary>
    /// Matches raw X11 presses against the presses raylib's polls showed. The two come over different connections, so
    /// either may be a poll ahead; a raw press that raylib has still not shown a few polls later, with the button up,
    /// was a press and release delivered together, and becomes a tap.
    /// </summary>
    internal sealed class RawClicks
    {
        private const int SettlePolls = 3;
        private const int CreditPolls = 60;

        private readonly X11RawButtons? source;
        private readonly int[] presses = new int[MouseButtonCount];
        private readonly int[] unmatched = new int[MouseButtonCount];
        private readonly int[] unmatchedAge = new int[MouseButtonCount];
        private readonly int[] credit = new int[MouseButtonCount];
        private readonly int[] creditAge = new int[MouseButtonCount];

        private RawClicks(X11RawButtons? source) => this.source = source;

        public static RawClicks? TryOpen() => X11RawButtons.TryOpen() is { } source ? new RawClicks(source) : null;

        /// <summary>For tests: raw presses are given by <see cref="Add"/>.</summary>
        internal static RawClicks ForTests() => new(null);

        /// <summary>Takes the raw events since the last poll; those outside the focused window are dropped.</summary>
        public void Drain(bool insideWindow)
        {
            Array.Clear(presses);
            source?.Drain(presses);
            if (!insideWindow)
            {
                return;
            }

            for (var b = 0; b < MouseButtonCount; b++)
            {
                Add(b, presses[b]);
            }
        }

        internal void Add(int button, int rawPresses)
        {
            for (var i = 0; i < rawPresses; i++)
            {
                if (credit[button] > 0)
                {
                    // raylib showed this press before the raw event came in.
                    credit[button]--;
                }
                else
                {
                    unmatched[button]++;
                }
            }
        }

        /// <summary>One poll's outcome for a button; true when a raw press turned out to be a tap raylib missed.</summary>
        public bool Settle(int button, bool raylibPressed, bool raylibDown)
        {
            if (raylibPressed)
            {
                if (unmatched[button] > 0)
                {
                    unmatched[button]--;
                }
                else
                {
                    credit[button]++;
                    creditAge[button] = 0;
                }
            }

            if (credit[button] > 0 && ++creditAge[button] > CreditPolls)
            {
                // A press raylib saw but no raw event ever matched (a device that sends none): forget it.
                credit[button] = 0;
            }

            if (unmatched[button] == 0)
            {
                unmatchedAge[button] = 0;
                return false;
            }

            if (raylibDown || ++unmatchedAge[button] < SettlePolls)
            {
                return false;
            }

            unmatched[button]--;
            unmatchedAge[button] = 0;
            return true;
        }
    }
}
