/*
 * Checks the numbers the UI layout code arrives at: boxes from anchors, canvas scale, group, grid
 * and fitter sizes, screen bounds of a world canvas, line breaking and ellipsis. A test builds a
 * small scene or takes a bare object, sets its properties and compares the outcome with values
 * worked out by hand. Plain rect tests read the box straight after setting it. Tests of groups and
 * fitters call LayoutRebuilder.Rebuild after a change and before reading sizes, while canvas tests
 * go through UiSystem.UpdateLayout, directly or by way of UiTestKit.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Passes when the difference equals the tolerance, which absorbs the rounding of chained float
    /// arithmetic. The message carries both values because Assert.True on its own would report
    /// neither.
    /// </summary>
    private static void AssertNear(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    // Parent is 1000 x 800 with its pivot in the centre; expected values are the child's box in parent space.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 50f, 25f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, -490f, -380f, -390f, -330f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 390f, 330f, 490f, 380f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -500f, -400f, 500f, 400f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -490f, -380f, 490f, 380f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, -100f, 60f, -450f, 330f, 450f, 390f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 200f, 100f, 0f, -100f, 200f, 0f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 5f, 5f, 0f, 0f, -245f, -395f, 255f, 5f)]
    public void Anchors_pivot_position_and_size_place_the_box(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float minX, float minY, float maxX, float maxY)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent").Rect();
        // With no parent above it, this rect's size is its SizeDelta, and its pivot rests at the
        // world origin. It therefore spans -500 to 500 and -400 to 400.
        parent.SizeDelta = new Vector2(1000f, 800f);
        var child = scene.CreateObject("Child", parent.Transform).Rect();
        child.AnchorMin = new Vector2(aMinX, aMinY);
        child.AnchorMax = new Vector2(aMaxX, aMaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        // The position runs from the anchor point to the child's pivot. With anchors and pivot at
        // (0, 0) and position (10, 20), the lower left corner lands at (-500 + 10, -400 + 20) =
        // (-490, -380).
        child.AnchoredPosition = new Vector2(posX, posY);
        // The size delta is added to the span between the anchors. Anchors 0 to 1 across 1000 with
        // a delta of -100 give a width of 900; equal anchors span nothing, so the delta is then
        // the whole size.
        child.SizeDelta = new Vector2(sizeX, sizeY);

        // Rect is measured from the child's own pivot, so the pivot's place in the parent must be
        // added before comparing in parent space.
        var r = child.Rect;
        var pivot = child.LocalPivotPosition;
        AssertNear(minX, pivot.X + r.X);
        AssertNear(minY, pivot.Y + r.Y);
        AssertNear(maxX, pivot.X + r.XMax);
        AssertNear(maxY, pivot.Y + r.YMax);

        // The transform carries the pivot, so world corners agree.
        var corners = child.GetWorldCorners();
        // Corners 0 and 2 are the lower left and upper right. World and parent space coincide here
        // because the parent sits at the origin without rotation or scale.
        AssertNear(minX, corners[0].X);
        AssertNear(minY, corners[0].Y);
        AssertNear(maxX, corners[2].X);
        AssertNear(maxY, corners[2].Y);
    }

    [Fact]
    public void Offsets_stretch_a_child_inside_its_parent_and_read_back()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Popup").Rect();
        parent.SizeDelta = new Vector2(720f, 180f);
        var message = scene.CreateObject("Message", parent.Transform).Rect();
        message.AnchorMin = Vector2.Zero;
        message.AnchorMax = Vector2.One;
        // Offsets run from an anchor to the matching corner with y up, so an inset is positive at
        // the lower left and negative at the upper right.
        message.OffsetMin = new Vector2(36f, 24f);
        message.OffsetMax = new Vector2(-36f, -24f);

        // 720 - 2 * 36 = 648 and 180 - 2 * 24 = 132. The offsets must read back unchanged although
        // setting one of them moves both size and position. Rect starts at minus half the size
        // because the pivot is left in the centre.
        Assert.Equal(new Vector2(648f, 132f), message.Size);
        Assert.Equal(new Vector2(36f, 24f), message.OffsetMin);
        Assert.Equal(new Vector2(-36f, -24f), message.OffsetMax);
        Assert.Equal(new UiRect(-324f, -66f, 648f, 132f), message.Rect);
    }

    [Fact]
    public void Rotation_and_scale_come_from_the_transform_and_reach_hit_tests()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Root").Rect();
        root.SizeDelta = new Vector2(400f, 400f);
        var bar = scene.CreateObject("Bar", root.Transform).Rect();
        bar.SizeDelta = new Vector2(200f, 20f);
        // A quarter turn makes the 200 x 20 bar stand upright, covering x from -10 to 10 and y
        // from -100 to 100. The first point is inside only if the hit test applies the rotation.
        bar.Transform.LocalRotationZ = 90f;

        Assert.True(bar.ContainsWorldPoint(new Vector2(0f, 90f)));
        Assert.False(bar.ContainsWorldPoint(new Vector2(90f, 0f)));
        // Scale acts along the bar's own x axis, which now points up, so its reach in world y
        // drops from 100 to 50. That puts 90 outside and 45 inside.
        bar.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        Assert.False(bar.ContainsWorldPoint(new Vector2(0f, 90f)));
        Assert.True(bar.ContainsWorldPoint(new Vector2(0f, 45f)));
    }

    /// <summary>
    /// The scale is the geometric mean of width / 1080 and height / 1920, and the canvas size is
    /// the screen size divided by it. For 720 x 1920 this is sqrt(0.6667 * 1) = 0.8165, giving 720
    /// / 0.8165 = 881.8 units across. Turning the reference on its side gives sqrt(1.7778 * 0.5625)
    /// = 1.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0.5f, 1080f, 1920f)]
    [InlineData(1080f, 1920f, 1f, 1080f, 1920f)]
    [InlineData(1920f, 1080f, 1f, 1920f, 1080f)]
    [InlineData(720f, 1920f, 0.8165f, 881.8f, 2351.5f)]
    public void Canvas_scaler_matches_width_and_height_evenly(float width, float height, float scale, float canvasWidth, float canvasHeight)
    {
        var kit = new UiTestKit(width, height);
        kit.Ui.UpdateLayout();

        AssertNear(scale, kit.Canvas.ScaleFactor, 0.001f);
        AssertNear(canvasWidth, kit.Canvas.RectTransform.Size.X, 0.5f);
        AssertNear(canvasHeight, kit.Canvas.RectTransform.Size.Y, 0.5f);
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1080f, 1920f)]
    public void A_box_anchored_to_the_top_right_keeps_its_place_on_screen(float width, float height)
    {
        var kit = new UiTestKit(width, height);
        var pause = kit.Box("Pause", Vector2.Zero, new Vector2(120f, 120f));
        // Anchors and pivot must both be at the top right: the position then is the gap between
        // the box's corner and the canvas corner, 40 units each way.
        pause.RectTransform.AnchorMin = pause.RectTransform.AnchorMax = Vector2.One;
        pause.RectTransform.Pivot = Vector2.One;
        pause.RectTransform.AnchoredPosition = new Vector2(-40f, -40f);

        var r = kit.ScreenRectOf(pause.RectTransform);
        // Width alone gives the scale because both test sizes have the reference shape. At 540
        // wide k is 0.5, so the box starts at 540 - 80 = 460 and is 60 pixels wide.
        var k = width / 1080f;
        AssertNear(width - 160f * k, r.X, 0.01f);
        // Screen y runs down from the top, so the 40 unit gap above the box is its y directly.
        AssertNear(40f * k, r.Y, 0.01f);
        AssertNear(120f * k, r.Width, 0.01f);
    }

    [Fact]
    public void Vertical_group_shares_space_by_min_preferred_and_flexible_sizes()
    {
        var scene = new Scene();
        var column = scene.CreateObject("Column").Rect();
        column.SizeDelta = new Vector2(400f, 1000f);
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        // Left, right, top, bottom. This leaves 400 - 30 = 370 across and 1000 - 70 = 930 down for
        // the children.
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 10f;
        // With forced expansion off, spare height goes by the flexible values alone, which is why
        // A with 0 stays at its preferred 200.
        group.ChildForceExpandHeight = false;

        // Adds a child whose height wishes come from its LayoutElement. No width is given, so the
        // width seen later is the group's doing.
        RectTransform Child(string name, float min, float preferred, float flexible)
        {
            var rect = scene.CreateObject(name, column.Transform).Rect();
            var e = rect.GameObject.AddComponent<LayoutElement>();
            e.MinHeight = min;
            e.PreferredHeight = preferred;
            e.FlexibleHeight = flexible;
            return rect;
        }

        var a = Child("A", 100f, 200f, 0f);
        var b = Child("B", 50f, 100f, 1f);
        var c = Child("C", 50f, 100f, 3f);
        var hidden = Child("Hidden", 500f, 500f, 0f);
        // An inactive child must take neither space nor a gap. If it counted, its 500 would change
        // the sizes asserted below.
        hidden.GameObject.SetActive(false);
        LayoutRebuilder.Rebuild(column);

        // Inner height 930 minus 2 gaps = 910; preferred total 400; 510 spare shared 1:3.
        Assert.Equal(200f, a.Size.Y, 3);
        // 510 * 1 / 4 = 127.5 for B and 510 * 3 / 4 = 382.5 for C, so 200 + 227.5 + 482.5 fills
        // the 910 exactly.
        Assert.Equal(100f + 127.5f, b.Size.Y, 3);
        Assert.Equal(100f + 382.5f, c.Size.Y, 3);
        Assert.Equal(370f, a.Size.X, 3);

        // Top edges run down from the top padding.
        Assert.Equal(500f - 30f, a.LocalPivotPosition.Y + a.Rect.YMax, 3);
        // B starts below A's height and one gap: 500 - 30 - 200 - 10 = 260, measured from the
        // column's centre.
        Assert.Equal(500f - 30f - 200f - 10f, b.LocalPivotPosition.Y + b.Rect.YMax, 3);
        Assert.Equal(-200f + 10f, a.LocalPivotPosition.X + a.Rect.X, 3);

        // Less room than preferred: min total 290, preferred 490 (padding and gaps included); 370 is 40 % of the way.
        column.SizeDelta = new Vector2(400f, 370f);
        LayoutRebuilder.Rebuild(column);
        // Each child moves the same fraction from minimum to preferred: A gets 100 + 0.4 * 100 =
        // 140 and B gets 50 + 0.4 * 50 = 70. Flexible values play no part until the preferred
        // sizes are met.
        Assert.Equal(140f, a.Size.Y, 3);
        Assert.Equal(70f, b.Size.Y, 3);

        // Disabling a layout element falls back to the content's own size (nothing here).
        a.GameObject.GetComponent<LayoutElement>()!.Enabled = false;
        LayoutRebuilder.Rebuild(column);
        Assert.Equal(0f, a.Size.Y, 3);
    }

    [Fact]
    public void Horizontal_group_expands_children_and_aligns_leftover_space()
    {
        var scene = new Scene();
        var row = scene.CreateObject("Row").Rect();
        row.SizeDelta = new Vector2(600f, 100f);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 20f;
        var a = scene.CreateObject("A", row.Transform).Rect();
        var b = scene.CreateObject("B", row.Transform).Rect();
        // The group's defaults control and expand the children on both axes, so the empty rects
        // share the row: (600 - 20) / 2 = 290 wide and the full 100 high.
        LayoutRebuilder.Rebuild(row);
        Assert.Equal(290f, a.Size.X, 3);
        Assert.Equal(100f, a.Size.Y, 3);
        Assert.Equal(-300f + 290f + 20f, b.LocalPivotPosition.X + b.Rect.X, 3);

        // With expansion and control off on the x axis, the group keeps the children's own widths
        // and only positions them, so alignment starts to matter.
        group.ChildForceExpandWidth = false;
        group.ChildControlWidth = false;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        a.SizeDelta = b.SizeDelta = new Vector2(100f, 40f);
        group.ChildControlHeight = false;
        LayoutRebuilder.Rebuild(row);
        Assert.Equal(100f, a.Size.X, 3);
        // The children and gap take 100 + 20 + 100 = 220 of 600. Half of the 380 left over is 190,
        // so A starts at -300 + 190 = -110. In height, 40 centred in 100 starts at -20.
        Assert.Equal(-110f, a.LocalPivotPosition.X + a.Rect.X, 3);
        Assert.Equal(-20f, a.LocalPivotPosition.Y + a.Rect.Y, 3);
    }

    [Fact]
    public void Grid_fills_rows_and_a_fitter_grows_the_content_to_hold_them()
    {
        var scene = new Scene();
        var view = scene.CreateObject("View").Rect();
        view.SizeDelta = new Vector2(500f, 300f);
        var content = scene.CreateObject("Content", view.Transform).Rect();
        // Anchored along the top edge with a top pivot, the content takes the view's width and
        // grows downwards, so cell positions are measured from its top centre.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 10f);
        grid.Padding = new RectOffset(5, 5, 5, 5);
        var cells = Enumerable.Range(0, 10).Select(i => scene.CreateObject($"Cell {i}", content.Transform).Rect()).ToList();
        // The rebuild starts at the view, which has no layout component itself, and must reach the
        // nested content. The width has to be settled before the height, since the column count
        // decides the number of rows.
        LayoutRebuilder.Rebuild(view);

        // Flexible: as many 100-wide columns as fit in 490 with 10 gaps -> 4; 10 cells -> 3 rows.
        Assert.Equal((4, 3), grid.GetGridSize());
        // Three rows need 5 + 150 + 20 + 5 = 180, which the fitter writes into the content's
        // height.
        Assert.Equal(5f + 3 * 50f + 2 * 10f + 5f, content.Size.Y, 3);
        // Index 5 is the sixth cell: with four columns it falls in the second row, second column.
        // One cell and gap across is 110 and one down is 60.
        var fifth = cells[5];
        Assert.Equal(-250f + 5f + 110f, fifth.LocalPivotPosition.X + fifth.Rect.X, 3);
        Assert.Equal(-5f - 60f, fifth.LocalPivotPosition.Y + fifth.Rect.YMax, 3);

        // A fixed count overrides the fit by width, though four columns would still fit. Ten cells
        // in two columns make five rows, 300 units high.
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        LayoutRebuilder.Rebuild(view);
        Assert.Equal((2, 5), grid.GetGridSize());
        Assert.Equal(5f + 5 * 50f + 4 * 10f + 5f, content.Size.Y, 3);
    }

    [Fact]
    public void A_wrapped_label_asks_for_more_height_in_a_narrower_box()
    {
        var scene = new Scene();
        var box = scene.CreateObject("Box").Rect();
        box.SizeDelta = new Vector2(1000f, 100f);
        // The fitter sits on the same object as the label and takes its height from the text, so
        // the 100 set above is replaced on rebuild.
        box.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var label = box.GameObject.AddComponent<TextLabel>();
        label.FontSize = 30f;
        label.Text = "Rank up in 3 consecutive wins \u2022 Rank down in 1 consecutive loss";
        LayoutRebuilder.Rebuild(box);
        var oneLine = box.Size.Y;
        Assert.Equal(TextMetrics.LineHeight(30f), oneLine, 3);

        // Only the width is changed here; the old height is passed back because the fitter will
        // overwrite it.
        box.SizeDelta = new Vector2(300f, box.SizeDelta.Y);
        LayoutRebuilder.Rebuild(box);
        // The height alone could grow without correct wrapping, so the lines themselves are
        // measured against the 300 limit too.
        Assert.True(box.Size.Y >= 3 * oneLine, $"height {box.Size.Y}");
        Assert.All(label.GetLines(), line => Assert.True(label.Measurer.MeasureWidth(line, 30f, false) <= 300f, line));
    }

    [Fact]
    public void Lines_break_at_newlines_and_words_and_split_words_too_long_for_the_box()
    {
        var m = ApproximateTextMeasurer.Instance;
        Assert.Equal(new[] { "Wins: 3", "Losses: 1" }, TextLayout.BreakLines("Wins: 3\nLosses: 1", 1000f, 30f, false, true, m));
        // The limit is derived from the measurer, so the test does not rest on particular glyph
        // widths. One unit of slack lets "one two" fit but not the third word. The space at the
        // break is dropped.
        Assert.Equal(new[] { "one two", "three" }, TextLayout.BreakLines("one two three", m.MeasureWidth("one two", 20f, false) + 1f, 20f, false, true, m));
        // The box holds about five letters, so a 16 letter word with no spaces must be split.
        // Joining the pieces shows that no letter is lost, repeated or added.
        var pieces = TextLayout.BreakLines("abcdefghijklmnop", m.MeasureWidth("abcde", 20f, false) + 0.5f, 20f, false, true, m);
        Assert.True(pieces.Count > 2);
        Assert.Equal("abcdefghijklmnop", string.Concat(pieces));
        // With wrapping off, the text stays on one line even though 10 is far too narrow for it.
        // Empty text gives no lines at all, not one empty line.
        Assert.Single(TextLayout.BreakLines("one two three", 10f, 20f, false, wrap: false, m));
        Assert.Empty(TextLayout.BreakLines(string.Empty, 100f, 20f, false, true, m));
    }
}

public class WorldCanvasTests
{
    [Fact]
    public void A_world_canvas_follows_the_main_camera_rotates_and_takes_rays()
    {
        var scene = new Scene();
        var ui = UiSystem.For(scene);
        ui.ScreenSize = new Vector2(1080f, 1920f);
        ui.Input = new VirtualUiInput();
        // Untagged, so other tests asking for the global main camera never get this one.
        var cameraObject = scene.CreateObject("Camera");
        // The orthographic size is half the visible height, so 5 means ten world units from bottom
        // to top.
        cameraObject.AddComponent<Camera>().OrthographicSize = 5f;
        try
        {
            CheckLabel(scene, ui);
        }
        finally
        {
            // Runs even when an assertion throws, so the camera does not outlive the test.
            scene.DestroyImmediate(cameraObject);
        }
    }

    /// <summary>
    /// Needs the camera in the scene and the screen size set beforehand, since both enter the
    /// screen positions it checks.
    /// </summary>
    private static void CheckLabel(Scene scene, UiSystem ui)
    {

        var labelObject = scene.CreateObject("Brick Label");
        var canvas = labelObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = labelObject.Rect();
        rect.SizeDelta = new Vector2(100f, 40f);
        labelObject.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        // Brings the 100 x 40 rect down to 1 x 0.4 world units. The quarter turn below makes that
        // 0.4 wide and 1 high.
        labelObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        labelObject.Transform.LocalRotationZ = 90f;
        var text = scene.CreateObject("Text", labelObject.Transform).AddComponent<TextLabel>();
        text.RectTransform.Stretch();
        text.Text = "100/100";
        // Makes the text eligible for the raycasts at the end.
        text.RaycastTarget = true;
        // The text is stretched over the label, so it needs a layout pass before its bounds mean
        // anything.
        ui.UpdateLayout();

        // 1920 px over 10 world units: 192 px per unit, camera at the screen centre.
        var bounds = ui.ScreenBounds(text.RectTransform);
        // The label's centre at world (1, 2) is at 540 + 192 = 732 and 960 - 384 = 576 pixels,
        // since screen y runs down. Half of each rotated side is subtracted to reach the top left.
        Assert.Equal(732f - 0.2f * 192f, bounds.X, 1);
        Assert.Equal(576f - 0.5f * 192f, bounds.Y, 1);
        Assert.Equal(0.4f * 192f, bounds.Width, 1);
        Assert.Equal(192f, bounds.Height, 1);
        // The rotated label reaches 96 pixels up and down but 38.4 sideways, so 80 below the
        // centre hits and 60 to the right misses. Without the rotation both answers would swap.
        Assert.Equal(text, ui.Raycast(new Vector2(732f, 576f + 80f))?.Graphic);
        Assert.Null(ui.Raycast(new Vector2(732f + 60f, 576f)));
    }
}

public class LayoutEdgeTests
{
    [Fact]
    public void A_group_smaller_than_its_padding_lays_out_without_throwing()
    {
        var scene = new Scene();
        var box = scene.CreateObject("Box").Rect();
        // The padding takes 40 on each axis, so the inner size is -12 - 40 = -52. The child must
        // still get its minimum width of 10.
        box.SizeDelta = new Vector2(-12f, -12f);
        var group = box.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(20, 20, 20, 20);
        var child = scene.CreateObject("Item", box.Transform).Rect();
        child.GameObject.AddComponent<LayoutElement>().MinWidth = 10f;
        LayoutRebuilder.Rebuild(box);
        Assert.Equal(10f, child.Size.X, 3);
    }

    [Theory]
    // Portrait at the reference shape: both modes agree.
    [InlineData(540f, 960f, 0.5f, 0.5f)]
    // Landscape: matching half-way crops the portrait layout; expanding fits its height.
    [InlineData(1080f, 608f, 0.5626f, 0.3167f)]
    [InlineData(900f, 700f, 0.5512f, 0.3646f)]
    // Taller than the reference: expanding fits the width.
    [InlineData(540f, 1200f, 0.5590f, 0.5f)]
    public void An_expanding_scaler_fits_the_whole_reference_area(float width, float height, float matched, float expanded)
    {
        // No scene is needed, as ComputeScale works from the scaler's settings and the given size.
        // A new scaler starts with the half-way match and the 1080 x 1920 reference.
        var scaler = new CanvasScaler();
        Assert.Equal(matched, scaler.ComputeScale(new Vector2(width, height)), 3);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var scale = scaler.ComputeScale(new Vector2(width, height));
        // Expanding takes the smaller of the two ratios: for 900 x 700 that is min(0.8333, 0.3646)
        // = 0.3646, where matching gives sqrt(0.8333 * 0.3646) = 0.5512.
        Assert.Equal(expanded, scale, 3);
        Assert.True(1080f * scale <= width + 0.01f && 1920f * scale <= height + 0.01f);
    }
}

public class EllipsisTests
{
    [Theory]
    [InlineData("Player", 1000f, false)]
    [InlineData("A very long display name indeed", 200f, true)]
    [InlineData("Name     with spaces", 170f, true)]
    [InlineData("", 10f, false)]
    public void A_line_too_wide_is_cut_short_with_an_ellipsis(string line, float width, bool cut)
    {
        var m = ApproximateTextMeasurer.Instance;
        // A line that fits comes back unchanged, and an empty one gains no ellipsis. Otherwise the
        // longest prefix that fits together with the ellipsis is kept, less any spaces at its end.
        var shown = TextLayout.Ellipsize(line, width, 20f, false, m);
        if (!cut)
        {
            Assert.Equal(line, shown);
            return;
        }

        Assert.EndsWith(TextLayout.Ellipsis, shown);
        // Dropping one character recovers the kept text, which relies on the ellipsis being a
        // single character.
        var kept = shown[..^1];
        Assert.StartsWith(kept, line);
        Assert.False(kept.EndsWith(' '));
        Assert.True(m.MeasureWidth(shown, 20f, false) <= width);
        // As long as fits: one more character would not.
        var longer = line[..(line.IndexOf(kept, StringComparison.Ordinal) + kept.Length + 1)].TrimEnd() + TextLayout.Ellipsis;
        Assert.True(longer == shown || m.MeasureWidth(longer, 20f, false) > width);
    }
}
