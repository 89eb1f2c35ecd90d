/*
 * Generates the default court textures in code and registers them under fixed addresses.
 * RegisterBattle pairs an address with a generator, and for sprites also with a pixels-per-unit
 * figure that sets the world size. Most generators are per-pixel functions of u and v passed to
 * TextureGenerators.FromFunction, with separate data packed into the colour channels. CourtMask
 * instead draws into float buffers with Line and Disc, then reads them back through Sample to add
 * a glow. Shapes come from hashes and noise with constant seeds rather than from random state.
 */
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

// Court art: bricks, Warden caps and beam, the ball, the field, walls and fallout lines.
public static partial class DefaultVisualArt
{
    /// <summary>
    /// The position sets the cap mark: index 0 gets shape 1, index 3 gets shape 4. Reordering the
    /// names swaps the marks, and a fifth name would fall through to the default mark in Cap.
    /// </summary>
    private static readonly string[] PreviewWardens = { "missile", "barrage", "capture", "disruptor" };

    private static void RegisterBattle()
    {
        for (var tier = 1; tier <= 3; tier++)
        {
            // The lambda needs its own copy, because a for loop has a single variable that
            // closures share. Run after the loop, they would otherwise all see tier 4.
            var t = tier;
            // 1 x 0.33 units at 128 pixels a unit.
            Sprite(BrickSpriteAddress(t), () => Brick(t), 128f);
        }

        // 64 pixels at 320 a unit make a cap 0.2 units wide, and 128 pixels at 512 a unit make the
        // ball 0.25. Changing a texture's size means changing this figure too.
        Sprite("battle/default/paddle/cap/sprite", () => Cap(0), 320f);
        for (var i = 0; i < PreviewWardens.Length; i++)
        {
            // Copied inside the loop body for the same closure reason as the tier above.
            var shape = i + 1;
            Sprite($"battle/default/warden/{PreviewWardens[i]}/paddle-cap/sprite", () => Cap(shape), 320f);
        }

        Texture("battle/default/paddle/cap/mask", CapMask);
        Sprite("battle/default/paddle/beam/sprite", () => Texture2D.CreateSolid(8, 8, Color.White, "beam"), 100f);
        Texture("battle/default/paddle/beam/noise", () => TextureGenerators.Noise(128, 8, 41, 3, "beam noise"));

        Sprite("battle/default/ball/sprite", Ball, 512f);
        Texture("battle/default/ball/krevlin-map", KrevlinMap);
        Texture("battle/default/ball/noise", () => TextureGenerators.Noise(128, 6, 17, 4, "ball noise"));

        // 5 x 10.8 units.
        Sprite("battle/default/field/sprite", CourtMask, 256f / 5f);
        Texture("battle/default/field/dynamics", Dynamics);
        Texture("battle/default/field/noise", () => TextureGenerators.Noise(128, 8, 23, 3, "field noise"));

        Sprite("battle/default/wall/sprite", Wall, 32f / 0.3f);
        Sprite("battle/default/fallout/sprite", FalloutBase, 512f / 5f);
        Texture("battle/default/fallout/details", FalloutDetails);
        Texture("battle/default/fallout/noise", () => TextureGenerators.Noise(128, 8, 29, 3, "fallout noise"));
    }

    /// <summary>Tier art: r body shade, g bevel, b frame and rivets (heavier with the tier), a coverage.</summary>
    private static Texture2D Brick(int tier)
    {
        const int w = 128, h = 42;
        return TextureGenerators.FromFunction(w, h, $"brick t{tier}", (u, v) =>
        {
            var px = u * w;
            var py = v * h;
            // Distance in pixels to the nearest border, at most 21 on this 42-pixel height. Cover,
            // bevel and frames all derive from it, which is why they follow the outline.
            var edge = MathF.Min(MathF.Min(px, w - px), MathF.Min(py, h - py));
            var cover = Smooth(0.5f, 1.5f, edge);
            var bevel = 1f - Smooth(1.5f, 4.5f, edge);
            // Shade falls from 0.82 at v = 0 to 0.55 at v = 1, plus a grain that is constant
            // within cells of 6 by 6 pixels and differs by tier.
            var body = 0.55f + 0.45f * (1f - v) * 0.6f + 0.1f * TextureGenerators.Hash((int)(px / 6), (int)(py / 6), tier);
            var frame = 0f;
            if (tier >= 2)
            {
                // Bastion: an inset frame.
                var inset = MathF.Abs(edge - 7f);
                // Marks are combined with Max rather than added, so overlapping frames, bar and
                // rivets stay within 1.
                frame = MathF.Max(frame, 1f - Smooth(0.6f, 1.6f, inset));
            }

            if (tier >= 3)
            {
                // Citadel: a second frame, a centre bar and corner rivets.
                frame = MathF.Max(frame, 1f - Smooth(0.8f, 2f, MathF.Abs(edge - 12f)));
                var bar = 1f - Smooth(1f, 2f, MathF.Abs(py - h / 2f)) * 1f;
                // The bar lies on the middle row and is cut to 30 pixels either side of the
                // centre, so it stops well short of the inner frame.
                frame = MathF.Max(frame, bar * Smooth(18f, 22f, edge + 10f) * (MathF.Abs(px - w / 2f) < 30f ? 1f : 0f));
                foreach (var (cx, cy) in new[] { (5f, 5f), (w - 5f, 5f), (5f, h - 5f), (w - 5f, h - 5f) })
                {
                    var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                    frame = MathF.Max(frame, 1f - Smooth(1.8f, 2.8f, d));
                }
            }

            return new Color(body, bevel, frame, cover);
        });
    }

    /// <summary>A Warden end cap; shape 0 is the default octagon, 1-4 the other Wardens' marks.</summary>
    private static Texture2D Cap(int shape)
    {
        const int s = 64;
        return TextureGenerators.FromFunction(s, s, $"cap {shape}", (u, v) =>
        {
            var x = u * 2f - 1f;
            var y = v * 2f - 1f;
            // An octagonal distance: the larger of the square distance and a scaled diagonal one.
            // The point (0.7, 0) gives 0.7 and lies on the ring, while (0.7, 0.7) gives 1.05 and
            // is outside the cover, so the corners are cut off.
            var oct = MathF.Max(MathF.Max(MathF.Abs(x), MathF.Abs(y)), (MathF.Abs(x) + MathF.Abs(y)) * 0.75f);
            var cover = 1f - Smooth(0.86f, 0.94f, oct);
            var ring = 1f - Smooth(0.05f, 0.12f, MathF.Abs(oct - 0.72f));
            var r = MathF.Sqrt(x * x + y * y);
            var mark = shape switch
            {
                1 => 1f - Smooth(0.1f, 0.16f, MathF.Abs(x) + MathF.Max(0f, -y) * 0.2f) * (y < 0.5f ? 1f : 0f),
                2 => (1f - Smooth(0.08f, 0.13f, MathF.Abs(MathF.Abs(y) - 0.25f))) * (MathF.Abs(x) < 0.4f ? 1f : 0f),
                3 => 1f - Smooth(0.06f, 0.12f, MathF.Abs(r - 0.35f)),
                4 => 1f - Smooth(0.05f, 0.11f, MathF.Abs(MathF.Abs(x) - MathF.Abs(y))) * (r < 0.5f ? 1f : 0f),
                _ => 1f - Smooth(0.18f, 0.26f, r),
            };
            var shade = 0.35f + 0.35f * (1f - v) + 0.5f * ring + 0.4f * mark;
            return new Color(shade, shade, shade, cover);
        });
    }

    /// <summary>Where the cap takes the faction tint: the ring and the centre mark.</summary>
    private static Texture2D CapMask()
    {
        const int s = 64;
        return TextureGenerators.FromFunction(s, s, "cap mask", (u, v) =>
        {
            var x = u * 2f - 1f;
            var y = v * 2f - 1f;
            // Must use the same distance and the same 0.72 radius as Cap, or the tint would miss
            // the painted ring. The band is a little wider here, so the tint covers the ring's
            // soft edge.
            var oct = MathF.Max(MathF.Max(MathF.Abs(x), MathF.Abs(y)), (MathF.Abs(x) + MathF.Abs(y)) * 0.75f);
            var ring = 1f - Smooth(0.08f, 0.16f, MathF.Abs(oct - 0.72f));
            // One mask is registered for the cap, so the centre is a plain disc that does not
            // depend on the shape number.
            var centre = 1f - Smooth(0.2f, 0.3f, MathF.Sqrt(x * x + y * y));
            var m = MathF.Max(ring, centre);
            return new Color(m, m, m, 1f);
        });
    }

    private static Texture2D Ball()
    {
        const int s = 128;
        return TextureGenerators.FromFunction(s, s, "ball", (u, v) =>
        {
            var x = u * 2f - 1f;
            var y = v * 2f - 1f;
            var r = MathF.Sqrt(x * x + y * y);
            var a = 1f - Smooth(0.9f, 1f, r);
            var shade = 0.6f + 0.4f * (1f - r);
            return new Color(shade, shade, shade, a);
        });
    }

    /// <summary>r body shading (lit from the upper left), g swirl bands, b rim, a coverage.</summary>
    private static Texture2D KrevlinMap()
    {
        const int s = 128;
        return TextureGenerators.FromFunction(s, s, "krevlin map", (u, v) =>
        {
            var x = u * 2f - 1f;
            var y = v * 2f - 1f;
            var r = MathF.Sqrt(x * x + y * y);
            // Brightest at (-0.35, -0.35), falling by 0.8 per unit of distance and reaching zero
            // 1.25 units away.
            var light = Math.Clamp(1f - MathF.Sqrt((x + 0.35f) * (x + 0.35f) + (y + 0.35f) * (y + 0.35f)) * 0.8f, 0f, 1f);
            var angle = MathF.Atan2(y, x);
            // The factor 3 gives three arms, and r * 9 twists them into a spiral. It has to stay a
            // whole number, or the jump of Atan2 from pi to -pi would show as a seam.
            var swirl = 0.5f + 0.5f * MathF.Sin(angle * 3f + r * 9f);
            var rim = Smooth(0.75f, 0.95f, r) * (1f - Smooth(0.97f, 1f, r));
            return new Color(light, swirl * (1f - r), rim, 1f - Smooth(0.96f, 1f, r));
        });
    }

    /// <summary>The court's circuit board: r traces, g nodes, b soft glow around traces, a 1.</summary>
    private static Texture2D CourtMask()
    {
        const int w = 256, h = 552;
        var traces = new float[w * h];
        var nodes = new float[w * h];
        // Manhattan traces: rows of horizontal runs joined by vertical drops, seeded per cell.
        const int cell = 16;
        // 552 / 16 leaves 34 full rows of cells, so the last 8 pixel rows start no traces of their
        // own and only receive drops from above.
        for (var cy = 0; cy < h / cell; cy++)
        {
            for (var cx = 0; cx < w / cell; cx++)
            {
                // One hash chooses what a cell draws: below 0.55 a horizontal run, between 0.35
                // and 0.8 a vertical drop, above 0.82 a node. A value of 0.4 draws run and drop
                // together, forming a corner, and 0.81 draws nothing.
                var rnd = TextureGenerators.Hash(cx, cy, 5);
                var x0 = cx * cell + cell / 2;
                var y0 = cy * cell + cell / 2;
                if (rnd < 0.55f)
                {
                    // A different seed keeps the length independent of the choice above. The run
                    // spans one to three cells and is cut at the right border.
                    var len = 1 + (int)(TextureGenerators.Hash(cx, cy, 9) * 3f);
                    Line(traces, w, h, x0, y0, Math.Min(w - 1, x0 + len * cell), y0);
                }

                if (rnd > 0.35f && rnd < 0.8f)
                {
                    Line(traces, w, h, x0, y0, x0, Math.Min(h - 1, y0 + cell));
                }

                if (rnd > 0.82f)
                {
                    Disc(nodes, w, h, x0, y0, 3.2f);
                }
            }
        }

        // Starts only when all traces are drawn, because the glow of a pixel reads neighbours that
        // may belong to later cells.
        var t = new Texture2D(w, h, "court");
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                var glow = 0f;
                for (var d = -3; d <= 3; d += 3)
                {
                    // Adds six samples in a cross, counting the pixel itself twice, hence the
                    // division by 6 below. On a long horizontal trace four samples hit, giving
                    // 0.67; three pixels beside it one hits, giving 0.17.
                    glow += Sample(traces, w, h, x + d, y) + Sample(traces, w, h, x, y + d);
                }

                // The centre line and the two end zones read as brighter bands.
                var centre = MathF.Abs(y - h / 2f) < 1.5f ? 1f : 0f;
                t.SetPixel(x, y, new Color(MathF.Max(traces[i] * 0.9f, centre), nodes[i], Math.Min(1f, glow / 6f), 1f));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>r flow paths, g shimmer, b glitch blocks, a distortion.</summary>
    private static Texture2D Dynamics()
    {
        const int w = 128, h = 276;
        var shimmer = TextureGenerators.ValueNoise(128, 6, 31, 3);
        var distort = TextureGenerators.ValueNoise(128, 4, 37, 2);
        return TextureGenerators.FromFunction(w, h, "field dynamics", (u, v) =>
        {
            var col = (int)(u * 10f);
            // Splits the width into ten columns and draws a soft stripe at the middle of each,
            // switched off where the column's hash is 0.4 or less.
            var flow = (1f - Smooth(0.02f, 0.06f, MathF.Abs(u * 10f - col - 0.5f) * 0.1f)) * (TextureGenerators.Hash(col, 0, 3) > 0.4f ? 1f : 0f);
            var block = TextureGenerators.Hash((int)(u * 8f), (int)(v * 40f), 11) > 0.7f ? 1f : 0f;
            // Scaling by 127 keeps the index inside the 128-wide noise even at u = 1, where 127 *
            // 128 + 127 is the last element.
            var ix = (int)(u * 127f);
            var iy = (int)(v * 127f);
            return new Color(flow, shimmer[iy * 128 + ix], block, distort[iy * 128 + ix]);
        });
    }

    /// <summary>r body, g vertical energy bands, a coverage; x = 0 is the court side.</summary>
    private static Texture2D Wall() => TextureGenerators.FromFunction(32, 512, "wall", (u, v) =>
    {
        // 64 bands over 512 pixels make each one 8 pixels high, at full or 0.3 strength. The
        // factor 1 - u below fades them away from the court side.
        var bands = TextureGenerators.Hash(0, (int)(v * 64f), 13) > 0.5f ? 1f : 0.3f;
        return new Color(0.5f + 0.5f * u, bands * (1f - u), 0f, 1f);
    });

    private static Texture2D FalloutBase() => TextureGenerators.FromFunction(512, 32, "fallout", (u, v) =>
    {
        // Zero on the middle row and 1 at the top and bottom borders, so the line is brightest
        // along its centre.
        var d = MathF.Abs(v - 0.5f) * 2f;
        var a = 1f - Smooth(0.6f, 1f, d);
        return new Color(1f - d, 1f - d, 1f - d, a);
    });

    private static Texture2D FalloutDetails()
    {
        var t = TextureGenerators.FromFunction(256, 32, "fallout details", (u, v) =>
        {
            // Marks 32 evenly spaced ticks, 8 pixels apart. A tick falls on both u = 0 and u = 1,
            // so they meet when the texture repeats.
            var tick = MathF.Abs(u * 32f - MathF.Round(u * 32f)) < 0.08f ? 1f : 0f;
            var d = MathF.Abs(v - 0.5f) * 2f;
            return new Color(tick * (1f - d), 0f, 0f, 1f);
        }, TextureWrapMode.Repeat);
        return t;
    }

    /// <summary>
    /// Fills the box between the end points at 1 and a one-pixel border around it at 0.4. That is a
    /// line only for horizontal or vertical input; a diagonal would fill its whole bounding box.
    /// The end points may come in either order.
    /// </summary>
    private static void Line(float[] buffer, int w, int h, int x0, int y0, int x1, int y1)
    {
        for (var y = Math.Min(y0, y1) - 1; y <= Math.Max(y0, y1) + 1; y++)
        {
            for (var x = Math.Min(x0, x1) - 1; x <= Math.Max(x0, x1) + 1; x++)
            {
                // A negative number cast to uint becomes huge, so one comparison rejects both ends
                // of the range and strokes may overrun the buffer.
                if ((uint)x < (uint)w && (uint)y < (uint)h)
                {
                    var onAxis = (x >= Math.Min(x0, x1) && x <= Math.Max(x0, x1) && y >= Math.Min(y0, y1) && y <= Math.Max(y0, y1)) ? 1f : 0.4f;
                    // Keeps the stronger value, so the faint border of one trace cannot dim the
                    // core of another that it crosses.
                    buffer[y * w + x] = MathF.Max(buffer[y * w + x], onAxis);
                }
            }
        }
    }

    private static void Disc(float[] buffer, int w, int h, int cx, int cy, float radius)
    {
        // Rounded up with one pixel to spare, so the box holds the whole soft edge: radius 3.2
        // gives 5, a box of 11 by 11.
        var r = (int)MathF.Ceiling(radius) + 1;
        for (var y = cy - r; y <= cy + r; y++)
        {
            for (var x = cx - r; x <= cx + r; x++)
            {
                if ((uint)x < (uint)w && (uint)y < (uint)h)
                {
                    var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    buffer[y * w + x] = MathF.Max(buffer[y * w + x], 1f - Smooth(radius - 1f, radius, d));
                }
            }
        }
    }

    /// <summary>
    /// Returns 0 outside the buffer, so the glow can look three pixels past the border without its
    /// own checks.
    /// </summary>
    private static float Sample(float[] buffer, int w, int h, int x, int y) =>
        (uint)x < (uint)w && (uint)y < (uint)h ? buffer[y * w + x] : 0f;
}
