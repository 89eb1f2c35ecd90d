/*
 * Checks the game's JSON input asset, the refusal of broken ones, gamepad slots and control path
 * matching. GameAssetPath locates the real file, and FromJsonFile or FromJson ties the parsed maps
 * to an InputSystem. Tests that drive it add virtual devices, enable the asset, write control
 * state and call Update with a time of their own before reading actions. Several expectations come
 * straight from that file, so editing its maps, bindings or their order can require changes here.
 */
using System.Numerics;
using VaskKrevlin.Engine.Input;

namespace VaskKrevlin.Engine.Tests.Input;

public class InputAssetTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries towards the root and returns the first match, so
    /// the tests do not depend on the working directory. It throws once there is no parent left.
    /// </summary>
    internal static string GameAssetPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "input", "PlayerInputList.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("assets/input/PlayerInputList.json not found above the test folder.");
    }

    [Fact]
    public void The_game_asset_reads_whole()
    {
        var asset = InputActionAsset.FromJsonFile(GameAssetPath(), new InputSystem());

        Assert.Equal("PlayerInputList", asset.Name);
        Assert.Equal(new[] { "Player", "UI" }, asset.ActionMaps.Select(m => m.Name));
        var player = asset.ActionMaps[0];
        Assert.Equal(
            new[] { "Tap", "Tap2", "Position", "Position2", "Move", "PointerPosition", "PointerPress", "Aim", "Launch", "AbilityActivation" },
            player.Actions.Select(a => a.Name));
        Assert.Equal(19, player.Bindings.Count);
        var tap = player["Tap"];
        Assert.Equal(InputActionType.PassThrough, tap.Type);
        Assert.Equal("Press", tap.Interactions);
        Assert.True(tap.InitialStateCheck);
        Assert.False(player["AbilityActivation"].InitialStateCheck);
        var composite = Assert.Single(player["Move"].Bindings, b => b.IsComposite);
        // The names repeat because two paths serve each direction, and the parts must keep their
        // order.
        Assert.Equal(new[] { "negative", "negative", "positive", "positive" }, composite.Parts.Select(p => p.Name));
        Assert.Equal(new[] { "Touch", "Keyboard&Mouse", "Gamepad" }, asset.ControlSchemes.Select(s => s.Name));
        // Map, action and binding ids go into one list, so an id shared between different kinds
        // fails as well.
        var ids = asset.ActionMaps.SelectMany(m => m.Actions.Select(a => a.Id).Concat(m.Bindings.Select(b => b.Id)).Append(m.Id)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void The_game_asset_drives_move_launch_and_touches_from_virtual_devices()
    {
        var system = new InputSystem();
        var keyboard = system.AddDevice(new Keyboard());
        var screen = system.AddDevice(new Touchscreen());
        var asset = InputActionAsset.FromJsonFile(GameAssetPath(), system);
        var player = asset.FindMap("Player")!;
        var started = new List<(bool First, Vector2 At)>();
        var ended = new List<(bool First, Vector2 At)>();
        // The position is read inside the tap's callback. It must already be current there,
        // although the asset lists Tap before Position, so values have to be updated before
        // callbacks run.
        player["Tap"].Started += _ => started.Add((true, player["Position"].ReadValue<Vector2>()));
        player["Tap"].Canceled += _ => ended.Add((true, player["Position"].ReadValue<Vector2>()));
        player["Tap2"].Started += _ => started.Add((false, player["Position2"].ReadValue<Vector2>()));
        player["Tap2"].Canceled += _ => ended.Add((false, player["Position2"].ReadValue<Vector2>()));
        asset.Enable();

        keyboard[Key.RightArrow] = true;
        screen.SetTouch(0, true, new Vector2(100, 200));
        system.Update(1);
        screen.SetTouch(1, true, new Vector2(300, 700));
        system.Update(2);
        // The second finger moves and lifts in one update. Its cancel must see (310, 690), not the
        // earlier (300, 700), while the first finger stays down and keeps Tap pressed.
        screen.SetTouch(1, false, new Vector2(310, 690));
        system.Update(3);

        Assert.Equal(1f, player["Move"].ReadValue<float>());
        Assert.Equal(new[] { (true, new Vector2(100, 200)), (false, new Vector2(300, 700)) }, started);
        Assert.Equal(new[] { (false, new Vector2(310, 690)) }, ended);
        Assert.True(player["Tap"].IsPressed());
        Assert.Equal(2, asset.FindMap("UI")!["Point"].Bindings.Single().Resolve(system, null, 0).Count);
    }

    /// <summary>
    /// No scheme leaves both ways of moving active, a scheme for one device drops the other, and
    /// Touch drops both. Shift fires the ability in all four rows because its binding belongs to no
    /// scheme.
    /// </summary>
    [Theory]
    [InlineData(null, true, true, true)]
    [InlineData("Gamepad", false, true, true)]
    [InlineData("Keyboard&Mouse", true, false, true)]
    [InlineData("Touch", false, false, true)]
    public void A_control_scheme_keeps_only_its_bindings_and_the_unscoped_ones(string? scheme, bool keyboardMoves, bool padMoves, bool shiftFiresAbility)
    {
        var system = new InputSystem();
        var keyboard = system.AddDevice(new Keyboard());
        var pad = system.AddDevice(new Gamepad());
        var asset = InputActionAsset.FromJsonFile(GameAssetPath(), system);
        asset.SetControlScheme(scheme);
        var player = asset.FindMap("Player")!;
        asset.Enable();
        // A first update with nothing held gives the actions a resting state before the keys
        // change.
        system.Update(0);

        keyboard[Key.D] = true;
        system.Update(1);
        var fromKeyboard = player["Move"].ReadValue<float>();
        // The key must be up before the stick is read, since its 1 would outweigh -0.8.
        keyboard[Key.D] = false;
        pad.LeftStick = new Vector2(-0.8f, 0f);
        system.Update(2);
        var fromPad = player["Move"].ReadValue<float>();
        keyboard[Key.LeftShift] = true;
        system.Update(3);

        Assert.Equal(keyboardMoves ? 1f : 0f, fromKeyboard);
        Assert.Equal(padMoves ? -0.8f : 0f, fromPad);
        // True just for the latest update, so it has to be checked before another one runs.
        Assert.Equal(shiftFiresAbility, player["AbilityActivation"].WasPerformedThisFrame());
    }

    [Fact]
    public void Two_copies_of_an_asset_limited_to_one_gamepad_each_read_separately()
    {
        var system = new InputSystem();
        var first = system.AddDevice(new Gamepad());
        var second = system.AddDevice(new Gamepad());
        var json = File.ReadAllText(GameAssetPath());
        var bottom = InputActionAsset.FromJson(json, system);
        var top = InputActionAsset.FromJson(json, system);
        // Both assets share one system, so the device list is what separates them. Without it each
        // would see both pads, and the d-pad's -1 would win over 0.5 in both.
        bottom.Devices = [first];
        top.Devices = [second];
        bottom.Enable();
        top.Enable();

        first.LeftStick = new Vector2(0.5f, 0);
        second[GamepadButton.DpadLeft] = true;
        system.Update(1);

        Assert.Equal(0.5f, bottom.FindAction("Player/Move")!.ReadValue<float>());
        Assert.Equal(-1f, top.FindAction("Player/Move")!.ReadValue<float>());
        Assert.Equal(new[] { 0, 1 }, system.Gamepads.Select(g => g.Index));
        Assert.True(bottom.FindControlScheme("Gamepad")!.SupportsDevices(system.Devices));
        // The system holds two gamepads and no touchscreen, so the Touch scheme cannot be met.
        Assert.False(bottom.FindControlScheme("Touch")!.SupportsDevices(system.Devices));
    }

    [Fact]
    public void Gamepad_slots_are_two_and_a_freed_slot_is_reused()
    {
        var system = new InputSystem();
        var a = system.AddDevice(new Gamepad());
        system.AddDevice(new Gamepad());
        Assert.Throws<InvalidOperationException>(() => system.AddDevice(new Gamepad()));

        // Frees slot 0 while slot 1 stays taken. The next pad must get index 0, and Gamepads must
        // list it first although it was added last.
        system.RemoveDevice(a);
        var c = system.AddDevice(new Gamepad());

        Assert.Equal(0, c.Index);
        Assert.Same(c, system.GetGamepad(0));
        Assert.Equal(new[] { 0, 1 }, system.Gamepads.Select(g => g.Index));
    }

    /// <summary>
    /// Rows go from unreadable text to wrong structure and then to single bad values. "A" beside
    /// "a" counts as declared twice, so action names are compared without regard to case here.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "top level must be an object")]
    [InlineData("{\"version\":2,\"maps\":[]}", "version 2")]
    [InlineData("{}", "\"maps\" is missing")]
    [InlineData("{\"maps\":[{\"actions\":[]}]}", "maps[0]: \"name\" is missing")]
    [InlineData("{\"maps\":[{\"name\":\"P\",\"actions\":[{\"name\":\"A\",\"type\":\"Trigger\"}]}]}", "unknown action type \"Trigger\"")]
    [InlineData("{\"maps\":[{\"name\":\"P\",\"bindings\":[{\"action\":\"Nope\",\"path\":\"<Keyboard>/a\"}]}]}", "no action Nope")]
    [InlineData("{\"maps\":[{\"name\":\"P\",\"actions\":[{\"name\":\"A\"}],\"bindings\":[{\"action\":\"A\",\"composite\":\"3DCube\"}]}]}", "unknown composite")]
    [InlineData("{\"maps\":[{\"name\":\"P\",\"actions\":[{\"name\":\"A\"}],\"bindings\":[{\"action\":\"A\",\"composite\":\"1DAxis\",\"parts\":[{\"part\":\"up\",\"path\":\"<Keyboard>/w\"}]}]}]}", "no part \"up\"")]
    [InlineData("{\"maps\":[{\"name\":\"P\",\"id\":\"xyz\"}]}", "not a UUID")]
    [InlineData("{\"maps\":[{\"name\":\"P\",\"actions\":[{\"name\":\"A\"},{\"name\":\"a\"}]}]}", "declared twice")]
    [InlineData("{\"maps\":[{\"name\":\"P\",\"actions\":[{\"name\":\"A\",\"initialStateCheck\":\"yes\"}]}]}", "true or false")]
    public void A_broken_asset_is_refused_with_the_place_named(string json, string message)
    {
        // The third argument names the source, and the error has to begin with it so that a reader
        // knows which asset to open.
        var e = Assert.Throws<InputAssetException>(() => InputActionAsset.FromJson(json, new InputSystem(), "test.json"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("test.json", e.Message);
    }

    /// <summary>
    /// Matches follow the order in which devices were added. "touch*" expands to both touches,
    /// &lt;Pointer&gt; covers mouse and touchscreen, and {Submit} picks controls by role instead of
    /// name. Unknown devices, unknown controls and malformed paths give no match, not an exception.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/space", "Keyboard/space")]
    [InlineData("<Gamepad>/leftStick/x", "Gamepad/leftStick/x")]
    [InlineData("<Touchscreen>/touch*/press", "Touchscreen/touch0/press,Touchscreen/touch1/press")]
    [InlineData("<Pointer>/position", "Mouse/position,Touchscreen/position")]
    [InlineData("*/{Submit}", "Keyboard/enter,Gamepad/buttonSouth")]
    [InlineData("<Pen>/tip", "")]
    [InlineData("<Keyboard>/nothing", "")]
    [InlineData("garbage", "")]
    public void Control_paths_match_the_controls_they_name(string path, string expected)
    {
        var system = new InputSystem();
        system.AddDevice(new Keyboard());
        system.AddDevice(new Mouse());
        system.AddDevice(new Gamepad());
        system.AddDevice(new Touchscreen());

        var found = system.Devices.SelectMany(d => ControlPath.Match(path, d)).Select(c => $"{c.Device.Name}/{c.RelativePath}");

        Assert.Equal(expected, string.Join(",", found));
    }
}
