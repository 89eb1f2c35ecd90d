namespace VaskKrevlin.Engine.Input;

/// <summary>A control scheme: the binding group it selects and the devices it needs.</summary>
public sealed class InputControlScheme
{
    public InputControlScheme(string name, string bindingGroup, IReadOnlyList<(string Path, bool Optional)> devices)
    {
        Name = name;
        BindingGroup = string.IsNullOrEmpty(bindingGroup) ? name : bindingGroup;
        DeviceRequirements = devices;
    }

    public string Name { get; }

    public string BindingGroup { get; }

    /// <summary>Device paths such as "&lt;Keyboard&gt;", each required or optional.</summary>
    public IReadOnlyList<(string Path, bool Optional)> DeviceRequirements { get; }

    /// <summary>True when every required device layout is among the devices.</summary>
    public bool SupportsDevices(IEnumerable<InputDevice> devices)
    {
        var list = devices.ToList();
        foreach (var (path, optional) in DeviceRequirements)
        {
            if (optional)
            {
                continue;
            }

            var layout = path.Trim().TrimStart('<').Split('>')[0];
            if (!list.Any(d => layout == "*" || d.HasLayout(layout)))
            {
                return false;
            }
        }

        return true;
    }

    public override string ToString() => Name;
}
