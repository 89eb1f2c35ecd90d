/*
 * Assembles UI controls from plain objects, images and labels. CreateObject is the base step,
 * CreateImage and CreateText build on it, and the larger factories compose those, then hand the
 * child parts to the control component through its properties. Child geometry is derived from the
 * requested size and the theme, at creation only, so inner parts sized in fixed units do not
 * follow a later resize. A null theme falls back to UiTheme.Default.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>Builds the standard controls in code (there is no scene editor): each returns the control on its own object under a parent.</summary>
public static class DefaultControls
{
    public static GameObject CreateObject(Scene scene, string name, Transform? parent)
    {
        var go = scene.CreateObject(name, parent);
        // The return value is dropped: the call is made for its effect on the new object, before
        // any component is added.
        go.Rect();
        return go;
    }

    /// <summary>A screen-space canvas scaled against 1080x1920 (match 0.5), with an event system when the scene has none.</summary>
    public static Canvas CreateCanvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var go = CreateObject(scene, name, null);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        // The search covers the scene, so a second canvas reuses the existing event system. A new
        // one is created outside the canvas and is not tied to its lifetime.
        if (scene.FindObjectOfType<EventSystem>() == null)
        {
            scene.CreateObject("EventSystem").AddComponent<EventSystem>();
        }

        return canvas;
    }

    public static Image CreateImage(Scene scene, string name, Transform parent, Color color, Vector2 size, float cornerRadius = 0f)
    {
        var go = CreateObject(scene, name, parent);
        go.Rect().SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static TextLabel CreateText(Scene scene, string name, Transform parent, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var go = CreateObject(scene, name, parent);
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = theme.Text;
        return label;
    }

    private static TextLabel StretchedLabel(Scene scene, Transform parent, string text, float fontSize, UiTheme theme, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = CreateText(scene, "Text", parent, text, fontSize, alignment, theme);
        // Stretching makes the label follow its parent's rect; callers that need padding set
        // OffsetMin and OffsetMax afterwards.
        label.RectTransform.Stretch();
        return label;
    }

    public static Button CreateButton(Scene scene, string name, Transform parent, string text, Vector2 size, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var background = CreateImage(scene, name, parent, theme.Control, size, theme.CornerRadius);
        var button = background.GameObject.AddComponent<Button>();
        // The background sits on the button's own object and is the graphic the button tints,
        // while the label is a child drawn over it.
        button.TargetGraphic = background;
        button.DimLabelsWhenDisabled = true;
        StretchedLabel(scene, background.Transform, text, theme.FontSize, theme);
        return button;
    }

    /// <summary>A check box with a label to its right; the check mark is the toggle's graphic.</summary>
    public static Toggle CreateToggle(Scene scene, string name, Transform parent, string text, Vector2 size, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var root = CreateObject(scene, name, parent);
        root.Rect().SizeDelta = size;
        // The box covers only the left end, so a clear image on the root spans the whole control,
        // label included.
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        var toggle = root.AddComponent<Toggle>();

        // For a height of 100 the box is 80 square, the check mark is inset by 16 on each side to
        // 48, and the label starts at 80 + 24 = 104.
        var boxSize = size.Y * 0.8f;
        var box = CreateImage(scene, "Background", root.Transform, theme.Field, new Vector2(boxSize, boxSize), theme.CornerRadius * 0.6f);
        // Anchor and pivot both at the middle of the left edge keep the box flush left and
        // vertically centred.
        box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        box.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var check = CreateImage(scene, "Checkmark", box.Transform, theme.Accent, Vector2.Zero, theme.CornerRadius * 0.4f);
        check.RectTransform.Stretch();
        check.RectTransform.OffsetMin = new Vector2(boxSize * 0.2f, boxSize * 0.2f);
        check.RectTransform.OffsetMax = new Vector2(-boxSize * 0.2f, -boxSize * 0.2f);
        check.RaycastTarget = false;
        toggle.TargetGraphic = box;
        toggle.Graphic = check;

        var label = CreateText(scene, "Label", root.Transform, text, theme.FontSize, TextAnchor.MiddleLeft, theme);
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(boxSize + 24f, 0f);
        return toggle;
    }

    /// <summary>A horizontal slider with a filled track and a round handle.</summary>
    public static Slider CreateSlider(Scene scene, string name, Transform parent, Vector2 size, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var root = CreateObject(scene, name, parent);
        root.Rect().SizeDelta = size;
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        var slider = root.AddComponent<Slider>();

        // For a size of 400 by 60 the track is 18 high and 400 - 60 = 340 wide. That leaves 30,
        // half a handle, free at each end.
        var trackHeight = size.Y * 0.3f;
        var track = CreateImage(scene, "Background", root.Transform, theme.Track, Vector2.Zero, trackHeight * 0.5f);
        track.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        track.RectTransform.SizeDelta = new Vector2(-size.Y, trackHeight);

        var fillArea = CreateObject(scene, "Fill Area", root.Transform).Rect();
        fillArea.AnchorMin = new Vector2(0f, 0.5f);
        fillArea.AnchorMax = new Vector2(1f, 0.5f);
        // Repeats the track's rect, so a fill stretched over this area covers the track exactly.
        fillArea.SizeDelta = new Vector2(-size.Y, trackHeight);
        var fill = CreateImage(scene, "Fill", fillArea.Transform, theme.Accent, Vector2.Zero, trackHeight * 0.5f);
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;

        var handleArea = CreateObject(scene, "Handle Slide Area", root.Transform).Rect();
        handleArea.Stretch();
        // Insets of half the height give this area the same 340 width as the track, so handle and
        // fill share one horizontal range. Change these insets and the track width together.
        handleArea.OffsetMin = new Vector2(size.Y * 0.5f, 0f);
        handleArea.OffsetMax = new Vector2(-size.Y * 0.5f, 0f);
        // The radius is half the width, which gives the handle its round ends.
        var handle = CreateImage(scene, "Handle", handleArea.Transform, theme.Text, new Vector2(size.Y, 0f), size.Y * 0.5f);
        handle.RectTransform.SizeDelta = new Vector2(size.Y, 0f);

        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // Must follow the FillRect and HandleRect assignments, since the refresh can only place
        // parts the slider already knows.
        slider.UpdateVisuals();
        return slider;
    }

    public static Dropdown CreateDropdown(Scene scene, string name, Transform parent, Vector2 size, IEnumerable<string> options, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var background = CreateImage(scene, name, parent, theme.Control, size, theme.CornerRadius);
        var dropdown = background.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        var caption = StretchedLabel(scene, background.Transform, string.Empty, theme.FontSize, theme, TextAnchor.MiddleLeft);
        caption.RectTransform.OffsetMin = new Vector2(28f, 0f);
        // The right inset equals the arrow's width of 70, so a long caption does not run beneath
        // the arrow. Keep the two numbers equal.
        caption.RectTransform.OffsetMax = new Vector2(-70f, 0f);
        var arrow = CreateText(scene, "Arrow", background.Transform, "\u25BE", theme.FontSize, TextAnchor.MiddleCenter, theme);
        // Both X anchors lie on the right edge, so the X size delta is the full width of 70; the Y
        // anchors span the parent, so a Y delta of 0 means full height.
        arrow.RectTransform.AnchorMin = new Vector2(1f, 0f);
        arrow.RectTransform.AnchorMax = new Vector2(1f, 1f);
        arrow.RectTransform.Pivot = new Vector2(1f, 0.5f);
        arrow.RectTransform.SizeDelta = new Vector2(70f, 0f);
        dropdown.CaptionText = caption;
        // List rows take the height of the closed control.
        dropdown.ItemHeight = size.Y;
        dropdown.ItemFontSize = theme.FontSize;
        dropdown.ListColor = theme.Panel;
        dropdown.ItemColor = theme.Control;
        dropdown.SelectedItemColor = theme.Accent;
        dropdown.ItemTextColor = theme.Text;
        // Options go in after the caption and item styling, so anything refreshed by the call
        // finds them assigned.
        dropdown.AddOptions(options);
        return dropdown;
    }

    public static InputField CreateInputField(Scene scene, string name, Transform parent, Vector2 size, string placeholder, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var background = CreateImage(scene, name, parent, theme.Field, size, theme.CornerRadius);
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;

        // The field is dark, so focus and hover brighten it rather than dim it.
        field.Colors.Highlighted = new Color(1.4f, 1.4f, 1.6f);
        // Selected and Pressed share one tint, so the field looks the same while pressed and while
        // focused.
        field.Colors.Selected = new Color(2f, 2f, 2.6f);
        field.Colors.Pressed = new Color(2f, 2f, 2.6f);
        var area = CreateObject(scene, "Text Area", background.Transform).Rect();
        area.Stretch();
        area.OffsetMin = new Vector2(24f, 8f);
        area.OffsetMax = new Vector2(-24f, -8f);
        // The mask sits on the inset area and not on the background, so text is cut at the padding
        // while the background stays whole.
        area.GameObject.AddComponent<RectMask2D>();
        // The placeholder is created before the typed text, which puts the text later in sibling
        // order and therefore on top.
        var hint = StretchedLabel(scene, area.Transform, placeholder, theme.FontSize, theme, TextAnchor.MiddleLeft);
        // StretchedLabel names its object "Text", so the hint is renamed to tell the two siblings
        // apart.
        hint.GameObject.Name = "Placeholder";
        hint.Color = theme.MutedText;
        var text = StretchedLabel(scene, area.Transform, string.Empty, theme.FontSize, theme, TextAnchor.MiddleLeft);
        // Typed text stays on one line and runs past the area's edge, where the mask clips it.
        text.WordWrap = false;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CaretColor = theme.Text;
        return field;
    }

    /// <summary>A vertical scroll view: returns the scroll rect; put items under its <see cref="ScrollRect.Content"/>, which grows to fit them.</summary>
    public static ScrollRect CreateScrollView(Scene scene, string name, Transform parent, Vector2 size, UiTheme? theme = null)
    {
        theme ??= UiTheme.Default;
        var background = CreateImage(scene, name, parent, theme.Track, size, theme.CornerRadius);
        var scroll = background.GameObject.AddComponent<ScrollRect>();

        const float bar = 14f;
        var viewport = CreateObject(scene, "Viewport", background.Transform).Rect();
        viewport.Stretch();
        viewport.OffsetMin = new Vector2(12f, 12f);
        // The right inset is 38: a 12 margin, the 14 wide bar and a 12 gap between bar and
        // viewport.
        viewport.OffsetMax = new Vector2(-(bar + 24f), -12f);
        viewport.GameObject.AddComponent<RectMask2D>();

        var content = CreateObject(scene, "Content", viewport.Transform).Rect();
        // Anchored across the top edge with a top pivot, the content keeps the viewport's width
        // and grows downwards as its height increases. With both Y anchors equal, the Y size delta
        // is the height itself, starting at 0.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        // The fitter only sets the height. No layout component is added here, so arranging the
        // items is left to the caller.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var barTrack = CreateImage(scene, "Scrollbar Vertical", background.Transform, theme.Field, Vector2.Zero, bar * 0.5f);
        barTrack.RectTransform.AnchorMin = new Vector2(1f, 0f);
        barTrack.RectTransform.AnchorMax = new Vector2(1f, 1f);
        barTrack.RectTransform.Pivot = new Vector2(1f, 0.5f);
        // A Y delta of -24 leaves 12 at top and bottom, lining the bar up with the viewport.
        barTrack.RectTransform.SizeDelta = new Vector2(bar, -24f);
        // The pivot is on the right edge, so -12 is the gap between the bar and the background's
        // right side.
        barTrack.RectTransform.AnchoredPosition = new Vector2(-12f, 0f);
        var scrollbar = barTrack.GameObject.AddComponent<Scrollbar>();
        var handle = CreateImage(scene, "Handle", barTrack.Transform, theme.MutedText, Vector2.Zero, bar * 0.5f);
        scrollbar.HandleRect = handle.RectTransform;
        scrollbar.TargetGraphic = handle;
        scrollbar.TabStop = false;

        // The scroll rect, added before its parts existed, is connected to them once all are
        // built.
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.VerticalScrollbar = scrollbar;
        return scroll;
    }
}
