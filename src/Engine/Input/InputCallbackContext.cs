using System.Numerics;

namespace VaskKrevlin.Engine.Input;

/// <summary>What an action callback receives.</summary>
public readonly struct InputCallbackContext
{
    internal InputCallbackContext(InputAction action, InputActionPhase phase, double startTime, double time, InputControl? control, Vector2 value)
    {
        Action = action;
        Phase = phase;
        StartTime = startTime;
        Time = time;
        Control = control;
        RawValue = value;
    }

    public InputAction Action { get; }

    public InputActionPhase Phase { get; }

    /// <summary>When the current interaction started (the press, or the control leaving rest).</summary>
    public double StartTime { get; }

    /// <summary>When this phase change happened.</summary>
    public double Time { get; }

    /// <summary>The control that drove the change; null when the action was disabled.</summary>
    public InputControl? Control { get; }

    public bool Started => Phase == InputActionPhase.Started;

    public bool Performed => Phase == InputActionPhase.Performed;

    public bool Canceled => Phase == InputActionPhase.Canceled;

    internal Vector2 RawValue { get; }

    public T ReadValue<T>() where T : struct => InputAction.Convert<T>(RawValue, Action);

    public bool ReadValueAsButton() => InputAction.MagnitudeOf(RawValue, Action) >= InputSystem.DefaultPressPoint;
}
