/*
 * Lays out the home menu and wires its buttons through a HomeMenuController on the canvas object.
 * Buttons are created without a click handler and registered by name; the controller then runs
 * whichever action is set for that name. Play vs AI, Play local and Exit get their actions here,
 * while the other entries stay disabled until other code calls SetEntryAction on the returned
 * controller. The canvas object is also handed to the match flow as its home panel.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>Builds the home menu: the two offline modes up top, the other entries below, Exit last.</summary>
public static class HomeMenuBuilder
{
    /// <summary>
    /// Lower than the game-over panel's 40 and the matchmaking overlay's 50, so both are drawn over
    /// the menu.
    /// </summary>
    public const int SortingOrder = 10;

    public static HomeMenuController Build(Scene scene, MatchFlowCoordinator flow, VaskKrevlinManager manager)
    {
        var canvas = ScreenKit.Screen(scene, "Home Menu", SortingOrder);
        var root = canvas.Transform;
        var menu = canvas.GameObject.AddComponent<HomeMenuController>();
        ScreenKit.Fill(scene, "Backdrop", root, ScreenKit.Backdrop);
        AddGlow(scene, root, "Azure Glow", ScreenKit.Azure, new Vector2(-260f, -620f));
        AddGlow(scene, root, "Crimson Glow", ScreenKit.Crimson, new Vector2(260f, 620f));

        ArbiterMascotBuilder.BuildInterface(scene, root, new Vector2(0f, 835f), 0.5f, ArbiterState.Idle, "Arbiter");
        var title = ScreenKit.Text(scene, "Title", root, "VASK KREVLIN", 118f, new Vector2(0f, 640f), new Vector2(1000f, 160f), bold: true);
        title.Color = new Color(0.93f, 0.9f, 1f);
        var subtitle = ScreenKit.Text(scene, "Subtitle", root, "Guard your bricks. Take their crown.", 40f, new Vector2(0f, 530f), new Vector2(1000f, 60f));
        subtitle.Color = ScreenKit.Theme.MutedText;

        var body = ScreenKit.GlassPanel(scene, "Menu Panel", root, new Vector2(960f, 1160f), new Vector2(0f, -130f));
        var playAi = ScreenKit.Button(scene, HomeMenuController.PlayVsAi, body.Transform, HomeMenuController.PlayVsAi,
            new Vector2(700f, 140f), new Vector2(0f, 380f), null, new Color(0.12f, 0.3f, 0.66f, 0.95f));
        // The label is longer than the entry name; registration and lookups use the constant, so
        // the label can change freely.
        var playLocal = ScreenKit.Button(scene, HomeMenuController.PlayLocal, body.Transform, "Play local (2 players)",
            new Vector2(700f, 140f), new Vector2(0f, 215f), null, new Color(0.5f, 0.16f, 0.5f, 0.95f));
        menu.RegisterEntry(HomeMenuController.PlayVsAi, playAi);
        menu.RegisterEntry(HomeMenuController.PlayLocal, playLocal);
        menu.SetEntryAction(HomeMenuController.PlayVsAi, flow.SelectVsAI);
        menu.SetEntryAction(HomeMenuController.PlayLocal, flow.SelectVsLocal);

        string[] others =
        [
            HomeMenuController.Online, HomeMenuController.Help, HomeMenuController.Settings, HomeMenuController.Shop,
            HomeMenuController.Loadout, HomeMenuController.Missions, HomeMenuController.Profile, HomeMenuController.Exit,
        ];
        // Fills two columns from the top, left before right, with rows 130 apart. Index 0 lands at
        // (-178, 40), index 3 at (178, -90) and Exit, index 7, at (178, -350).
        for (var i = 0; i < others.Length; i++)
        {
            var x = i % 2 == 0 ? -178f : 178f;
            // The integer division is intended: both buttons of a pair get the same row.
            var y = 40f - (i / 2) * 130f;
            var button = ScreenKit.Button(scene, others[i], body.Transform, others[i], new Vector2(330f, 110f), new Vector2(x, y), null);
            button.GetComponentInChildren<TextLabel>()!.FontSize = 40f;
            menu.RegisterEntry(others[i], button);
        }

        menu.SetEntryAction(HomeMenuController.Exit, manager.ExitApplication);
        var hint = ScreenKit.Text(scene, "Hint", body.Transform, "Keyboard: Tab and Enter. Gamepad: D-pad and A.", 30f,
            new Vector2(0f, -470f), new Vector2(800f, 50f));
        hint.Color = ScreenKit.Theme.MutedText;
        canvas.GameObject.GetComponent<CanvasScaler>();
        var events = scene.FindObjectOfType<EventSystem>();
        // In a scene without an event system the menu is still built, only without a preselected
        // button for keyboard and gamepad.
        if (events != null)
        {
            events.FirstSelected = playAi.GameObject;
        }

        flow.homeMenuPanel = canvas.GameObject;
        return menu;
    }

    private static void AddGlow(Scene scene, Transform parent, string name, Color color, Vector2 position)
    {
        // Keeps the colour's red, green and blue but fixes the alpha at 0.12, so the glow remains
        // a faint tint over the backdrop.
        var glow = DefaultControls.CreateImage(scene, name, parent, new Color(color.R, color.G, color.B, 0.12f), new Vector2(900f, 900f), 450f);
        glow.RectTransform.AnchoredPosition = position;
        // Decoration only: it must not take pointer input meant for the buttons.
        glow.RaycastTarget = false;
    }
}
