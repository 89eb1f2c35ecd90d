using System.Numerics;

namespace VaskKrevlin.Engine.Input;

public enum InputControlType
{
    Button,
    Axis,
    Vector2,
}

/// <summary>
/// One readable part of a device: a key, a button, an axis or a stick. Axes and buttons read into X.
/// Controls are views over the device's state, so a device only has to store its raw values.
/// </summary>
public sealed class InputControl
{
    private readonly Func<Vector2> read;

    internal InputControl(InputDevice device, string path, InputControlType type, Func<Vector2> read, string[]? usages)
    {
        Device = device;
        RelativePath = path;
        ControlType = type;
        this.read = read;
        Usages = usages ?? [];
        Segments = path.Split('/');
        Name = Segments[^1];
    }

    public InputDevice Device { get; }

    /// <summary>Last segment, for example "x" of "leftStick/x".</summary>
    public string Name { get; }

    /// <summary>Path inside the device, for example "leftStick/x".</summary>
    public string RelativePath { get; }

    /// <summary>"/Gamepad1/leftStick/x".</summary>
    public string Path => $"/{Device.Name}/{RelativePath}";

    public InputControlType ControlType { get; }

    /// <summary>Roles such as "Submit" or "Cancel" that bindings can ask for with {Usage}.</summary>
    public IReadOnlyList<string> Usages { get; }

    internal string[] Segments { get; }

    public Vector2 ReadVector2() => read();

    public float ReadValue() => read().X;

    /// <summary>How far the control is from rest: |x| for buttons and axes, the length for sticks.</summary>
    public float Magnitude
    {
        get
        {
            var v = read();
            return ControlType == InputControlType.Vector2 ? v.Length() : MathF.Abs(v.X);
        }
    }

    public bool IsPressed => Magnitude >= InputSystem.DefaultPressPoint;

    public override string ToString() => Path;
}
