/*
 * Renders UI scenes off screen and inspects the pixels that come back. A test builds its scene
 * with UiTestKit, runs RaylibUiRenderer inside RaylibOffscreen.Run and reads colours from the
 * returned byte array through At. Screen and picture share the size Width x Height, a fifth of the
 * 1080 x 1920 canvas, so positions in canvas units turn into pixels by a plain division.
 */
using System.Numerics;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Tests.UI;

public class UiDrawingTests
{
    private const int Width = 216;
    private const int Height = 384;

    /// <summary>
    /// Rows are stored from the top with four bytes per pixel, so (1, 1) starts at (216 + 1) * 4 =
    /// 868. The fourth byte is left out of the comparison.
    /// </summary>
    private static (byte R, byte G, byte B) At(byte[] pixels, int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    [GlFact]
    public void Boxes_draw_in_sibling_order_masks_clip_and_labels_leave_ink()
    {
        var kit = new UiTestKit(Width, Height);
        var red = kit.Box("Red", new Vector2(-270f, 480f), new Vector2(400f, 400f));
        red.Color = Color.Red;
        var green = kit.Box("Green", new Vector2(-170f, 480f), new Vector2(200f, 200f));
        green.Color = Color.Green;
        var hidden = kit.Box("Faded", new Vector2(270f, 480f), new Vector2(300f, 300f));
        hidden.Color = Color.Blue;
        // The box stays active and keeps its opaque blue; the group's alpha of 0 alone must make
        // it vanish.
        hidden.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;

        var mask = kit.Box("Mask", new Vector2(270f, -480f), new Vector2(200f, 200f));
        // The mask's own colour is clear, which shows that clipping follows its rectangle and not
        // what it draws.
        mask.Color = Color.Clear;
        mask.GameObject.AddComponent<RectMask2D>();
        var big = kit.Box("Big", Vector2.Zero, new Vector2(600f, 600f), mask.Transform);
        big.Color = Color.White;

        var label = DefaultControls.CreateText(kit.Scene, "Label", kit.Root, "Wins \u2014 3 \u2022 Losses", 60f);
        label.RectTransform.SizeDelta = new Vector2(900f, 120f);
        label.Color = Color.Yellow;

        // The renderer is created and disposed inside the callback, where the graphics context
        // exists; just the pixel array leaves it.
        var pixels = RaylibOffscreen.Run(() =>
        {
            using var renderer = new RaylibUiRenderer(new RaylibUiFonts());
            return renderer.RenderToPixels(kit.Scene, Width, Height);
        });

        // Canvas units are 5 per pixel here (1080 / 216).
        Point Px(float cx, float cy) => new((int)(Width / 2f + cx / 5f), (int)(Height / 2f - cy / 5f));
        // Red spans x -470 to -70 and green -270 to -70, so the first point lies in red alone. The
        // second lies in both and must be green, the later sibling.
        var redOnly = Px(-400f, 600f);
        var both = Px(-170f, 480f);
        Assert.Equal((255, 0, 0), At(pixels, redOnly.X, redOnly.Y));
        Assert.Equal((0, 255, 0), At(pixels, both.X, both.Y));
        var faded = Px(270f, 480f);
        Assert.Equal((0, 0, 0), At(pixels, faded.X, faded.Y));

        var inMask = Px(270f, -480f);
        // 150 units right of the mask's centre is past its half width of 100 but within the
        // child's 300, so black there proves the clipping.
        var outMask = Px(270f + 150f, -480f);
        Assert.Equal((255, 255, 255), At(pixels, inMask.X, inMask.Y));
        Assert.Equal((0, 0, 0), At(pixels, outMask.X, outMask.Y));

        var ink = 0;
        // The label is 120 units high, which is 24 pixel rows. Counting yellowish pixels avoids
        // depending on exact glyph shapes.
        for (var y = Px(0f, 60f).Y; y < Px(0f, -60f).Y; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = At(pixels, x, y);
                if (r > 128 && g > 128 && b < 64)
                {
                    ink++;
                }
            }
        }

        Assert.InRange(ink, 100, Width * 24);
    }

    [GlFact]
    public void An_outline_rings_the_glyphs_and_fades_with_the_text()
    {
        // Draws white text on a white panel in a fresh scene and counts the dark pixels around the
        // middle. The panel is 80 pixels high and spans the canvas, so the 40 rows scanned never
        // touch the black background.
        int Dark(float textAlpha, float outlineWidth)
        {
            var kit = new UiTestKit(Width, Height);
            kit.Box("White", Vector2.Zero, new Vector2(1080f, 400f)).Color = Color.White;
            var label = DefaultControls.CreateText(kit.Scene, "Label", kit.Root, "100/100", 120f);
            label.RectTransform.SizeDelta = new Vector2(900f, 200f);
            label.Color = Color.White with { A = textAlpha };
            label.OutlineColor = Color.Black;
            label.OutlineWidth = outlineWidth;
            var pixels = RaylibOffscreen.Run(() =>
            {
                using var renderer = new RaylibUiRenderer(new RaylibUiFonts());
                return renderer.RenderToPixels(kit.Scene, Width, Height);
            });

            var dark = 0;
            for (var y = Height / 2 - 20; y < Height / 2 + 20; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    if (At(pixels, x, y).R < 64)
                    {
                        dark++;
                    }
                }
            }

            return dark;
        }

        // White on white leaves nothing to see until the ring is drawn; a text faded out takes its ring along.
        Assert.Equal(0, Dark(1f, 0f));
        // The upper limit is half of the 40 scanned rows, so a ring passes but a solid dark block
        // does not.
        Assert.InRange(Dark(1f, 8f), 100, Width * 20);
        Assert.Equal(0, Dark(0f, 8f));
    }

    private readonly record struct Point(int X, int Y);
}
