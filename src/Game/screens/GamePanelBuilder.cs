using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>Builds the in-match panel (the two pause buttons) and the pause panel over it.</summary>
public static class GamePanelBuilder
{
    public const int SortingOrder = 20;
    public const int PauseSortingOrder = 30;

    public static GameObject Build(Scene scene, MatchFlowCoordinator flow)
    {
        var canvas = ScreenKit.Screen(scene, "Game Panel", SortingOrder);
        var root = canvas.Transform;

        var topRight = PauseButton(scene, root, "Pause Button Top Right", flow);
        var rect = topRight.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.One;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.One;
        rect.AnchoredPosition = new Vector2(-36f, -36f);
        flow.pauseButtonTopRight = topRight;

        // Between the two halves of a local two-player screen, in the gutter left of the court: in the middle it
        // covered the centre brick's number.
        flow.pauseButtonCentre = PauseButton(scene, root, "Pause Button Centre", flow, 100f);
        var centre = flow.pauseButtonCentre.GetComponent<RectTransform>()!;
        centre.AnchorMin = centre.AnchorMax = new Vector2(0f, 0.5f);
        centre.Pivot = new Vector2(0f, 0.5f);
        centre.AnchoredPosition = new Vector2(10f, 0f);
        flow.pauseButtonCentre.SetActive(false);

        var hotkey = canvas.GameObject.AddComponent<PauseHotkey>();
        hotkey.flow = flow;
        canvas.GameObject.SetActive(false);
        flow.gamePanel = canvas.GameObject;

        flow.pausePanel = BuildPausePanel(scene, flow);
        return canvas.GameObject;
    }

    private static GameObject PauseButton(Scene scene, Transform parent, string name, MatchFlowCoordinator flow, float size = 120f)
    {
        var button = ScreenKit.Button(scene, name, parent, "II", new Vector2(size, size), Vector2.Zero, flow.PauseGame,
            new Color(0.1f, 0.12f, 0.22f, 0.8f));
        var label = button.GetComponentInChildren<TextLabel>()!;
        label.Bold = true;
        label.FontSize = 52f * size / 120f;
        // Keys and gamepads pause with Escape or Start. Focus on this button would let a gamepad's serve button
        // (which is also its submit button) pause the match.
        button.Navigation = NavigationMode.None;
        return button.GameObject;
    }

    private static GameObject BuildPausePanel(Scene scene, MatchFlowCoordinator flow)
    {
        var canvas = ScreenKit.Screen(scene, "Pause Panel", PauseSortingOrder);
        ScreenKit.Fill(scene, "Dim", canvas.Transform, ScreenKit.Dim);
        var body = ScreenKit.GlassPanel(scene, "Panel", canvas.Transform, new Vector2(780f, 700f), Vector2.Zero);
        ScreenKit.Text(scene, "Title", body.Transform, "Paused", 76f, new Vector2(0f, 190f), new Vector2(600f, 110f), bold: true);
        ScreenKit.Button(scene, "Resume", body.Transform, "Resume", new Vector2(520f, 130f), new Vector2(0f, 20f), flow.ResumeGame,
            new Color(0.12f, 0.3f, 0.66f, 0.95f));
        ScreenKit.Button(scene, "Home", body.Transform, "Home", new Vector2(520f, 130f), new Vector2(0f, -150f), flow.ReturnToHome);
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }
}
