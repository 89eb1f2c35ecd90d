/*
 * Keeps the pressed state of each bindable key in one bool array and publishes it as named button
 * controls. The constructor registers a control per key, then the combined modifiers and "anyKey";
 * their lambdas read the array when called, so a later write needs no new registration. State
 * enters through SetKey or the indexer and holds until it is overwritten or ReleaseAll clears it.
 */
namespace VaskKrevlin.Engine.Input;

/// <summary>Keys the game can bind; binding paths use these names with a lower-case first letter ("leftArrow").</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public sealed class Keyboard : InputDevice
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    /// <summary>
    /// Indexed by the key's enum value, which works because the values run from 0 without gaps.
    /// Slot 0 (None) stays false, since the setter ignores it, so "anyKey" can scan the whole
    /// array.
    /// </summary>
    private readonly bool[] down = new bool[Enum.GetValues<Key>().Length];

    public Keyboard(string name = "Keyboard")
        : base(name, "Keyboard")
    {
        foreach (var key in AllKeys)
        {
            var k = key;
            var usages = k switch
            {
                Key.Enter => new[] { "Submit" },
                Key.Escape => new[] { "Cancel", "Back" },
                _ => Array.Empty<string>(),
            };
            AddButton(ControlName(k), () => down[(int)k], usages);
        }

        AddButton("shift", () => this[Key.LeftShift] || this[Key.RightShift]);
        AddButton("ctrl", () => this[Key.LeftCtrl] || this[Key.RightCtrl]);
        AddButton("alt", () => this[Key.LeftAlt] || this[Key.RightAlt]);
        AddButton("anyKey", () => Array.IndexOf(down, true) >= 0);
    }

    public static IReadOnlyList<Key> Keys => AllKeys;

    public bool this[Key key]
    {
        get => key != Key.None && down[(int)key];
        set
        {
            if (key != Key.None)
            {
                down[(int)key] = value;
            }
        }
    }

    public bool IsKeyDown(Key key) => this[key];

    public void SetKey(Key key, bool pressed) => this[key] = pressed;

    public void ReleaseAll() => Array.Clear(down);

    /// <summary>"leftArrow" for LeftArrow, "1" for Digit1.</summary>
    public static string ControlName(Key key)
    {
        var name = key.ToString();
        // Cuts the five letters of the prefix, so Digit7 becomes "7"; other names only lose their
        // leading capital, as F1 becomes "f1".
        if (name.StartsWith("Digit", StringComparison.Ordinal))
        {
            return name[5..];
        }

        return char.ToLowerInvariant(name[0]) + name[1..];
    }
}
