/*
 * Turns the sorted graphics of a scene's UI into raylib and GPU draw calls once per frame. Render
 * lays out the UI, then passes each item to DrawImage or DrawLabel inside the item's clip
 * rectangle, and finishes with the focus frame. Plain shapes and text go through raylib's batch
 * under a pushed matrix, while images with a sprite or material go through RaylibGpu with vertices
 * already in screen pixels. Render sets the projection and time which that second path reads, so
 * the drawing helpers depend on it having run first. Attach ties a renderer's life to the window's
 * open and close events.
 */
using System.Numerics;
using Raylib_cs;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Hosting;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using RL = Raylib_cs.Raylib;
using UiColor = VaskKrevlin.Engine.Rendering.Color;
using Image = VaskKrevlin.Engine.UI.Image;

/// <summary>Draws every canvas of a scene after the world: images, labels, and text-field carets and selections.</summary>
public sealed class RaylibUiRenderer : IFrameRenderer, IDisposable
{
    /// <summary>
    /// Handed in by the caller but owned from then on, since Dispose frees it.
    /// </summary>
    private readonly RaylibUiFonts fonts;
    private readonly RaylibGpu gpu;
    private readonly bool ownsGpu;
    /// <summary>
    /// Scratch list refilled for each material-drawn image, so its contents are valid only within
    /// one DrawWithMaterial call.
    /// </summary>
    private readonly DrawList quads = new();

    /// <summary>Draws with the scene renderer's GPU state when there is one (they must share it), else with its own.</summary>
    public RaylibUiRenderer(RaylibUiFonts fonts, RaylibSceneRenderer? sceneRenderer = null)
    {
        this.fonts = fonts;
        if (sceneRenderer != null)
        {
            gpu = sceneRenderer.Gpu;
        }
        else
        {
            gpu = new RaylibGpu();
            ownsGpu = true;
        }
    }

    /// <summary>
    /// The window host sorts renderers by ascending order, so this one runs after those with a
    /// lower value and paints over them.
    /// </summary>
    public int Order => 1000;

    /// <summary>Gives a window-hosted scene its UI: drawing, text measurement and input.</summary>
    public static void Attach(RaylibWindowHost host, Scene scene, RaylibSceneRenderer? sceneRenderer = null)
    {
        // Shared by both handlers below; it stays null if the window closes before the open
        // handler has built a renderer.
        RaylibUiRenderer? renderer = null;
        // Construction waits for this event because the window and its GL context do not exist
        // when Attach is called.
        host.WindowOpened += () =>
        {
            var ui = UiSystem.For(scene);
            var fonts = new RaylibUiFonts();
            ui.TextMeasurer = fonts;
            ui.Input = new RaylibUiInput(RaylibPlatform.Events);
            ui.ScreenSize = RaylibWindowHost.ScreenSize;
            renderer = new RaylibUiRenderer(fonts, sceneRenderer);
            host.AddRenderer(renderer);
        };
        host.WindowClosing += () =>
        {
            var ui = UiSystem.For(scene);
            // The UI system belongs to the scene, not the window, so it is detached from the
            // window's input and fonts before the renderer disposes those fonts.
            ui.Input = null;
            ui.TextMeasurer = ApproximateTextMeasurer.Instance;
            renderer?.Dispose();
        };
    }

    public void Render(Scene scene, int screenWidth, int screenHeight)
    {
        var ui = UiSystem.For(scene);
        // Layout depends on the screen size and the text measurer, so both are in place before
        // UpdateLayout runs.
        ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        if (ui.TextMeasurer is not RaylibUiFonts)
        {
            ui.TextMeasurer = fonts;
        }

        ui.UpdateLayout();
        if (ownsGpu)
        {
            gpu.ReleasePending();
        }

        // Bottom and top are swapped to make y run down: on an 800 by 600 screen, (0, 0) maps to
        // clip position (-1, 1) and (800, 600) to (1, -1).
        screenProjection = Matrix4x4.CreateOrthographicOffCenter(0f, screenWidth, screenHeight, 0f, -1f, 1f);
        // Interface shaders run on unscaled time, so panels and backgrounds keep moving during a pause.
        time = scene.Time.UnscaledTime;
        // Lets the loop below recognise a label that shows an input field's text, which needs the
        // field's caret, selection and scrolling as well. If two fields share one label, the later
        // one wins.
        var fields = new Dictionary<TextLabel, InputField>();
        foreach (var s in ui.Selectables)
        {
            if (s is InputField { TextComponent: { } label } field)
            {
                fields[label] = field;
            }
        }

        // The clip now in force, or null for none. Scissor mode changes only when an item's clip
        // differs from the previous one, so neighbours with the same clip share one scissor
        // section.
        ScreenRect? activeClip = null;
        foreach (var item in ui.CollectGraphics())
        {
            if (item.Alpha <= 0.001f)
            {
                continue;
            }

            if (item.Clip != activeClip)
            {
                if (activeClip != null)
                {
                    // Raylib's scissor mode does not nest, so the old section is closed before
                    // another is opened.
                    RL.EndScissorMode();
                }

                activeClip = item.Clip;
                if (activeClip is { } c)
                {
                    RL.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
            }

            // A graphic that throws is logged and the rest are still drawn. The helpers pop their
            // matrix in a finally block, so a failure does not shift later items.
            try
            {
                switch (item.Graphic)
                {
                    case Image image:
                        DrawImage(image, item);
                        break;
                    case TextLabel label:
                        // Leaves field null for an ordinary label, which DrawLabel takes to mean
                        // no caret, selection or scrolling.
                        fields.TryGetValue(label, out var field);
                        DrawLabel(label, item, field);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[UI] Drawing {item.Graphic}");
            }
        }

        // Closes the last section, so the focus frame and whatever is drawn next are not cut off
        // by the last item's clip.
        if (activeClip != null)
        {
            RL.EndScissorMode();
        }

        DrawFocusFrame(ui);
    }

    /// <summary>A frame round the control that keys or a gamepad have focused, drawn over everything.</summary>
    private static void DrawFocusFrame(UiSystem ui)
    {
        // Needs visible focus, an active selected object and a Selectable on it; if any of these
        // is missing, nothing is drawn.
        if (ui.EventSystem is not { FocusVisible: true } events
            || events.CurrentSelectedGameObject is not { ActiveInHierarchy: true } selected
            || selected.GetComponent<Selectable>() is not { } control)
        {
            return;
        }

        var r = ui.ScreenBounds(control.RectTransform);
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        // Scales with the shorter screen side but never drops below 2 pixels: 1080 gives 4.9,
        // rounded to 5, and 400 gives 1.8, raised to 2.
        var thickness = MathF.Max(2f, MathF.Round(MathF.Min(ui.ScreenSize.X, ui.ScreenSize.Y) / 220f));
        var gap = thickness + 1f;
        var box = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap);
        // Raylib takes roundness as a share of half the shorter side, so this keeps the corner
        // radius at 12 pixels: a shorter side of 48 gives 0.5, and 0.5 * 48 / 2 is 12. Boxes with
        // a shorter side under 24 are clamped to 1, fully round ends.
        var roundness = Math.Clamp(24f / MathF.Max(1f, MathF.Min(box.Width, box.Height)), 0f, 1f);
        RL.DrawRectangleRoundedLinesEx(box, roundness, 8, thickness, ToRl(ui.FocusFrameColor, 1f));
    }

    /// <summary>
    /// Multiplies the item's alpha into the colour's own before converting to bytes, so both fades
    /// apply together.
    /// </summary>
    private static Raylib_cs.Color ToRl(UiColor c, float alpha)
    {
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>Pushes a matrix that maps the box's local space with y down from its top-left corner to the screen.</summary>
    private static unsafe void PushBoxSpace(UiRect rect, Matrix3x2 localToScreen)
    {
        // Sends box point (bx, by) to (rect.X + bx, rect.YMax - by). With X = -50 and YMax = 20,
        // the box corner (0, 0) becomes (-50, 20) and (10, 5) becomes (-40, 15).
        var boxToLocal = new Matrix3x2(1f, 0f, 0f, -1f, rect.X, rect.YMax);
        // System.Numerics multiplies row vectors, so the left matrix applies first: box to local,
        // then local to screen. Its memory layout is also what rlgl expects, so the fields can be
        // passed directly. The caller must pop the pushed matrix.
        var m = new Matrix4x4(boxToLocal * localToScreen);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&m.M11);
    }

    /// <summary>
    /// Length of the transformed x unit vector, which rotation leaves unchanged: scale 2 turned by
    /// 90 degrees has M11 = 0 and M12 = 2, and still gives 2. The y scale is not considered.
    /// </summary>
    private static float ScaleOf(Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    private Matrix4x4 screenProjection;
    private float time;

    private void DrawImage(Image image, UiDrawItem item)
    {
        var color = image.Color * image.StateTint;
        // A sprite or a live material needs textures and shaders, so it takes the GPU path.
        // Everything else is a flat colour drawn with raylib shapes.
        if (image.Sprite != null || image.Material is { IsDestroyed: false })
        {
            DrawWithMaterial(image, item, color);
            return;
        }

        var rl = ToRl(color, item.Alpha);
        if (rl.A == 0)
        {
            return;
        }

        var rect = image.GetDrawRect(image.NativeSize);
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        PushBoxSpace(rect, item.LocalToScreen);
        try
        {
            var box = new Rectangle(0f, 0f, rect.Width, rect.Height);
            if (image.Type == ImageType.Filled)
            {
                DrawFilled(image, box, rl);
            }
            else if (image.Type == ImageType.Sliced && image.SliceBorder != Vector4.Zero && !image.FillCenter)
            {
                // The border holds left in X, bottom in Y, right in Z and top in W. Top and bottom
                // strips span only the gap between the side strips, so a translucent colour is not
                // laid twice at the corners: a 100 by 60 box with borders of 10 gets sides of 10
                // by 60 and strips of 80 by 10.
                var b = image.SliceBorder;
                RL.DrawRectangleRec(new Rectangle(0f, 0f, b.X, rect.Height), rl);
                RL.DrawRectangleRec(new Rectangle(rect.Width - b.Z, 0f, b.Z, rect.Height), rl);
                RL.DrawRectangleRec(new Rectangle(b.X, 0f, rect.Width - b.X - b.Z, b.W), rl);
                RL.DrawRectangleRec(new Rectangle(b.X, rect.Height - b.Y, rect.Width - b.X - b.Z, b.Y), rl);
            }
            else
            {
                DrawBox(box, image.CornerRadius, rl);
            }
        }
        finally
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>Draws the image's triangles through the shared GPU path: sprite texture, custom shader and its uniforms.</summary>
    private void DrawWithMaterial(Image image, UiDrawItem item, UiColor color)
    {
        var triangles = image.BuildTriangles();
        if (triangles.Count == 0)
        {
            return;
        }

        // A destroyed material can still get here when the image has a sprite, so the default
        // material replaces it.
        var material = image.Material is { IsDestroyed: false } m ? m : Renderer.DefaultMaterial;
        var sprite = image.Sprite;
        // The sprite's texture comes first, then the material's, then plain white, which leaves
        // the tint colour unaltered.
        var texture = sprite?.Texture ?? material.MainTexture ?? Texture2D.White;
        if (texture.IsDestroyed)
        {
            texture = Texture2D.White;
        }

        var (u0, vTop, u1, vBottom) = sprite?.Uv ?? (0f, 0f, 1f, 1f);
        var tint = (color with { A = color.A * item.Alpha }).ToVector4();
        quads.Vertices.Clear();
        quads.Commands.Clear();
        foreach (var (position, uv) in triangles)
        {
            var screen = Vector2.Transform(position, item.LocalToScreen);
            // Maps the image's 0 to 1 coordinates into the sprite's part of its texture: with u0 =
            // 0.25 and u1 = 0.5, a uv.X of 0.5 becomes 0.375. Without a sprite the whole texture
            // is used.
            var textureUv = new Vector2(u0 + (u1 - u0) * uv.X, vTop + (vBottom - vTop) * uv.Y);
            quads.Vertices.Add(new RenderVertex(new Vector3(screen, 0f), textureUv, 0u, tint));
        }

        quads.Commands.Add(new DrawCommand(material, texture, null, 0, quads.Vertices.Count));
        // Shapes and text from earlier items may still be waiting in raylib's batch. Flushing them
        // first keeps the draw order; otherwise they would land on top of this image.
        Rlgl.DrawRenderBatchActive();
        gpu.Draw(quads, screenProjection, time);
    }

    private static void DrawBox(Rectangle box, float radius, Raylib_cs.Color color)
    {
        var shortest = Math.Min(box.Width, box.Height);
        if (radius > 0f && shortest > 0f)
        {
            // Converts a radius in units to raylib's 0 to 1 roundness: radius 8 on a 100 by 40 box
            // gives 0.4, and 20 or more gives fully round ends.
            RL.DrawRectangleRounded(box, Math.Clamp(radius * 2f / shortest, 0f, 1f), 12, color);
        }
        else
        {
            RL.DrawRectangleRec(box, color);
        }
    }

    private static void DrawFilled(Image image, Rectangle box, Raylib_cs.Color color)
    {
        var amount = image.FillAmount;
        if (amount <= 0f)
        {
            return;
        }

        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = box.Width * amount;
                // Origin 1 anchors the bar to the right edge: a 100 wide box at 0.25 gives w = 25
                // and x = 75. Any other origin grows from the left. The corner radius is capped at
                // half the filled width.
                var x = image.FillOrigin == 1 ? box.Width - w : 0f;
                DrawBox(new Rectangle(x, 0f, w, box.Height), Math.Min(image.CornerRadius, w * 0.5f), color);
                break;
            }

            case FillMethod.Vertical:
            {
                var h = box.Height * amount;
                // Origin 1 hangs the bar from the top edge; any other origin grows it up from the
                // bottom.
                var y = image.FillOrigin == 1 ? 0f : box.Height - h;
                DrawBox(new Rectangle(0f, y, box.Width, h), Math.Min(image.CornerRadius, h * 0.5f), color);
                break;
            }

            default:
            {
                // Screen angles run clockwise with y down; origin 0 is the bottom.
                var start = 90f - 90f * image.FillOrigin;
                // From the bottom at 90 degrees, a clockwise quarter runs to 180, the left side;
                // anticlockwise the sweep is -90 and runs to 0, the right side.
                var sweep = 360f * amount * (image.FillClockwise ? 1f : -1f);
                var centre = new Vector2(box.Width * 0.5f, box.Height * 0.5f);
                var radius = Math.Min(box.Width, box.Height) * 0.5f;
                // Puts the smaller angle first, so an anticlockwise sweep of -90 from 90 becomes
                // the pair (0, 90).
                var (a, b) = sweep >= 0f ? (start, start + sweep) : (start + sweep, start);
                RL.DrawCircleSector(centre, radius, a, b, 48, color);
                break;
            }
        }
    }

    private void DrawLabel(TextLabel label, UiDrawItem item, InputField? field)
    {
        var shownText = field != null ? field.DisplayText : label.Text;
        var hasCaret = field is { IsFocused: true };
        // A focused field goes on even when empty, because its caret still has to be drawn.
        if (string.IsNullOrEmpty(shownText) && !hasCaret)
        {
            return;
        }

        var rect = label.RectTransform.Rect;
        var tint = label.Color * label.StateTint;
        var color = ToRl(tint, item.Alpha);
        var scale = ScaleOf(item.LocalToScreen);
        var drawSize = label.FontSize * TextMetrics.LineHeightPerEm;
        fonts.EnsureGlyphs(shownText);
        // The font is picked for the size in screen pixels, while the text is drawn at drawSize,
        // because the pushed matrix already applies the scale.
        var font = fonts.Get(label.Font, label.Bold, drawSize * scale);
        var builtIn = fonts.IsBuiltIn(font);
        // Bold is imitated, by a second copy shifted sideways by a thirtieth of the size, only
        // when the label's font has no bold face and the built-in font is not in use.
        var fakeBold = label.Bold && !builtIn && !fonts.HasBoldFace(label.Font);
        var spacing = builtIn ? drawSize / 10f : 0f;
        // A single-line field is never wrapped and always yields one line, even when its text is
        // empty.
        var lines = field != null && !field.MultiLine ? [shownText] : label.GetLines(shownText);
        var lineHeight = label.LineHeight;
        var total = lines.Count * lineHeight;
        // Shares out the spare height by alignment: a height of 100 with 60 of text and a factor
        // of 0.5 starts at 20. Text taller than the box gives a negative spare height, so it can
        // start above the top edge.
        var top = (rect.Height - total) * label.Alignment.VerticalFromTop();
        var measurer = (ITextMeasurer)fonts;
        // The ring fades with the text, so a label faded out leaves no ring behind.
        var outline = label.OutlineWidth > 0f && label.OutlineColor.A > 0f && tint.A > 0f;
        var outlineColor = outline ? ToRl(label.OutlineColor, item.Alpha * tint.A) : default;

        // A single-line field scrolls sideways to keep its caret in view.
        var shift = 0f;
        if (field != null && !field.MultiLine)
        {
            var caretX = measurer.MeasureWidth(shownText[..Math.Min(field.CaretPosition, shownText.Length)], label.FontSize, label.Bold);
            var fullWidth = measurer.MeasureWidth(shownText, label.FontSize, label.Bold);
            var offset = fullWidth <= rect.Width ? 0f : field.ScrollOffset;
            // Moves the stored offset only as far as needed to show the caret. In a box 100 wide,
            // a caret at 120 with offset 0 gives 120 - 100 + 2 = 22, leaving 2 units for the caret
            // itself; moving the caret back to 10 then lowers the offset to 10.
            offset = Math.Min(Math.Max(offset, caretX - rect.Width + 2f), caretX);
            // Stops the scroll at the end of the text, so deleting characters does not leave the
            // box scrolled past them: text 150 wide in a box of 100 allows at most 52.
            offset = Math.Clamp(offset, 0f, Math.Max(0f, fullWidth - rect.Width + 2f));
            // Kept on the field so the next frame starts from this scroll position.
            field.ScrollOffset = offset;
            shift = offset;
        }

        PushBoxSpace(rect, item.LocalToScreen);
        try
        {
            // Index in shownText of the current line's first character; the caret and selection
            // positions count from the start of the whole text and are made relative with it.
            var lineStartIndex = 0;
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                var y = top + i * lineHeight;
                // The half unit of slack keeps rounding from dropping a line that just fits.
                if (label.TruncateVertically && y + lineHeight > rect.Height + 0.5f)
                {
                    break;
                }

                var width = measurer.MeasureWidth(line, label.FontSize, label.Bold);
                // In a single-line field, alignment counts only while the text fits; wider text
                // starts at the left and is moved by the scroll alone. Other labels may overflow
                // on both sides when centred.
                var x = (field != null && !field.MultiLine) ? -shift + Math.Max(0f, (rect.Width - width) * label.Alignment.Horizontal()) : (rect.Width - width) * label.Alignment.Horizontal();
                // Drawn before the text so that the highlight lies beneath the glyphs.
                if (field != null && field.HasSelectedText)
                {
                    DrawSelection(field, label, line, lineStartIndex, x, y, lineHeight, item.Alpha);
                }

                var text = builtIn ? RaylibUiFonts.ForBuiltIn(line) : line;
                var position = new Vector2(x, y + (lineHeight - drawSize) * 0.5f);
                if (outline)
                {
                    DrawOutline(font, text, position, drawSize, spacing, label.OutlineWidth, outlineColor);
                }

                RL.DrawTextEx(font, text, position, drawSize, spacing, color);
                if (fakeBold)
                {
                    RL.DrawTextEx(font, text, position + new Vector2(drawSize / 30f, 0f), drawSize, spacing, color);
                }

                if (field is { CaretVisible: true })
                {
                    var caret = field.CaretPosition - lineStartIndex;
                    var lastLine = i == lines.Count - 1;
                    if (caret >= 0 && (caret < line.Length || (caret == line.Length && (lastLine || !field.MultiLine))))
                    {
                        var cx = x + measurer.MeasureWidth(line[..caret], label.FontSize, label.Bold);
                        var caretWidth = Math.Max(2f, label.FontSize * 0.08f);
                        RL.DrawRectangleRec(new Rectangle(cx, y + lineHeight * 0.1f, caretWidth, lineHeight * 0.8f), ToRl(field.CaretColor, item.Alpha));
                    }
                }

                lineStartIndex += line.Length;
                // Steps over the one newline or space left out at a line break: after "ab" in
                // "ab\ncd" the index goes from 2 to 3. A break inside a word has no such character
                // and adds nothing. This relies on GetLines dropping at most one character per
                // break.
                if (lineStartIndex < shownText.Length && (shownText[lineStartIndex] == '\n' || shownText[lineStartIndex] == ' '))
                {
                    lineStartIndex++;
                }
            }

            // With no lines the loop never ran, so the caret is placed where a single empty line
            // would sit.
            if (lines.Count == 0 && field is { CaretVisible: true })
            {
                var x = rect.Width * label.Alignment.Horizontal();
                var y = (rect.Height - lineHeight) * label.Alignment.VerticalFromTop();
                RL.DrawRectangleRec(new Rectangle(x, y + lineHeight * 0.1f, Math.Max(2f, label.FontSize * 0.08f), lineHeight * 0.8f), ToRl(field.CaretColor, item.Alpha));
            }
        }
        finally
        {
            Rlgl.PopMatrix();
        }
    }

    // Eight copies round the glyphs, under them, make the ring.
    private static void DrawOutline(Font font, string text, Vector2 position, float size, float spacing, float width, Raylib_cs.Color color)
    {
        // 0.7071 is about 1 / √2, which puts the diagonal copies at the same distance from the
        // text as the straight ones: a width of 2 gives 1.414 on each axis.
        var diagonal = width * 0.7071f;
        Span<Vector2> offsets =
        [
            new(width, 0f), new(-width, 0f), new(0f, width), new(0f, -width),
            new(diagonal, diagonal), new(-diagonal, diagonal), new(diagonal, -diagonal), new(-diagonal, -diagonal),
        ];
        foreach (var offset in offsets)
        {
            RL.DrawTextEx(font, text, position + offset, size, spacing, color);
        }
    }

    private void DrawSelection(InputField field, TextLabel label, string line, int lineStart, float x, float y, float lineHeight, float alpha)
    {
        // The anchor may lie on either side of the caret, so the two are ordered first. With
        // anchor 8, caret 3 and a line of 10 characters starting at 5, the range is -2 to 3,
        // clamped to 0 to 3. A line outside the selection clamps to an empty range and returns.
        var from = Math.Min(field.SelectionAnchor, field.CaretPosition) - lineStart;
        var to = Math.Max(field.SelectionAnchor, field.CaretPosition) - lineStart;
        from = Math.Clamp(from, 0, line.Length);
        to = Math.Clamp(to, 0, line.Length);
        if (to <= from)
        {
            return;
        }

        var measurer = (ITextMeasurer)fonts;
        var x0 = x + measurer.MeasureWidth(line[..from], label.FontSize, label.Bold);
        var x1 = x + measurer.MeasureWidth(line[..to], label.FontSize, label.Bold);
        RL.DrawRectangleRec(new Rectangle(x0, y, x1 - x0, lineHeight), ToRl(field.SelectionColor, alpha));
    }

    /// <summary>
    /// Draws the scene's UI into an off-screen target and returns RGBA rows from the top down (pixel (x, y) at
    /// index (y * width + x) * 4). Needs the GL thread (tests run it inside <see cref="RaylibOffscreen.Run{T}"/>).
    /// </summary>
    internal unsafe byte[] RenderToPixels(Scene scene, int width, int height)
    {
        var target = RL.LoadRenderTexture(width, height);
        try
        {
            RL.BeginTextureMode(target);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Render(scene, width, height);
            // Ends drawing to the target, which flushes raylib's batch, so the pixels read next
            // include everything drawn.
            RL.EndTextureMode();
            // The buffer is allocated by raylib outside the garbage collector, so it is copied out
            // and then released with MemFree.
            var data = (byte*)Rlgl.ReadTexturePixels(target.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
            try
            {
                var rows = new ReadOnlySpan<byte>(data, width * height * 4);
                var result = new byte[rows.Length];
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    // GL hands back the bottom row first, so rows are copied in reverse: with a
                    // height of 4, output row 0 comes from row 3.
                    rows.Slice((height - 1 - y) * stride, stride).CopyTo(result.AsSpan(y * stride, stride));
                }

                return result;
            }
            finally
            {
                RL.MemFree(data);
            }
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
    }

    /// <summary>
    /// Should run while the GL context exists; Attach ensures this by calling it from
    /// WindowClosing, which the host raises before closing the window. GPU state borrowed from a
    /// scene renderer is left for that renderer.
    /// </summary>
    public void Dispose()
    {
        fonts.Dispose();
        if (ownsGpu)
        {
            gpu.Dispose();
        }
    }
}
