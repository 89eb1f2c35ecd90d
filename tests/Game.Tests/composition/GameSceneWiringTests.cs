using System.Collections;
using System.Reflection;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Tests.Composition;

/// <summary>
/// The whole game scene as the program builds it: every reference a game component holds to another part of the
/// scene (a component, object, transform or game interface, alone or in an array) is wired. A forgotten wire
/// would otherwise be a silent no-op behind a null check. What is left unset on purpose is listed below, with why.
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
        ("DirectTransportService.serverHost", "", "the dedicated server's scene only"),
        ("DedicatedServerSessionCoordinator.serverHost", "", "the dedicated server's scene only"),
        ("DedicatedServerOnlineSessionBridge.serverHost", "", "the dedicated server's scene only"),
        ("DedicatedServerOnlineGameplayBridge.serverHost", "", "the dedicated server's scene only"),
        ("RelayBootstrapService.hostedGameServices", "", "relay mode only; matchmaking is the default"),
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
        ("MissionProgressOverlayController.audioSource", "", "the toast has no sounds yet (no clips either)"),
        ("MatchCurrencyGainOverlayController.audioSource", "", "the toast has no sounds yet (no clips either)"),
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
        ("ProfileIdentityView.rankNameText", "Ranked/", "history and leaderboard rows write names and ranks in their own labels"),
        ("ProfileIdentityView.rankIconImage", "Ranked/", "history and leaderboard rows write names and ranks in their own labels"),
        ("ProfileIdentityView.rankIconSpriteBinder", "Ranked/", "history and leaderboard rows write names and ranks in their own labels"),
        ("ProfileIdentityView.rankTextImage", "Ranked/", "history and leaderboard rows write names and ranks in their own labels"),
        ("ProfileIdentityView.rankTextSpriteBinder", "Ranked/", "history and leaderboard rows write names and ranks in their own labels"),
        ("RankedPanelController.onlineRoot", "", "the online screen has a canvas of its own, so its root is not the hub's to show"),
    ];

    [Fact]
    public void Every_scene_reference_of_every_game_component_is_wired()
    {
        RuntimeStart.Run(typeof(GameSceneBuilder).Assembly);
        var scene = GameSceneBuilder.Build(headless: false);
        // Components that find their parts when they start have done so after the first frames.
        for (var i = 0; i < 3; i++)
        {
            scene.Step(1f / 60f);
        }

        var unwired = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var component in scene.FindObjectsOfType<Component>(includeInactive: true))
        {
            var type = component.GetType();
            if (type.Assembly != typeof(GameSceneBuilder).Assembly)
            {
                continue;
            }

            var path = PathOf(component.GameObject);
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!IsSceneReference(field.FieldType))
                {
                    continue;
                }

                var value = field.GetValue(component);
                var name = $"{type.Name}.{field.Name}";
                if ((value == null || (value is IList list && list.Cast<object?>().Any(e => e == null)))
                    && !UnsetOnPurpose.Any(u => u.Field == name && path.StartsWith(u.Under, StringComparison.Ordinal)))
                {
                    unwired.Add($"{name} on {path}");
                }
            }
        }

        Assert.Empty(unwired);
    }

    private static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            path = t.GameObject.Name + "/" + path;
        }

        return path;
    }

    private static bool IsSceneReference(Type type)
    {
        var element = type.IsArray ? type.GetElementType()! : type;
        return typeof(Component).IsAssignableFrom(element) || element == typeof(GameObject) || element == typeof(Transform)
            || (element.IsInterface && element.Assembly == typeof(GameSceneBuilder).Assembly);
    }
}
