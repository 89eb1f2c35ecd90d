/*
 * Holds the action maps and control schemes of one set of input actions and builds such a set from
 * JSON. FromJson parses the text, checks the version, then reads each map with its actions and
 * bindings, and the schemes last; an entry it rejects raises an InputAssetException with its
 * place, such as maps[0].actions[2]. The readers at the end settle what counts as missing and what
 * as wrong. The asset also keeps the group mask and device list that maps fall back on, and
 * FilterVersion, which goes up when either is set, here or in a map.
 */
using System.Text.Json;

namespace VaskKrevlin.Engine.Input;

/// <summary>Thrown for an action asset that cannot be read; the message names the place in the file.</summary>
public sealed class InputAssetException(string message) : Exception(message);

/// <summary>
/// A set of action maps and control schemes, usually read from a JSON action asset (the format is
/// written out in the asset file's "format" entry). Making two assets from one file gives two players
/// separate actions; each can then be limited to its own devices.
/// </summary>
public sealed class InputActionAsset
{
    private readonly List<InputActionMap> maps = new();
    private readonly List<InputControlScheme> schemes = new();
    private string? bindingMask;
    private IReadOnlyList<InputDevice>? devices;

    public InputActionAsset(string name = "Actions", InputSystem? system = null)
    {
        Name = name;
        System = system ?? InputSystem.Current;
    }

    public string Name { get; }

    public int Version { get; init; } = 1;

    public InputSystem System { get; }

    public IReadOnlyList<InputActionMap> ActionMaps => maps;

    public IReadOnlyList<InputControlScheme> ControlSchemes => schemes;

    /// <summary>
    /// Part of the cache key for resolved controls: InputBinding.Resolve keeps its list until the
    /// device version or the filter version it is given changes. This starts at 0 and a binding's
    /// stored version at -1, so the first resolve does the search.
    /// </summary>
    internal int FilterVersion { get; private set; }

    /// <summary>Only bindings in this group (or with no group) count, in every map that sets none of its own.</summary>
    public string? BindingMask
    {
        get => bindingMask;
        set
        {
            bindingMask = string.IsNullOrEmpty(value) ? null : value;
            Touch();
        }
    }

    /// <summary>Only these devices count; null for every device of the input system.</summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => devices;
        set
        {
            // The copy keeps the filter fixed between sets: a caller changing its own list later
            // would not raise FilterVersion, and bindings would go on using controls resolved for
            // the old list. An empty list is not null and allows no device.
            devices = value?.ToArray();
            Touch();
        }
    }

    public InputActionMap AddMap(string name, Guid id = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // FindMap ignores case, so "player" is refused once "Player" exists.
        if (FindMap(name) != null)
        {
            throw new ArgumentException($"The asset {Name} already has a map named {name}.", nameof(name));
        }

        var map = new InputActionMap(this, name, id);
        maps.Add(map);
        return map;
    }

    public InputControlScheme AddControlScheme(string name, string bindingGroup, params (string Path, bool Optional)[] devices)
    {
        var scheme = new InputControlScheme(name, bindingGroup, devices);
        schemes.Add(scheme);
        return scheme;
    }

    public InputActionMap? FindMap(string name) =>
        maps.Find(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    public InputControlScheme? FindControlScheme(string name) =>
        schemes.Find(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>"Map/Action" or an action name searched in every map.</summary>
    public InputAction? FindAction(string nameOrPath)
    {
        // Only the first slash splits: "Player/Jump" asks the map Player for Jump, and "A/B/C"
        // asks A for "B/C". With no slash, or one at index 0, the whole text is taken as an action
        // name.
        var slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            return FindMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
        }

        // Maps are searched in the order they were added, so a name used in several maps gives the
        // action of the earliest one.
        foreach (var m in maps)
        {
            var a = m.FindAction(nameOrPath);
            if (a != null)
            {
                return a;
            }
        }

        return null;
    }

    /// <summary>Limits every map to the scheme's binding group; null lifts the limit.</summary>
    public void SetControlScheme(string? scheme)
    {
        if (scheme == null)
        {
            BindingMask = null;
            return;
        }

        // A scheme's name and its group may differ, and the group is what bindings list. An
        // unknown name throws before the assignment, which leaves the old mask in force. The
        // scheme's device requirements are not applied here; Devices is set separately.
        BindingMask = (FindControlScheme(scheme) ?? throw new ArgumentException($"The asset {Name} has no control scheme {scheme}.", nameof(scheme))).BindingGroup;
    }

    public void Enable()
    {
        foreach (var m in maps)
        {
            m.Enable();
        }
    }

    public void Disable()
    {
        foreach (var m in maps)
        {
            m.Disable();
        }
    }

    internal void Touch() => FilterVersion++;

    /// <summary>
    /// Errors in the content carry the file name without its folder. A file that cannot be read
    /// raises the exception of File.ReadAllText, not an InputAssetException.
    /// </summary>
    public static InputActionAsset FromJsonFile(string path, InputSystem? system = null) =>
        FromJson(File.ReadAllText(path), system, Path.GetFileName(path));

    /// <summary>Reads an action asset; an error names the place that is wrong.</summary>
    public static InputActionAsset FromJson(string json, InputSystem? system = null, string source = "action asset")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InputAssetException($"{source}: not valid JSON ({e.Message})");
        }

        // GetString hands out strings of its own, so the finished asset needs nothing from the
        // disposed document. Items reads lazily and has to be used up inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InputAssetException($"{source}: the top level must be an object.");
            }

            // A missing version, or one that is not a number, counts as 1.
            var version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 1;
            if (version != 1)
            {
                throw new InputAssetException($"{source}: version {version} is not supported (expected 1).");
            }

            var asset = new InputActionAsset(Str(root, "name", "Actions"), system) { Version = version };
            foreach (var (mapJson, mi) in Items(root, "maps", source, required: true))
            {
                var where = $"{source}: maps[{mi}]";
                var map = asset.AddMapChecked(Req(mapJson, "name", where), IdOf(mapJson, where), where);
                foreach (var (a, ai) in Items(mapJson, "actions", where, required: false))
                {
                    var at = $"{where}.actions[{ai}]";
                    var name = Req(a, "name", at);
                    if (map.FindAction(name) != null)
                    {
                        throw new InputAssetException($"{at}: the action {name} is declared twice.");
                    }

                    map.AddAction(name, ParseType(Str(a, "type", "Value"), at), Str(a, "expectedControlType", ""),
                        Str(a, "interactions", ""), Bool(a, "initialStateCheck", at), IdOf(a, at));
                }

                // Actions are read first because each binding names its action, which must already
                // be in the map; the order of the two lists in the JSON does not matter.
                foreach (var (b, bi) in Items(mapJson, "bindings", where, required: false))
                {
                    var bt = $"{where}.bindings[{bi}]";
                    var actionName = Req(b, "action", bt);
                    var action = map.FindAction(actionName) ?? throw new InputAssetException($"{bt}: the map has no action {actionName}.");
                    action.AttachBinding(ReadBinding(b, bt));
                }
            }

            foreach (var (s, si) in Items(root, "controlSchemes", source, required: false))
            {
                var st = $"{source}: controlSchemes[{si}]";
                var name = Req(s, "name", st);
                var reqs = new List<(string, bool)>();
                foreach (var (d, di) in Items(s, "devices", st, required: false))
                {
                    reqs.Add((Req(d, "path", $"{st}.devices[{di}]"), Bool(d, "optional", st)));
                }

                asset.AddControlScheme(name, Str(s, "bindingGroup", name), reqs.ToArray());
            }

            return asset;
        }
    }

    private InputActionMap AddMapChecked(string name, Guid id, string where)
    {
        // Checked ahead of AddMap's own test, so that a duplicate is reported with its place in
        // the asset and not as an ArgumentException.
        if (FindMap(name) != null)
        {
            throw new InputAssetException($"{where}: the map {name} is declared twice.");
        }

        return AddMap(name, id);
    }

    private static InputBinding ReadBinding(JsonElement b, string where)
    {
        var composite = b.TryGetProperty("composite", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
        if (composite != null)
        {
            if (!composite.Equals("1DAxis", StringComparison.OrdinalIgnoreCase) && !composite.Equals("2DVector", StringComparison.OrdinalIgnoreCase))
            {
                throw new InputAssetException($"{where}: unknown composite \"{composite}\" (1DAxis or 2DVector).");
            }

            var binding = new InputBinding(string.Empty, Str(b, "groups", ""), Str(b, "name", composite), IdOf(b, where))
            {
                Composite = composite,
                Parameters = Str(b, "parameters", ""),
            };
            // The same roles as in InputComposites.Parts, where the role picks the side a part
            // drives. An unknown role would have no side there, so it is refused here.
            var allowed = composite.Equals("1DAxis", StringComparison.OrdinalIgnoreCase)
                ? new[] { "negative", "positive" }
                : new[] { "up", "down", "left", "right" };
            foreach (var (p, pi) in Items(b, "parts", where, required: false))
            {
                var pt = $"{where}.parts[{pi}]";
                var part = Req(p, "part", pt);
                if (!allowed.Contains(part, StringComparer.OrdinalIgnoreCase))
                {
                    throw new InputAssetException($"{pt}: a {composite} has no part \"{part}\" ({string.Join(", ", allowed)}).");
                }

                // A part without groups keeps an empty group list; InputBinding.MatchesGroup then
                // uses the groups of the composite, which AddPart sets as its owner.
                binding.AddPart(new InputBinding(Req(p, "path", pt), Str(p, "groups", ""), part, IdOf(p, pt)));
            }

            return binding;
        }

        return new InputBinding(Req(b, "path", where), Str(b, "groups", ""), Str(b, "name", ""), IdOf(b, where))
        {
            Interactions = Str(b, "interactions", ""),
            Processors = Str(b, "processors", ""),
        };
    }

    /// <summary>
    /// Case and hyphens are dropped before the match, so "Pass-Through" and "PassThrough" both
    /// become "passthrough".
    /// </summary>
    private static InputActionType ParseType(string text, string where) =>
        text.Replace("-", string.Empty, StringComparison.Ordinal).ToLowerInvariant() switch
        {
            "value" => InputActionType.Value,
            "button" => InputActionType.Button,
            "passthrough" => InputActionType.PassThrough,
            _ => throw new InputAssetException($"{where}: unknown action type \"{text}\" (Value, Button or PassThrough)."),
        };

    /// <summary>
    /// Yields each object with its index, for error messages. As an iterator it does its checks
    /// while the loop runs, so a bad third entry is reported after the first two have been handled.
    /// A missing or null list acts as an empty one unless required; a required list may still be
    /// empty.
    /// </summary>
    private static IEnumerable<(JsonElement, int)> Items(JsonElement obj, string name, string where, bool required)
    {
        if (!obj.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null)
        {
            if (required)
            {
                throw new InputAssetException($"{where}: \"{name}\" is missing.");
            }

            yield break;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new InputAssetException($"{where}: \"{name}\" must be a list.");
        }

        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new InputAssetException($"{where}: {name}[{i}] must be an object.");
            }

            yield return (item, i++);
        }
    }

    /// <summary>
    /// A value of another type is treated like a missing one: "groups": 5 gives the fallback, not
    /// an error.
    /// </summary>
    private static string Str(JsonElement obj, string name, string fallback) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    /// <summary>
    /// Str turns a non-string into the empty fallback, so a number is also reported as missing or
    /// empty, as is text made of spaces.
    /// </summary>
    private static string Req(JsonElement obj, string name, string where)
    {
        var s = Str(obj, name, string.Empty);
        return string.IsNullOrWhiteSpace(s) ? throw new InputAssetException($"{where}: \"{name}\" is missing or empty.") : s;
    }

    /// <summary>
    /// Stricter than Str: a missing entry gives false, but null, 1 or a quoted "true" raises an
    /// error.
    /// </summary>
    private static bool Bool(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v))
        {
            return false;
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InputAssetException($"{where}: \"{name}\" must be true or false."),
        };
    }

    /// <summary>
    /// Guid.Empty stands for no id. InputActionMap and InputBinding replace it with a new one, so
    /// their entries without an id get different ids on each load.
    /// </summary>
    private static Guid IdOf(JsonElement obj, string where)
    {
        var s = Str(obj, "id", string.Empty);
        if (s.Length == 0)
        {
            return Guid.Empty;
        }

        return Guid.TryParse(s, out var g) ? g : throw new InputAssetException($"{where}: \"id\" is not a UUID ({s}).");
    }
}
