/*
 * Assembles the game-over screen under one canvas, hands each widget to a controller on the canvas
 * object, and publishes the root and the controller on the match flow. The controller sits above
 * the root because the root starts hidden, while the controller can start its routine only from an
 * object active in the hierarchy.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>Builds the game-over panel: the full-screen takeover, the result and state lines and the Home button.</summary>
public static class GameOverPanelBuilder
{
    public const int SortingOrder = 40;

    public static GameOverPanelController Build(Scene scene, VaskKrevlinManager manager, MatchFlowCoordinator flow, MusicController? music)
    {
        var canvas = ScreenKit.Screen(scene, "Game Over", SortingOrder);
        var root = DefaultControls.CreateObject(scene, "Game Over Root", canvas.Transform);
        root.Rect().Stretch();
        var takeover = ScreenKit.Fill(scene, "Takeover", root.Transform, Color.White);
        // The full-screen fill catches pointer input, so a click beside the buttons does not reach
        // the screens below.
        takeover.RaycastTarget = true;
        var result = ScreenKit.Text(scene, "Result", root.Transform, string.Empty, 120f, new Vector2(0f, 160f), new Vector2(1040f, 170f), bold: true);
        var state = ScreenKit.Text(scene, "State", root.Transform, string.Empty, 64f, new Vector2(0f, 20f), new Vector2(900f, 100f));
        state.Color = new Color(1f, 1f, 1f, 0.85f);
        var home = ScreenKit.Button(scene, "Home", root.Transform, "Home", new Vector2(480f, 130f), new Vector2(0f, -260f), flow.ReturnToHome);
        var ranked = ScreenKit.Button(scene, "Ranked Lobby", root.Transform, "Ranked lobby", new Vector2(480f, 130f), new Vector2(0f, -420f), flow.ReturnToRankedLobby);

        var controller = canvas.GameObject.AddComponent<GameOverPanelController>();
        controller.vaskKrevlinManager = manager;
        controller.gameOverRoot = root;
        controller.gameResultText = result;
        controller.stateText = state;
        controller.rankedLobbyButton = ranked.GameObject;
        // The ranked button is also held in its own field: the list reveals both buttons, then the
        // controller applies the ranked rule again and may hide that one.
        controller.controlsToRevealAfterTakeover = [home.GameObject, ranked.GameObject];
        controller.takeoverGraphic = takeover;
        controller.musicController = music;
        // Handing the material over directly means the controller needs neither an address nor a
        // material source.
        controller.SetTakeoverSourceMaterial(new Material(ScreenShaders.Takeover, "Result Takeover"));
        root.SetActive(false);
        flow.gameOverPanel = root;
        flow.gameOverPanelController = controller;
        return controller;
    }
}
