using System.Numerics;

namespace VaskKrevlin.Engine.Input;

/// <summary>One finger slot of a touchscreen.</summary>
public struct TouchState
{
    public bool Pressed;

    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 Position;

    /// <summary>Where the finger went down.</summary>
    public Vector2 StartPosition;

    /// <summary>The platform's finger id (0 when unknown).</summary>
    public int TouchId;
}

/// <summary>
/// Two finger slots. A finger keeps its slot from press to release; the primary touch is slot 0
/// ("touch0"), the second finger slot 1 ("touch1").
/// </summary>
public sealed class Touchscreen : InputDevice
{
    public const int MaxTouches = 2;
    private readonly TouchState[] touches = new TouchState[MaxTouches];

    public Touchscreen(string name = "Touchscreen")
        : base(name, "Touchscreen", "Pointer")
    {
        AddTouch("primaryTouch", 0);
        for (var i = 0; i < MaxTouches; i++)
        {
            AddTouch($"touch{i}", i);
        }

        AddVector2("position", () => touches[0].Position);
        AddButton("press", () => touches[0].Pressed);
    }

    public TouchState this[int index] => touches[index];

    public TouchState PrimaryTouch => touches[0];

    /// <summary>Puts a finger down, moves it, or lifts it; pressing a free slot records its start position.</summary>
    public void SetTouch(int index, bool pressed, Vector2 position, int touchId = 0)
    {
        if ((uint)index >= MaxTouches)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "A touchscreen has touch slots 0 and 1.");
        }

        ref var t = ref touches[index];
        if (pressed && !t.Pressed)
        {
            t.StartPosition = position;
        }

        t.Pressed = pressed;
        t.Position = position;
        t.TouchId = touchId;
    }

    private void AddTouch(string prefix, int index)
    {
        AddVector2(prefix + "/position", () => touches[index].Position);
        AddVector2(prefix + "/startPosition", () => touches[index].StartPosition);
        AddButton(prefix + "/press", () => touches[index].Pressed);
    }
}
