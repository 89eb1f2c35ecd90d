/*
 * Checks that the input action JSON carried by the program equals the repository's asset and
 * parses into the expected maps, schemes and actions.
 */
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

public class PlayerInputListTests
{
    [Fact]
    public void The_program_carries_the_action_asset_of_the_repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Tests run from a build output folder, so the search climbs parent folders until the
        // asset is found; reaching the root leaves null, which fails the next assertion.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", "input", "PlayerInputList.json")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        Assert.Equal(File.ReadAllText(Path.Combine(dir!.FullName, "assets", "input", "PlayerInputList.json")), PlayerInputList.Json);
        var asset = PlayerInputList.Create(new InputSystem());
        Assert.Equal(new[] { "Player", "UI" }, asset.ActionMaps.Select(m => m.Name));
        Assert.Equal(new[] { "Touch", "Keyboard&Mouse", "Gamepad" }, asset.ControlSchemes.Select(s => s.Name));
        Assert.Equal(10, asset.FindMap("Player")!.Actions.Count);
    }
}
