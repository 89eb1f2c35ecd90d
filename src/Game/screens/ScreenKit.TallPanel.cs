using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Screens;

// The tall screens (shop, loadout, missions, ranked) are one glass panel over the canvas. Its frame is drawn by a
// mask stretched over the body, so it runs about 110 units deep at the top and bottom, 60 at the sides, and its cut
// corners reach further in: the header row, the tabs under it and the content stay on the glass inside it.
public static partial class ScreenKit
{
    public static readonly Vector2 TallPanelSize = new(1040f, 1880f);
    public const float TallHeaderY = 710f;
    public const float TallTabsY = TallHeaderY - 100f;
    public const float TallTabHeight = 74f;
    public const float TallContentWidth = 900f;

    /// <summary>A tall screen's title in its header row, <paramref name="x"/> from the centre.</summary>
    public static TextLabel TallTitle(Scene scene, Transform parent, string title, float x)
    {
        var heading = Text(scene, "Title", parent, title, 60f, new Vector2(x, TallHeaderY), new Vector2(360f, 100f), bold: true);
        heading.Color = new Color(0.93f, 0.9f, 1f);
        return heading;
    }

    /// <summary>The Back button at the left of a tall screen's header row.</summary>
    public static Button TallBack(Scene scene, Transform parent)
    {
        var back = Button(scene, "Back", parent, "Back", new Vector2(180f, 84f), new Vector2(-340f, TallHeaderY), null, Quiet);
        back.Interactable = true;
        return back;
    }
}
