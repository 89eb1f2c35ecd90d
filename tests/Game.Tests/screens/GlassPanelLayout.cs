using System.Numerics;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>
/// Where a glass panel's content may go: on the glass, inside the frame the panel's material draws (its mask is
/// stretched over the body, so the frame and its cut corners reach deeper at the top and bottom of a tall panel).
/// </summary>
internal static class GlassPanelLayout
{
    /// <summary>The body of the glass panel <paramref name="panel"/> (the object ScreenKit.GlassPanel returns, or its edge).</summary>
    public static RectTransform BodyOf(GameObject panel) =>
        (panel.Name == "Body" ? panel : panel.Transform.Find("Body")?.GameObject ?? throw new ArgumentException(panel.Name + " is not a glass panel.")).Rect();

    /// <summary>Every box under the body that draws or takes input, shown or not.</summary>
    public static IEnumerable<RectTransform> Controls(RectTransform body) =>
        body.GetComponentsInChildren<RectTransform>(includeInactive: true)
            .Where(r => r != body && (r.GetComponent<Graphic>() != null || r.GetComponent<Selectable>() != null));

    /// <summary>A line for each box with a corner off the glass (the glass is convex, so four corners on it hold the box).</summary>
    public static List<string> OffTheGlass(RectTransform body, IEnumerable<RectTransform> boxes)
    {
        var corners = body.GetWorldCorners();
        var min = Vector2.Min(corners[0], corners[2]);
        var size = Vector2.Abs(corners[2] - corners[0]);
        var result = new List<string>();
        foreach (var box in boxes)
        {
            foreach (var corner in box.GetWorldCorners())
            {
                var uv = (corner - min) / size;
                var depth = DefaultVisualArt.PanelGlassDepth(uv.X, uv.Y);
                if (depth < 0f)
                {
                    var local = (uv - new Vector2(0.5f)) * body.Size;
                    result.Add($"{PathOf(box, body)}: corner ({local.X:0}, {local.Y:0}) from the body's centre is {-depth:0.0} panel pixels onto the frame");
                    break;
                }
            }
        }

        return result;
    }

    private static string PathOf(RectTransform box, RectTransform body)
    {
        var names = new List<string>();
        for (var t = box.Transform; t != null && t != body.Transform; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }

        names.Reverse();
        return string.Join("/", names);
    }
}
