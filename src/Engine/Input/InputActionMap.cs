/*
 * Holds the named actions of one map together with a list of bindings. AddAction creates an action
 * and stores it under a name unique in the map, while OnBindingAdded fills the binding list. A
 * mask or device list set here takes the place of the asset's, and setting either raises the
 * asset's filter version so that bindings look up their controls again.
 */
namespace VaskKrevlin.Engine.Input;

public sealed class InputActionMap
{
    private readonly List<InputAction> actions = new();
    private readonly List<InputBinding> bindings = new();
    private string? bindingMask;
    private IReadOnlyList<InputDevice>? devices;

    /// <summary>
    /// Checks no name and does not add itself to the asset; InputActionAsset.AddMap does both.
    /// </summary>
    internal InputActionMap(InputActionAsset asset, string name, Guid id)
    {
        Asset = asset;
        Name = name;
        Id = id == Guid.Empty ? Guid.NewGuid() : id;
    }

    public InputActionAsset Asset { get; }

    public string Name { get; }

    public Guid Id { get; }

    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Every binding of the map in order.</summary>
    public IReadOnlyList<InputBinding> Bindings => bindings;

    /// <summary>
    /// All is true for an empty list, so the count check keeps a map without actions from reporting
    /// itself enabled.
    /// </summary>
    public bool Enabled => actions.Count > 0 && actions.All(a => a.Enabled);

    /// <summary>Only bindings in this group (or with no group) count; null defers to the asset's mask.</summary>
    public string? BindingMask
    {
        get => bindingMask;
        set
        {
            bindingMask = string.IsNullOrEmpty(value) ? null : value;
            Asset.Touch();
        }
    }

    /// <summary>Only these devices count; null defers to the asset's list (null there: every device).</summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => devices;
        set
        {
            devices = value?.ToArray();
            Asset.Touch();
        }
    }

    /// <summary>
    /// The two masks are not combined: with "Gamepad" here and "Keyboard" in the asset, only
    /// Gamepad bindings and those without a group count.
    /// </summary>
    internal string? EffectiveBindingMask => bindingMask ?? Asset.BindingMask;

    /// <summary>
    /// An empty list is not null: it hides the asset's list and lets no device through.
    /// </summary>
    internal IReadOnlyList<InputDevice>? EffectiveDevices => devices ?? Asset.Devices;

    internal InputSystem System => Asset.System;

    public InputAction AddAction(string name, InputActionType type = InputActionType.Value, string expectedControlType = "",
        string interactions = "", bool initialStateCheck = false, Guid id = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Names are compared without case, so "jump" collides with "Jump" and FindAction has at
        // most one match.
        if (FindAction(name) != null)
        {
            throw new ArgumentException($"The map {Name} already has an action named {name}.", nameof(name));
        }

        var action = new InputAction(this, name, type, id)
        {
            ExpectedControlType = expectedControlType ?? string.Empty,
            Interactions = interactions ?? string.Empty,
            InitialStateCheck = initialStateCheck,
        };
        actions.Add(action);
        return action;
    }

    public InputAction? FindAction(string name) =>
        actions.Find(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));

    public InputAction this[string name] =>
        FindAction(name) ?? throw new KeyNotFoundException($"The map {Name} has no action named {name}.");

    public void Enable()
    {
        foreach (var a in actions)
        {
            a.Enable();
        }
    }

    public void Disable()
    {
        foreach (var a in actions)
        {
            a.Disable();
        }
    }

    internal void OnBindingAdded(InputBinding binding) => bindings.Add(binding);

    public override string ToString() => Name;
}
