using System.Numerics;

namespace VaskKrevlin.Engine.Input;

/// <summary>
/// One binding of an action: a control path such as "&lt;Keyboard&gt;/space", or a composite ("1DAxis",
/// "2DVector") whose parts are bindings of their own. Groups name the control schemes it belongs to.
/// </summary>
public sealed class InputBinding
{
    private readonly List<InputBinding> parts = new();
    private List<InputControl> controls = new();
    private (int Devices, int Filter) resolvedVersion = (-1, -1);

    public InputBinding(string path, string groups = "", string? name = null, Guid id = default)
    {
        Path = path ?? string.Empty;
        Groups = groups ?? string.Empty;
        Name = name ?? string.Empty;
        Id = id == Guid.Empty ? Guid.NewGuid() : id;
        GroupList = SplitGroups(Groups);
    }

    public Guid Id { get; }

    /// <summary>Composite name ("Keyboard") or part role ("negative", "up").</summary>
    public string Name { get; }

    public string Path { get; }

    /// <summary>Scheme groups separated by ';' (empty entries ignored).</summary>
    public string Groups { get; }

    public IReadOnlyList<string> GroupList { get; }

    public string Interactions { get; init; } = string.Empty;

    public string Processors { get; init; } = string.Empty;

    /// <summary>"1DAxis" or "2DVector" for a composite, null for a plain path binding.</summary>
    public string? Composite { get; init; }

    /// <summary>Composite settings, for example "mode=Analog" for a 2DVector.</summary>
    public string Parameters { get; init; } = string.Empty;

    public bool IsComposite => Composite != null;

    public bool IsPartOfComposite => Owner != null;

    public InputBinding? Owner { get; private set; }

    public IReadOnlyList<InputBinding> Parts => parts;

    public InputAction? Action { get; internal set; }

    internal void AddPart(InputBinding part)
    {
        part.Owner = this;
        parts.Add(part);
    }

    public static IReadOnlyList<string> SplitGroups(string groups) =>
        groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>A binding with no groups belongs to every scheme; otherwise it must list the masked group.</summary>
    internal bool MatchesGroup(string? mask)
    {
        if (string.IsNullOrEmpty(mask))
        {
            return true;
        }

        var groups = GroupList.Count == 0 && Owner != null ? Owner.GroupList : GroupList;
        if (groups.Count == 0)
        {
            return true;
        }

        foreach (var g in groups)
        {
            if (string.Equals(g, mask, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The controls this path binding reads on the given devices (cached until devices or the filter change).</summary>
    internal List<InputControl> Resolve(InputSystem system, IReadOnlyList<InputDevice>? allowedDevices, int filterVersion)
    {
        var version = (system.DeviceVersion, filterVersion);
        if (version == resolvedVersion && ReferenceEquals(system, resolvedSystem))
        {
            return controls;
        }

        resolvedVersion = version;
        resolvedSystem = system;
        controls = new List<InputControl>();
        foreach (var device in system.Devices)
        {
            if (allowedDevices != null && !allowedDevices.Contains(device))
            {
                continue;
            }

            controls.AddRange(ControlPath.Match(Path, device));
        }

        return controls;
    }

    private InputSystem? resolvedSystem;

    public override string ToString() => IsComposite ? $"{Composite} {Name}" : IsPartOfComposite ? $"{Name}: {Path}" : Path;
}

/// <summary>What a binding reads right now: its value, how far from rest, and the control that drives it.</summary>
internal readonly record struct BindingReading(Vector2 Value, float Magnitude, InputControl? Control, object? Key = null);
