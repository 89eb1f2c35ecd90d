using System.Numerics;

namespace VaskKrevlin.Engine.Input;

/// <summary>
/// A device whose state is written by a backend (the real devices) or by a test (virtual devices);
/// actions read it through its controls.
/// </summary>
public abstract class InputDevice
{
    private readonly List<InputControl> controls = new();

    protected InputDevice(string name, params string[] layouts)
    {
        Name = name;
        Layouts = layouts;
    }

    /// <summary>Unique among the devices of one input system, for example "Gamepad1".</summary>
    public string Name { get; internal set; }

    /// <summary>The layout names a binding path can use for this device, the narrowest first.</summary>
    public IReadOnlyList<string> Layouts { get; }

    public string Layout => Layouts[0];

    public IReadOnlyList<InputControl> Controls => controls;

    /// <summary>The input system the device was added to; null while detached.</summary>
    public InputSystem? System { get; internal set; }

    public bool IsAdded => System != null;

    public InputControl? FindControl(string relativePath) =>
        controls.Find(c => string.Equals(c.RelativePath, relativePath, StringComparison.OrdinalIgnoreCase));

    public bool HasLayout(string layout)
    {
        foreach (var l in Layouts)
        {
            if (string.Equals(l, layout, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    protected InputControl AddButton(string path, Func<bool> pressed, params string[] usages) =>
        Add(path, InputControlType.Button, () => new Vector2(pressed() ? 1f : 0f, 0f), usages);

    protected InputControl AddAxis(string path, Func<float> value) =>
        Add(path, InputControlType.Axis, () => new Vector2(value(), 0f), null);

    /// <summary>A stick-like control plus x, y and the four half-axis directions under it.</summary>
    protected void AddStick(string path, Func<Vector2> value)
    {
        Add(path, InputControlType.Vector2, value, null);
        AddAxis(path + "/x", () => value().X);
        AddAxis(path + "/y", () => value().Y);
        AddAxis(path + "/up", () => MathF.Max(0f, value().Y));
        AddAxis(path + "/down", () => MathF.Max(0f, -value().Y));
        AddAxis(path + "/left", () => MathF.Max(0f, -value().X));
        AddAxis(path + "/right", () => MathF.Max(0f, value().X));
    }

    protected InputControl AddVector2(string path, Func<Vector2> value)
    {
        var control = Add(path, InputControlType.Vector2, value, null);
        AddAxis(path + "/x", () => value().X);
        AddAxis(path + "/y", () => value().Y);
        return control;
    }

    private InputControl Add(string path, InputControlType type, Func<Vector2> read, string[]? usages)
    {
        var control = new InputControl(this, path, type, read, usages);
        controls.Add(control);
        return control;
    }

    public override string ToString() => $"{Name} ({Layout})";
}
