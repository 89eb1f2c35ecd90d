/*
 * Guards the wiring of the game's scenes by reflection. Two tests build a client scene for each
 * online mode and the server scene, then hand them to Unwired, which walks the components, reads
 * their public fields and lists the references that are null and not excused. The excuses sit in
 * two tables, one by object path and one by mode, matched as "Type.field" strings. Since the
 * compiler cannot check those strings, a third test compares them with the real fields. When a
 * failure names a field, either wire it in the builder or add a row with its reason.
 */
using System.Collections;
using System.Reflection;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.Game.Tests.Composition;

/// <summary>
/// The whole game scene as the program builds it, in each online mode, and the game server's scene: every reference
/// a game component holds to another part of the scene (a component, object, transform or game interface, alone or
/// in an array) is wired. A forgotten wire would otherwise be a silent no-op behind a null check. What is left unset
/// on purpose is listed below, with why.
/// </summary>
public sealed class GameSceneWiringTests
{
    // (Type.field, the objects it applies to: a path prefix, or "" for all) and why it may stay unset.
    private static readonly (string Field, string Under, string Why)[] UnsetOnPurpose =
    [
        ("Brick.upNeighbour", "", "the court's edge bricks have no neighbour on that side"),
        ("Brick.downNeighbour", "", "the court's edge bricks have no neighbour on that side"),
        ("Brick.leftNeighbour", "", "the court's edge bricks have no neighbour on that side"),
        ("Brick.rightNeighbour", "", "the court's edge bricks have no neighbour on that side"),
        ("NetworkSnapshotApplyDriver.balls", "", "bound when a match starts"),
        ("NetworkSnapshotApplyDriver.paddles", "", "bound when a match starts"),
        ("NetworkSnapshotApplyDriver.bricks", "", "bound when a match starts"),
        ("NetworkSnapshotService.balls", "", "bound when a match starts"),
        ("NetworkSnapshotService.paddles", "", "bound when a match starts"),
        ("NetworkSnapshotService.bricks", "", "bound when a match starts"),
        ("RelayBootstrapService.hostedGameServices", "", "a replacement client; the default one is made on first use"),
        ("ProxyMatchmakingService.httpClient", "", "a replacement exchange; the default one is made on use"),
        ("HelpUIController.tutorialProgress", "", "a replacement store; the saved tutorial progress otherwise"),
        ("TutorialFlowController.tutorialProgress", "", "a replacement store; the saved tutorial progress otherwise"),
        ("TutorialFlowController.simulationHooks", "", "a replacement; the match's own bootstrap otherwise"),
        ("GameOverPanelController.materialSource", "", "only read for a takeover material address, which the game sets none of"),
        ("FieldVisualController.spriteBinder", "", "without binders the field sets its sprite and material itself"),
        ("FieldVisualController.materialBinder", "", "without binders the field sets its sprite and material itself"),
        ("ShopPanelController.openButton", "", "the home menu opens the screen"),
        ("LoadoutPanelController.openButton", "", "the home menu opens the screen"),
        ("MissionPanelController.openButton", "", "the home menu opens the screen"),
        ("ShopItemButton.ownedMarker", "", "owned items say so in their cost text"),
        ("ShopItemButton.currencyIconImage", "Loadout/", "the loadout sells nothing"),
        ("ShopItemButton.previewImage", "", "a template finds its preview by name when it first wakes"),
        ("ShopItemButton.previewSpriteBinder", "", "a template finds its preview by name when it first wakes"),
        ("ShopItemButton.previewMaterialBinder", "", "a template finds its preview by name when it first wakes"),
        ("ProfileVisualOptionButton.previewSpriteBinder", "", "made on the preview image when the option first shows"),
        ("ProfileVisualOptionButton.previewMaterialBinder", "", "made on the preview image when the option first shows"),
        ("RankedLoadoutStripView.wardenSpriteBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.wardenMaterialBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.krevlinSpriteBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.krevlinMaterialBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.brickSpriteBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.brickMaterialBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.wallSpriteBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.wallMaterialBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.falloutSpriteBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.falloutMaterialBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.fieldSpriteBinder", "", "made on each layer when the strip first shows"),
        ("RankedLoadoutStripView.fieldMaterialBinder", "", "made on each layer when the strip first shows"),
        ("ProfileIdentityView.playerNameText", "Ranked/", "history and leaderboard rows write names and ranks in their own labels"),
        ("ProfileIdentityView.rankIconImage", "Ranked/", "history and leaderboard rows write names and ranks in their own labels"),
        ("ProfileIdentityView.rankIconSpriteBinder", "Ranked/", "history and leaderboard rows write names and ranks in their own labels"),
        ("ProfileIdentityView.rankTextImage", "Ranked/", "history and leaderboard rows write names and ranks in their own labels"),
        ("ProfileIdentityView.rankTextSpriteBinder", "Ranked/", "history and leaderboard rows write names and ranks in their own labels"),
        ("RankedPanelController.onlineRoot", "", "the online screen has a canvas of its own, so its root is not the hub's to show"),
    ];

    // Fields a mode ("client" = every client mode) leaves unset on purpose, beside the table above (every mode).
    private static readonly (string Field, string Mode, string Why)[] UnsetInMode =
    [
        ("DirectTransportService.serverHost", "client", "the dedicated server's scene only"),
        ("DedicatedServerSessionCoordinator.serverHost", "client", "the dedicated server's scene only"),
        ("DedicatedServerOnlineSessionBridge.serverHost", "client", "the dedicated server's scene only"),
        ("DedicatedServerOnlineGameplayBridge.serverHost", "client", "the dedicated server's scene only"),
        ("MatchFlowCoordinator.rankedPanelController", "direct", "the ranked hub is the lobby of matchmaking only"),
        ("MatchFlowCoordinator.rankedPanelController", "relay", "the ranked hub is the lobby of matchmaking only"),
        ("DedicatedServerOnlineGameplayBridge.localLoop", "server", "the client half's; a game server has no match scene"),
        ("DedicatedServerOnlineGameplayBridge.snapshotApplyDriver", "server", "the client half's; a game server has no match scene"),
        ("DedicatedServerOnlineGameplayBridge.vaskMatchFlowCoordinator", "server", "the client half's; a game server has no match scene"),
        ("DedicatedServerOnlineSessionBridge.sessionCoordinator", "server", "the client half's; a game server has no match scene"),
        ("DedicatedServerOnlineSessionBridge.vaskKrevlinManager", "server", "the client half's; a game server has no match scene"),
        ("DedicatedServerOnlineSessionBridge.vaskMatchFlowCoordinator", "server", "the client half's; a game server has no match scene"),
    ];

    /// <summary>
    /// Taken from the launch options' own list of names, so a mode added there is tested here
    /// without a change.
    /// </summary>
    public static TheoryData<string> Modes => new(OnlineLaunchOptions.ModeNames);

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_scene_reference_of_every_game_component_is_wired(string mode)
    {
        // The parsed value configures the scene, while the name itself is kept to pick rows from
        // the mode table.
        Assert.True(OnlineLaunchOptions.TryParseMode(mode, out var connection));
        RuntimeStart.Run(typeof(GameSceneBuilder).Assembly);
        // Built with headless off, as a player's client would have it, so the screens and visuals
        // in the tables are part of what is checked.
        var scene = GameSceneBuilder.Build(headless: false, online: OnlineLaunchOptions.Default with { Mode = connection });
        // Components that find their parts when they start have done so after the first frames.
        for (var i = 0; i < 3; i++)
        {
            // Three steps of a sixtieth of a second, 0.05 seconds in all. A reference that a
            // component finds later than that would be reported as unwired.
            scene.Step(1f / 60f);
        }

        // Comparing the whole set with empty, rather than stopping at the first gap, lets one run
        // show the missing wires together.
        Assert.Empty(Unwired(scene, mode));
    }

    [Fact]
    public void Every_scene_reference_of_the_game_servers_components_is_wired()
    {
        // Not stepped: the first frame would start the server on its port; the builder wires it whole before that.
        var scene = DedicatedServerSceneBuilder.BuildServerScene();

        // The name "server" selects the server rows of the mode table and shuts out the "client"
        // rows, so a missing serverHost is reported here although client scenes may lack it.
        Assert.Empty(Unwired(scene, "server"));
    }

    /// <summary>
    /// Keeps the tables in step with the code. After a field is renamed, its old row would excuse
    /// nothing and only mislead, so this test makes the row be renamed or removed.
    /// </summary>
    [Fact]
    public void Every_field_left_unset_on_purpose_is_a_field_of_a_game_component()
    {
        // GetFields also returns inherited public fields, so each field is listed under the name
        // of the class that declares it and of every component class derived from that one.
        var fields = typeof(GameSceneBuilder).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t))
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => $"{t.Name}.{f.Name}"))
            .ToHashSet(StringComparer.Ordinal);

        // Both tables are joined and the names with no matching field are left over, so a failure
        // shows the stale rows themselves.
        Assert.Empty(UnsetOnPurpose.Select(u => u.Field).Concat(UnsetInMode.Select(u => u.Field)).Where(f => !fields.Contains(f)));
    }

    /// <summary>
    /// Collects the gaps as "Type.field on path". The set is sorted ordinally, so the output keeps
    /// its order between runs, and the same field on two objects with equal paths appears once.
    /// </summary>
    private static SortedSet<string> Unwired(Scene scene, string mode)
    {
        var unwired = new SortedSet<string>(StringComparer.Ordinal);
        // Inactive objects are included because many screens start hidden, and a missing wire
        // there would show only when a player opens them.
        foreach (var component in scene.FindObjectsOfType<Component>(includeInactive: true))
        {
            var type = component.GetType();
            // Components from the engine's assembly are passed over; the rule and the tables speak
            // only of types in the game's own assembly.
            if (type.Assembly != typeof(GameSceneBuilder).Assembly)
            {
                continue;
            }

            var path = PathOf(component.GameObject);
            // Only public instance fields count as wires. A private field or a property that holds
            // a reference is not looked at, so a reference that must be checked here has to be a
            // public field.
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                // Numbers, strings, settings and other plain values may be null or zero without a
                // wire being missing.
                if (!IsSceneReference(field.FieldType))
                {
                    continue;
                }

                var value = field.GetValue(component);
                // Uses the component's concrete type, even for a field declared in a base class. A
                // table row must therefore name the class that is actually on the object.
                var name = $"{type.Name}.{field.Name}";
                // A field is reported when it is null, or is a list with a null entry, and no row
                // excuses it; an empty array passes. Both kinds of row need the exact field name.
                // A path row also needs the object's path to begin with its prefix, so "Loadout/"
                // excuses an item button below Loadout but not one below another root. A mode row
                // needs its own mode, or "client" in any mode but "server": "direct" thus meets
                // both the "direct" and the "client" rows.
                if ((value == null || (value is IList list && list.Cast<object?>().Any(e => e == null)))
                    && !UnsetOnPurpose.Any(u => u.Field == name && path.StartsWith(u.Under, StringComparison.Ordinal))
                    && !UnsetInMode.Any(u => u.Field == name && (u.Mode == mode || (u.Mode == "client" && mode != "server"))))
                {
                    unwired.Add($"{name} on {path}");
                }
            }
        }

        return unwired;
    }

    /// <summary>
    /// Builds the path from the topmost ancestor down by putting each parent's name in front. An
    /// object Icon in Row in Ranked gives "Ranked/Row/Icon". The prefix "Ranked/" therefore covers
    /// what lies below a root named Ranked, but neither that root itself nor a root whose name
    /// merely starts the same way.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var path = go.Name;
        // The loop ends at the object without a parent, so a root object's path is just its name,
        // with no slash.
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            path = t.GameObject.Name + "/" + path;
        }

        return path;
    }

    private static bool IsSceneReference(Type type)
    {
        // An array is judged by its element type, so Brick[] is treated as Brick. Other
        // collections, such as List<T>, are not unwrapped, and fields of those types are not
        // checked.
        var element = type.IsArray ? type.GetElementType()! : type;
        // Any class derived from Component counts, while GameObject and Transform are matched
        // exactly. An interface counts only if the game's assembly declares it: such a field may
        // be filled by a scene component, whereas a general one such as IDisposable says nothing
        // about wiring.
        return typeof(Component).IsAssignableFrom(element) || element == typeof(GameObject) || element == typeof(Transform)
            || (element.IsInterface && element.Assembly == typeof(GameSceneBuilder).Assembly);
    }
}
