using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>The look the screens share, and the small pieces they are built from (canvas 1080 x 1920).</summary>
public static partial class ScreenKit
{
    public static readonly Color Azure = new(0.1f, 0.45f, 1f);
    public static readonly Color Crimson = new(1f, 0.25f, 0.15f);
    public static readonly Color Violet = new(0.72f, 0.2f, 0.95f);
    /// <summary>The fill of the screens' quiet buttons: Back, Close, Skip.</summary>
    public static readonly Color Quiet = new(0.2f, 0.2f, 0.27f, 0.95f);
    public static readonly Color Backdrop = new(0.02f, 0.02f, 0.05f, 1f);
    public static readonly Color Dim = new(0.01f, 0.01f, 0.03f, 0.8f);
    public static readonly Color GlassFill = new(0.06f, 0.08f, 0.16f, 0.9f);
    public static readonly Color GlassEdge = new(0.45f, 0.6f, 1f, 0.55f);

    public static readonly UiTheme Theme = new()
    {
        Panel = GlassFill,
        Control = new Color(0.13f, 0.18f, 0.33f, 0.95f),
        Accent = new Color(0.45f, 0.65f, 1f),
        Text = new Color(0.94f, 0.96f, 1f),
        MutedText = new Color(0.55f, 0.6f, 0.72f),
        FontSize = 44f,
        CornerRadius = 18f,
    };

    /// <summary>
    /// A screen of its own: a canvas drawn at the given order, stretched over the window. The portrait layout is
    /// scaled to fit the window both ways, so a landscape window shows all of it (with room at the sides).
    /// </summary>
    public static Canvas Screen(Scene scene, string name, int sortingOrder)
    {
        var canvas = DefaultControls.CreateCanvas(scene, name, sortingOrder);
        FitWindow(canvas);
        return canvas;
    }

    public static void FitWindow(Canvas canvas)
    {
        if (canvas.GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        }
    }

    public static Image Fill(Scene scene, string name, Transform parent, Color color)
    {
        var image = DefaultControls.CreateImage(scene, name, parent, color, Vector2.Zero);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>A glass panel: a faint bright edge round a dark translucent body; content goes into the body.</summary>
    public static Image GlassPanel(Scene scene, string name, Transform parent, Vector2 size, Vector2 position)
    {
        var edge = DefaultControls.CreateImage(scene, name, parent, Color.Clear, size, 30f);
        edge.RectTransform.AnchoredPosition = position;
        // A dark backing keeps what lies under the translucent glass from showing through the text.
        var backing = DefaultControls.CreateImage(scene, "Backing", edge.Transform, new Color(0.03f, 0.04f, 0.08f, 0.94f), Vector2.Zero, 36f);
        backing.RectTransform.Stretch();
        backing.RectTransform.OffsetMin = new Vector2(24f, 24f);
        backing.RectTransform.OffsetMax = new Vector2(-24f, -24f);
        backing.RaycastTarget = false;

        // The glass material draws its own frame and brackets.
        var body = DefaultControls.CreateImage(scene, "Body", edge.Transform, Color.White, Vector2.Zero, 28f);
        body.RectTransform.Stretch();
        body.RectTransform.OffsetMin = new Vector2(3f, 3f);
        body.RectTransform.OffsetMax = new Vector2(-3f, -3f);
        var glass = body.GameObject.AddComponent<UIPanelMaterialHandler>();
        glass.targetImage = body;
        glass.preset = new UIPanelMaterialPreset();
        return body;
    }

    /// <summary>A picture that keeps its sprite's shape and takes no clicks.</summary>
    public static Image Picture(Scene scene, string name, Transform parent, Vector2 size, Vector2 position)
    {
        var image = DefaultControls.CreateImage(scene, name, parent, Color.White, size);
        image.RectTransform.AnchoredPosition = position;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static TextLabel Text(Scene scene, string name, Transform parent, string text, float size, Vector2 position, Vector2 box, bool bold = false)
    {
        var label = DefaultControls.CreateText(scene, name, parent, text, size, TextAnchor.MiddleCenter, Theme);
        label.RectTransform.SizeDelta = box;
        label.RectTransform.AnchoredPosition = position;
        label.Bold = bold;
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(Scene scene, string name, Transform parent, string text, Vector2 size, Vector2 position, Action? onClick, Color? tint = null)
    {
        var button = DefaultControls.CreateButton(scene, name, parent, text, size, Theme);
        button.RectTransform.AnchoredPosition = position;
        if (tint is { } color)
        {
            ((Image)button.TargetGraphic!).Color = color;
        }

        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }
        else
        {
            button.Interactable = false;
        }

        return button;
    }

    /// <summary>A modal chooser: dimmed screen, a glass panel with a title, one button per choice and a Back button.</summary>
    public static GameObject Chooser(Scene scene, string name, int sortingOrder, string title, (string Label, Action Action)[] choices, Action back)
    {
        var canvas = Screen(scene, name, sortingOrder);
        Fill(scene, "Dim", canvas.Transform, Dim);
        var height = 300f + choices.Length * 150f + 170f;
        var body = GlassPanel(scene, "Panel", canvas.Transform, new Vector2(840f, height), Vector2.Zero);
        Text(scene, "Title", body.Transform, title, 58f, new Vector2(0f, height / 2f - 130f), new Vector2(700f, 90f), bold: true);
        var y = height / 2f - 270f;
        foreach (var (label, action) in choices)
        {
            Button(scene, label, body.Transform, label, new Vector2(560f, 120f), new Vector2(0f, y), action);
            y -= 150f;
        }

        Button(scene, "Back", body.Transform, "Back", new Vector2(360f, 100f), new Vector2(0f, y - 20f), back,
            Quiet);
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }
}
