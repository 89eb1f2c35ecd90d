/*
 * Implements a drop-down selector whose pop-up is built from scratch on every opening and
 * destroyed on every closing. Show creates the blocker and the list as children of the root canvas
 * rather than of the box, and wires each item's button to Pick. Pick closes the pop-up, stores the
 * index through Value and takes focus back. The blocker and list fields are the open state shared
 * by Show and Hide, while value is an index into Options that Set clamps before storing.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

public sealed class OptionData
{
    public OptionData(string text)
    {
        Text = text ?? string.Empty;
    }

    /// <summary>
    /// Changing this does not update a caption already on screen until RefreshShownValue runs, and
    /// an open list keeps the labels it was built with.
    /// </summary>
    public string Text { get; set; }
}

/// <summary>
/// A closed box showing the chosen option; a click or submit opens a list over the whole canvas (a
/// transparent blocker closes it), where a click, or arrows and Enter, picks an option.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private int value;
    private GameObject? blocker;
    /// <summary>
    /// Assigned in Show and cleared in Hide; a non-null value is what IsExpanded reports as open.
    /// </summary>
    private GameObject? list;

    public List<OptionData> Options { get; set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public TextLabel? CaptionText { get; set; }

    public UiEvent<int> OnValueChanged { get; private set; } = new();

    public float ItemHeight { get; set; } = 80f;

    public float ItemFontSize { get; set; } = 34f;

    /// <summary>Items shown before the list scrolls.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    public Color ListColor { get; set; } = new(0.09f, 0.12f, 0.2f, 0.98f);

    public Color ItemColor { get; set; } = new(0.14f, 0.19f, 0.3f, 1f);

    public Color SelectedItemColor { get; set; } = new(0.25f, 0.42f, 0.7f, 1f);

    public Color ItemTextColor { get; set; } = Color.White;

    public bool IsExpanded => list != null;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Stores the clamped index and updates the caption without calling OnValueChanged listeners.
    /// </summary>
    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    private void Set(int input, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The inner Max keeps the upper bound at
        // 0 when there are no options, since Math.Clamp throws if the maximum is below the
        // minimum.
        var next = Math.Clamp(input, 0, Math.Max(0, Options.Count - 1));
        if (next == value)
        {
            // The index is unchanged, but the option's text may not be, so the caption is still
            // refreshed; listeners are not called.
            RefreshShownValue();
            return;
        }

        value = next;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly rather than through Set, so clearing does not raise OnValueChanged.
        value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> labels)
    {
        foreach (var label in labels)
        {
            Options.Add(new OptionData(label));
        }

        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText != null)
        {
            // Options can be replaced or shortened from outside without going through Set, so the
            // index is checked again here; out of range shows an empty caption.
            CaptionText.Text = value >= 0 && value < Options.Count ? Options[value].Text : string.Empty;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        // The pop-up hangs under the root canvas, so disabling this box would not take it away by
        // itself.
        Hide();
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable())
        {
            if (IsExpanded)
            {
                Hide();
            }
            else
            {
                Show();
            }
        }
    }

    public void OnSubmit(BaseEventData e)
    {
        if (IsInteractable() && !IsExpanded)
        {
            Show();
            e.Use();
        }
    }

    public void OnCancel(BaseEventData e) => Hide();

    /// <summary>Opens the list over the root canvas, below the box (above it when there is no room).</summary>
    public void Show()
    {
        if (IsExpanded || Scene == null || !IsActiveAndEnabled || Options.Count == 0)
        {
            return;
        }

        var canvas = GetComponentInParent<Canvas>();
        while (canvas != null && !canvas.IsRootCanvas)
        {
            // The search restarts from the parent because starting on the nested canvas's own
            // object would find that canvas again.
            canvas = canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
        }

        if (canvas == null)
        {
            return;
        }

        // The box's place must be current (the list may open before the first layout pass).
        UiSystem.For(Scene).UpdateLayout();
        var root = canvas.RectTransform;
        blocker = Scene.CreateObject("Dropdown Blocker", root.Transform);
        var blockerRect = blocker.Rect();
        blockerRect.Stretch();
        // Pointer hits are found through graphics, so the blocker's button needs an image even
        // though it is fully transparent.
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        // The box's corners in the root canvas's space.
        if (!Matrix3x2.Invert(root.Transform.LocalToWorld, out var toRoot))
        {
            // A root matrix that cannot be inverted, such as one with zero scale, leaves the
            // corners in world space.
            toRoot = Matrix3x2.Identity;
        }

        // System.Numerics applies the left matrix first: box to world, then world to root.
        var toRootFromBox = Transform.LocalToWorld * toRoot;
        var box = RectTransform.Rect;
        var bottomLeft = Vector2.Transform(new Vector2(box.X, box.Y), toRootFromBox);
        var topLeft = Vector2.Transform(new Vector2(box.X, box.YMax), toRootFromBox);
        var bottomRight = Vector2.Transform(new Vector2(box.XMax, box.Y), toRootFromBox);
        // Measured between converted corners so it includes scaling: a box 300 wide at twice the
        // root's scale gives 600.
        var width = (bottomRight - bottomLeft).Length();
        // A MaxVisibleItems of zero or less counts as one row. Ten options with a limit of 6 show
        // 6; three options show 3.
        var visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        const float pad = 6f;
        var height = visible * ItemHeight + pad * 2f;
        var rootRect = root.Rect;
        // Y grows upwards. With three rows of 80 the height is 252; if the root's bottom is -540,
        // a box bottom at -200 fits (-452), while -300 does not (-552) and the list opens above.
        var below = bottomLeft.Y - height >= rootRect.Y;

        list = Scene.CreateObject("Dropdown List", root.Transform);
        var listRect = list.Rect();
        listRect.Pivot = below ? new Vector2(0f, 1f) : new Vector2(0f, 0f);
        listRect.SizeDelta = new Vector2(width, height);
        listRect.AnchoredPosition = below ? bottomLeft : topLeft;
        list.AddComponent<Image>().Color = ListColor;

        var viewport = Scene.CreateObject("Viewport", list.Transform);
        var viewRect = viewport.Rect();
        viewRect.Stretch();
        viewRect.OffsetMin = new Vector2(pad, pad);
        viewRect.OffsetMax = new Vector2(-pad, -pad);
        viewport.AddComponent<RectMask2D>();

        var content = Scene.CreateObject("Content", viewport.Transform);
        var contentRect = content.Rect();
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        contentRect.Pivot = new Vector2(0.5f, 1f);
        // Tall enough for all options, not just the visible ones: ten rows of 80 make 800 behind a
        // 480 viewport.
        contentRect.SizeDelta = new Vector2(0f, Options.Count * ItemHeight);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;

        if (Options.Count > visible)
        {
            var scroll = list.AddComponent<ScrollRect>();
            scroll.Content = contentRect;
            scroll.Viewport = viewRect;
        }

        Button? current = null;
        for (var i = 0; i < Options.Count; i++)
        {
            // The click lambda needs its own copy; capturing i would make every item pick the
            // loop's final value, Options.Count.
            var index = i;
            var item = Scene.CreateObject($"Item {i}: {Options[i].Text}", content.Transform);
            item.Rect();
            var element = item.AddComponent<LayoutElement>();
            element.PreferredHeight = ItemHeight;
            var background = item.AddComponent<Image>();
            background.Color = i == value ? SelectedItemColor : ItemColor;
            var button = item.AddComponent<Button>();
            button.TargetGraphic = background;
            button.OnClick.AddListener(() => Pick(index));
            item.AddComponent<DropdownItem>().Owner = this;

            var labelObject = Scene.CreateObject("Label", item.Transform);
            var labelRect = labelObject.Rect();
            labelRect.Stretch();
            labelRect.OffsetMin = new Vector2(24f, 0f);
            labelRect.OffsetMax = new Vector2(-24f, 0f);
            var label = labelObject.AddComponent<TextLabel>();
            label.Text = (i == value ? "\u2022 " : string.Empty) + Options[i].Text;
            label.FontSize = ItemFontSize;
            label.Color = ItemTextColor;
            label.Alignment = TextAnchor.MiddleLeft;
            label.WordWrap = false;
            if (i == value)
            {
                current = button;
            }
        }

        // Lays out the objects just created before the scroll position is set and an item takes
        // focus.
        UiSystem.For(Scene).UpdateLayout();
        if (current != null && Options.Count > visible)
        {
            var scroll = list.GetComponent<ScrollRect>();
            if (scroll != null)
            {
                var hidden = Options.Count - visible;
                // Brings the chosen row to the top where possible. With ten options and 6 visible,
                // 4 are hidden: index 0 gives 1, index 2 gives 0.5, and index 4 or above gives 0,
                // the end of the list.
                scroll.VerticalNormalizedPosition = 1f - Math.Clamp((float)value / Math.Max(1, hidden), 0f, 1f);
            }
        }

        current?.Select();
    }

    public void Hide()
    {
        if (list == null && blocker == null)
        {
            return;
        }

        // Read before the list is deactivated and its field cleared, as both are needed to tell
        // whether focus was inside it.
        var hadFocus = Events?.CurrentSelectedGameObject is { } selected && list != null && selected.Transform.IsChildOf(list.Transform);
        if (Scene != null)
        {
            if (list != null)
            {
                list.SetActive(false);
                Scene.Destroy(list);
            }

            if (blocker != null)
            {
                blocker.SetActive(false);
                Scene.Destroy(blocker);
            }
        }

        list = null;
        blocker = null;
        if (hadFocus && IsActiveAndEnabled)
        {
            Select();
        }
    }

    private void Pick(int index)
    {
        // Closing comes first, so OnValueChanged listeners run with the list already gone. Picking
        // the current option closes the list without notifying.
        Hide();
        Value = index;
        // Checked after the listeners have run, since one of them may have disabled this box.
        if (IsActiveAndEnabled)
        {
            Select();
        }
    }
}

/// <summary>Lets Escape (or the gamepad's cancel) close the open list from one of its items.</summary>
internal sealed class DropdownItem : Component, ICancelHandler
{
    public Dropdown? Owner { get; set; }

    /// <summary>
    /// Cancel goes to the selected object, which is an item while the list has focus, and the items
    /// are not children of the dropdown; this passes it on.
    /// </summary>
    public void OnCancel(BaseEventData e) => Owner?.Hide();
}
