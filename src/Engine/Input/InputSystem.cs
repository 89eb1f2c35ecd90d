using System.Diagnostics;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Input;

public enum InputDeviceChange
{
    Added,
    Removed,
}

/// <summary>
/// The connected devices and the actions that read them. Once per frame, before the scene steps,
/// <see cref="Update()"/> polls the backend and runs every enabled action, which raises its phase callbacks.
/// </summary>
public sealed class InputSystem
{
    public const float DefaultPressPoint = 0.5f;
    public const float DefaultReleasePoint = 0.375f;
    public const int MaxGamepads = 2;

    private readonly List<InputDevice> devices = new();
    private readonly List<Gamepad> gamepads = new();
    private readonly List<InputAction> enabledActions = new();
    private readonly List<InputAction> processing = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>The process's input system; tests make their own.</summary>
    public static InputSystem Current { get; } = new();

    public IInputBackend? Backend { get; set; }

    public IReadOnlyList<InputDevice> Devices => devices;

    public Keyboard? Keyboard => First<Keyboard>();

    public Mouse? Mouse => First<Mouse>();

    public Touchscreen? Touchscreen => First<Touchscreen>();

    /// <summary>Connected gamepads by slot order (index 0 first); at most two.</summary>
    public IReadOnlyList<Gamepad> Gamepads => gamepads;

    /// <summary>Time of the last update in seconds on the system's clock (real time since it was made, unless the caller gives times).</summary>
    public double Time { get; private set; }

    /// <summary>Counts updates; "this frame" questions compare against it.</summary>
    public long UpdateCount { get; private set; }

    /// <summary>Changes whenever a device is added or removed, so bindings know to look their controls up again.</summary>
    internal int DeviceVersion { get; private set; }

    public event Action<InputDevice, InputDeviceChange>? DeviceChanged;

    /// <summary>Where update times come from; by default real seconds since this system was made. Set it to share a clock with the scene.</summary>
    public Func<double>? TimeSource { get; set; }

    public double Now => TimeSource?.Invoke() ?? clock.Elapsed.TotalSeconds;

    /// <summary>Adds a device (real or virtual). A third gamepad is refused: the game has two gamepad slots.</summary>
    public T AddDevice<T>(T device) where T : InputDevice
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.System == this)
        {
            return device;
        }

        if (device.System != null)
        {
            throw new InvalidOperationException($"{device.Name} belongs to another input system.");
        }

        if (device is Gamepad pad)
        {
            if (gamepads.Count >= MaxGamepads)
            {
                throw new InvalidOperationException($"At most {MaxGamepads} gamepads can be connected.");
            }

            pad.Index = gamepads.Count == 0 || gamepads[0].Index != 0 ? 0 : 1;
            gamepads.Add(pad);
            gamepads.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        }

        device.Name = UniqueName(device.Name);
        device.System = this;
        devices.Add(device);
        DeviceVersion++;
        DeviceChanged?.Invoke(device, InputDeviceChange.Added);
        return device;
    }

    public void RemoveDevice(InputDevice device)
    {
        if (device == null || device.System != this)
        {
            return;
        }

        devices.Remove(device);
        if (device is Gamepad pad)
        {
            gamepads.Remove(pad);
        }

        device.System = null;
        DeviceVersion++;
        DeviceChanged?.Invoke(device, InputDeviceChange.Removed);
    }

    public Gamepad? GetGamepad(int index)
    {
        foreach (var pad in gamepads)
        {
            if (pad.Index == index)
            {
                return pad;
            }
        }

        return null;
    }

    // Looked up every frame by the game's input, so without an iterator or a closure.
    private T? First<T>() where T : InputDevice
    {
        foreach (var device in devices)
        {
            if (device is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>One frame of input at the system clock's time.</summary>
    public void Update() => Update(Now);

    /// <summary>Polls the backend and runs every enabled action at the given time (seconds).</summary>
    public void Update(double time)
    {
        try
        {
            Backend?.Poll(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Input] Device poll");
        }

        Time = time;
        UpdateCount++;
        processing.Clear();
        processing.AddRange(enabledActions);
        foreach (var action in processing)
        {
            action.Sample();
        }

        foreach (var action in processing)
        {
            if (action.Enabled)
            {
                action.Process(time);
            }
        }
    }

    internal void OnActionEnabled(InputAction action)
    {
        if (!enabledActions.Contains(action))
        {
            enabledActions.Add(action);
        }
    }

    internal void OnActionDisabled(InputAction action) => enabledActions.Remove(action);

    private string UniqueName(string name)
    {
        if (devices.All(d => !string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            return name;
        }

        for (var i = 1; ; i++)
        {
            var candidate = name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (devices.All(d => !string.Equals(d.Name, candidate, StringComparison.OrdinalIgnoreCase)))
            {
                return candidate;
            }
        }
    }
}
