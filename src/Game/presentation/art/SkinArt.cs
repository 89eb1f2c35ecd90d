
/*
 * Gives each shop skin its generated sprites and a visual map that names them, all addressed under
 * battle/ plus the skin's name. Register walks the skin tables and hands AssetLoader one delegate
 * per asset, then RegisterLinesAndBricks does the same for fallout lines and bricks; textures are
 * painted only when a delegate runs. The maps borrow masks, noise and materials from
 * battle/default addresses, so a skin depends on the default art being available when its map is
 * used. The painters below are pure functions of u, v and their arguments, sharing Smooth and
 * Lerp. Position in FieldSkins and BrickSkins selects the pattern drawn, so the order of those
 * tables matters.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Generated art of the shop's skins: a coloured cap and paddle map per Warden skin (default beam and mask), a
/// recoloured Krevlin per ball skin, and a court of its own per field skin. The libraries' entries name these
/// maps, so a bought skin resolves in menus and in a match alike.
/// </summary>
public static class SkinArt
{
    /// <summary>Warden, skin, the skin's dark and bright colour, and its pattern.</summary>
    public static readonly (string Warden, string Skin, Color Dark, Color Bright, int Pattern)[] WardenSkins =
    [
        ("equalizer", "ember", new Color(0.45f, 0.06f, 0.02f), new Color(1f, 0.62f, 0.12f), 0),
        ("missile", "frost", new Color(0.1f, 0.22f, 0.42f), new Color(0.78f, 0.95f, 1f), 1),
        ("barrage", "volt", new Color(0.3f, 0.22f, 0.02f), new Color(1f, 0.95f, 0.3f), 2),
        ("capture", "tide", new Color(0.02f, 0.25f, 0.3f), new Color(0.35f, 1f, 0.85f), 3),
        ("disruptor", "void", new Color(0.06f, 0.02f, 0.12f), new Color(0.7f, 0.35f, 1f), 4),
    ];

    /// <summary>Ball skin, its body, highlight and accent colours.</summary>
    public static readonly (string Skin, Color Body, Color Highlight, Color Accent)[] KrevlinSkins =
    [
        ("ember_core", new Color(0.4f, 0.08f, 0.02f), new Color(1.3f, 0.7f, 0.2f), new Color(1.4f, 0.35f, 0.05f)),
        ("frost_core", new Color(0.05f, 0.2f, 0.36f), new Color(0.8f, 1.2f, 1.4f), new Color(0.3f, 0.9f, 1.4f)),
    ];

    /// <summary>Field skin, its base and its node colour; "grid" is a square lattice, "nebula" drifting clouds.</summary>
    public static readonly (string Skin, Color Base, Color Node)[] FieldSkins =
    [
        ("grid", new Color(0.02f, 0.035f, 0.03f), new Color(0.6f, 1.3f, 0.8f)),
        ("nebula", new Color(0.04f, 0.015f, 0.06f), new Color(1.2f, 0.7f, 1.4f)),
    ];

    /// <summary>Fallout line skin, its energy and breakup colours.</summary>
    public static readonly (string Skin, Color Energy, Color Breakup)[] FalloutSkins =
    [
        ("neon_line", new Color(1.2f, 0.3f, 1.3f), new Color(0.3f, 1f, 1.3f)),
        ("ember_line", new Color(1.4f, 0.5f, 0.1f), new Color(1f, 0.2f, 0.05f)),
    ];

    /// <summary>Brick skins: "circuit" etches traces into the body, "obsidian" is dark glass with a glint.</summary>
    public static readonly string[] BrickSkins = ["circuit", "obsidian"];

    // Registered once per runtime context, into that context's asset index.
    private sealed class State
    {
        /// <summary>
        /// Not sufficient by itself to skip registration: Register also asks the loader whether the
        /// first cap sprite is still there.
        /// </summary>
        public bool Registered;
    }

    private static State Current => EngineContext.Current.Part(static _ => new State());

    /// <summary>
    /// Serves as the registration key, as capSpriteAddress in the Warden's map and as the probe in
    /// Register, so the three stay in step only by going through this method.
    /// </summary>
    public static string CapSpriteAddress(string warden, string skin) => $"battle/{skin}/warden/{warden}/paddle-cap/sprite";

    public static string MapAddress(string warden, string skin) => $"battle/{skin}/paddle/maps/{warden}";

    public static string KrevlinMapAddress(string skin) => $"battle/{skin}/ball/visual-map";

    public static string FieldMapAddress(string skin) => $"battle/{skin}/field/visual-map";

    public static string FalloutMapAddress(string skin) => $"battle/{skin}/fallout/visual-map";

    public static string BrickMapAddress(string skin) => $"battle/{skin}/bricks/visual-map";

    [RuntimeInitializeOnLoad]
    public static void Register()
    {
        // The first Warden skin stands for the whole set. If the flag is set but its cap is gone
        // from the index, everything is registered again. The table must hold at least one entry,
        // or the indexing throws.
        var (firstWarden, firstSkin, _, _, _) = WardenSkins[0];
        if (Current.Registered && AssetLoader.IsRegistered(CapSpriteAddress(firstWarden, firstSkin)))
        {
            return;
        }

        Current.Registered = true;
        // Each pass of a foreach has fresh variables, so the delegates below can capture them
        // directly and still see their own skin when they run later.
        foreach (var (warden, skin, dark, bright, pattern) in WardenSkins)
        {
            var sprite = CapSpriteAddress(warden, skin);
            // 64 pixels at 320 per unit make the cap 0.2 units wide.
            AssetLoader.Register(sprite, () => Sprite.Create(Cap(dark, bright, pattern), pixelsPerUnit: 320f, name: skin + "/" + warden));
            AssetLoader.Register(MapAddress(warden, skin), () => new WardenPaddleVisualMap
            {
                Name = MapAddress(warden, skin),
                wardenId = warden,
                skinId = skin,
                capSpriteAddress = sprite,
                capMaskAddress = "battle/default/paddle/cap/mask",
                capMaterialTemplateAddress = "battle/default/paddle/cap/material",
                beamSpriteAddress = "battle/default/paddle/beam/sprite",
                beamNoiseMapAddress = "battle/default/paddle/beam/noise",
                beamMaterialTemplateAddress = "battle/default/paddle/beam/material",
            });
        }

        foreach (var (skin, body, highlight, accent) in KrevlinSkins)
        {
            // The preview has the body and highlight colours painted in, while the map passes the
            // raw colours on beside the default Krevlin textures. Highlight and accent values may
            // exceed 1 there; Ball caps the highlight for the preview only.
            var preview = $"battle/{skin}/ball/sprite";
            AssetLoader.Register(preview, () => Sprite.Create(Ball(body, highlight), pixelsPerUnit: 512f, name: skin));
            AssetLoader.Register(KrevlinMapAddress(skin), () => new KrevlinVisualMap
            {
                Name = KrevlinMapAddress(skin),
                skinId = skin,
                previewSpriteAddress = preview,
                krevlinMapAddress = "battle/default/ball/krevlin-map",
                noiseMapAddress = "battle/default/ball/noise",
                materialTemplateAddress = "battle/default/ball/plasma/material",
                overrideMaterialValues = true,
                bodyColor = body,
                bodyHighlightColor = highlight,
                accentColor = accent,
            });
        }

        // Indexed because the position picks the pattern: entry 0 gets the lattice and later
        // entries the clouds. Moving "grid" from the front would swap the drawings without any
        // error.
        for (var i = 0; i < FieldSkins.Length; i++)
        {
            var (skin, baseColor, node) = FieldSkins[i];
            var sprite = $"battle/{skin}/field/sprite";
            var lattice = i == 0;
            // 256 pixels at 51.2 per unit give a court 5 units wide and about 10.8 tall. The
            // texture is a mask, so the skin's base and node colours travel only in the map.
            AssetLoader.Register(sprite, () => Sprite.Create(Court(lattice), pixelsPerUnit: 256f / 5f, name: skin));
            AssetLoader.Register(FieldMapAddress(skin), () => new FieldVisualMap
            {
                Name = FieldMapAddress(skin),
                skinId = skin,
                courtSpriteAddress = sprite,
                dynamicsMaskAddress = "battle/default/field/dynamics",
                noiseTextureAddress = "battle/default/field/noise",
                materialTemplateAddress = "battle/default/field/material",
                overrideMaterialValues = true,
                baseColor = baseColor,
                nodeColor = node,
            });
        }

        RegisterLinesAndBricks();
    }

    private static void RegisterLinesAndBricks()
    {
        foreach (var (skin, energy, breakup) in FalloutSkins)
        {
            var preview = $"battle/{skin}/fallout/sprite";
            // The preview is an ordinary colour texture, so energy values above 1 are capped:
            // (1.2, 0.3, 1.3) becomes (1, 0.3, 1). The map below still receives the uncapped
            // energy.
            var tint = new Color(MathF.Min(energy.R, 1f), MathF.Min(energy.G, 1f), MathF.Min(energy.B, 1f));
            AssetLoader.Register(preview, () => Sprite.Create(Line(tint), pixelsPerUnit: 512f / 5f, name: skin));
            // The map's base texture is the default line; the skin's own sprite is used just as
            // the preview, and the look comes from the two colours.
            AssetLoader.Register(FalloutMapAddress(skin), () => new FalloutVisualMap
            {
                Name = FalloutMapAddress(skin),
                skinId = skin,
                previewSpriteAddress = preview,
                baseMapAddress = "battle/default/fallout/sprite",
                detailsMapAddress = "battle/default/fallout/details",
                noiseMapAddress = "battle/default/fallout/noise",
                materialTemplateAddress = "battle/default/fallout/material",
                overrideMaterialValues = true,
                energyColor = energy,
                breakupColor = breakup,
            });
        }

        for (var k = 0; k < BrickSkins.Length; k++)
        {
            // Locals inside the body, because the delegates would otherwise share k and read its
            // final value. The style is the table position: 0 draws traces, anything else the
            // glassy body.
            var skin = BrickSkins[k];
            var style = k;
            for (var tier = 1; tier <= 3; tier++)
            {
                // Copied for the same reason: tier itself stands at 4 once the loop is over, which
                // would make each sprite a tier 4 drawing.
                var t = tier;
                AssetLoader.Register($"battle/{skin}/bricks/t{t}/sprite", () => Sprite.Create(Brick(t, style), pixelsPerUnit: 128f, name: skin + " t" + t));
            }

            // The three sprite addresses written out here must match those built in the tier loop
            // above, so a change to the tier range or the address pattern has to be made in both
            // places.
            AssetLoader.Register(BrickMapAddress(skin), () => new BrickVisualMap
            {
                Name = BrickMapAddress(skin),
                skinId = skin,
                tier1SpriteAddress = $"battle/{skin}/bricks/t1/sprite",
                tier2SpriteAddress = $"battle/{skin}/bricks/t2/sprite",
                tier3SpriteAddress = $"battle/{skin}/bricks/t3/sprite",
                tier1MaterialTemplateAddress = "battle/default/bricks/t1/material",
                tier2MaterialTemplateAddress = "battle/default/bricks/t2/material",
                tier3MaterialTemplateAddress = "battle/default/bricks/t3/material",
            });
        }
    }

    /// <summary>A fallout line's preview in the skin's colour, in the default line's shape.</summary>
    internal static Texture2D Line(Color tint) => TextureGenerators.FromFunction(512, 32, "skin line", (u, v) =>
    {
        // 0 on the middle row and 1 at the top and bottom edges. Colour fades in step with it,
        // while alpha stays full up to 0.6 and then drops: at d = 0.8 the colour is at a fifth and
        // alpha at one half.
        var d = MathF.Abs(v - 0.5f) * 2f;
        var core = 1f - d;
        return new Color(tint.R * core + (1f - core) * 0.1f, tint.G * core, tint.B * core, 1f - Smooth(0.6f, 1f, d));
    });

    /// <summary>
    /// A brick in the default brick's channels (r body, g bevel, b frame, a coverage); tiers add frames as the
    /// default ones do.
    /// </summary>
    internal static Texture2D Brick(int tier, int style)
    {
        const int w = 128, h = 42;
        return TextureGenerators.FromFunction(w, h, $"skin brick t{tier}", (u, v) =>
        {
            var px = u * w;
            var py = v * h;
            // Pixels to the nearest side, at most 21 on this 42-pixel height. Coverage, bevel and
            // frames are all bands of this one distance, which keeps them parallel to the outline.
            var edge = MathF.Min(MathF.Min(px, w - px), MathF.Min(py, h - py));
            var cover = Smooth(0.5f, 1.5f, edge);
            var bevel = 1f - Smooth(1.5f, 4.5f, edge);
            float body;
            if (style == 0)
            {
                // Traces every 16 pixels across, with a pad where they turn.
                var trace = 1f - Smooth(0.6f, 1.4f, MathF.Abs(py - h / 2f - 8f * MathF.Sign(MathF.Sin(px / 16f * MathF.PI))));
                // Centred at px 8, 24, 40 and so on, halfway along each run. The 0.2 weight
                // stretches it to 12.5 pixels either way vertically against 2.5 across, and the
                // 0.6 below keeps it dimmer than the trace.
                var pad = 1f - Smooth(1.5f, 2.5f, MathF.Abs(px % 16f - 8f) + MathF.Abs(py - h / 2f) * 0.2f);
                body = 0.35f + 0.55f * MathF.Max(trace, pad * 0.6f);
            }
            else
            {
                // A slanted streak along px = 2.2 * py + 30, from px 30 at py 0 to about 122 at py
                // 42, full within 2 pixels and gone at 6.
                var glint = 1f - Smooth(2f, 6f, MathF.Abs(px - 2.2f * py - 30f));
                body = 0.18f + 0.15f * (1f - v) + 0.6f * glint;
            }

            var frame = tier >= 2 ? 1f - Smooth(0.6f, 1.6f, MathF.Abs(edge - 7f)) : 0f;
            if (tier >= 3)
            {
                frame = MathF.Max(frame, 1f - Smooth(0.8f, 2f, MathF.Abs(edge - 12f)));
            }

            return new Color(body, bevel, frame, cover);
        });
    }

    /// <summary>The ball's preview: a lit sphere in the skin's colours.</summary>
    internal static Texture2D Ball(Color body, Color highlight)
    {
        const int s = 128;
        return TextureGenerators.FromFunction(s, s, "skin ball", (u, v) =>
        {
            var x = u * 2f - 1f;
            var y = v * 2f - 1f;
            var r = MathF.Sqrt(x * x + y * y);
            // Brightest at x = -0.35, y = 0.35 and falling by 0.9 per unit of distance, so the
            // ball's centre gets about 0.55 and points beyond 1.11 get the plain body colour.
            var light = Math.Clamp(1f - MathF.Sqrt((x + 0.35f) * (x + 0.35f) + (y - 0.35f) * (y - 0.35f)) * 0.9f, 0f, 1f);
            var c = Lerp(body, new Color(MathF.Min(highlight.R, 1f), MathF.Min(highlight.G, 1f), MathF.Min(highlight.B, 1f)), light);
            return new Color(c.R, c.G, c.B, 1f - Smooth(0.9f, 1f, r));
        });
    }

    /// <summary>
    /// A court mask in the default court's channels (r traces, g nodes, b glow, a 1): a square lattice, or soft
    /// clouds with scattered stars.
    /// </summary>
    internal static Texture2D Court(bool lattice)
    {
        const int w = 256, h = 552;
        // Made once per texture and captured by the pixel function, rather than rebuilt for each
        // pixel. It is read below as 128 rows of 128 values.
        var noise = TextureGenerators.ValueNoise(128, 6, 77, 3);
        return TextureGenerators.FromFunction(w, h, lattice ? "grid court" : "nebula court", (u, v) =>
        {
            var px = u * w;
            var py = v * h;
            // Halfway line about 3 pixels thick, drawn in both patterns. Traces and clouds are
            // scaled below 1 in that channel, so it stays the strongest mark there.
            var centre = MathF.Abs(py - h / 2f) < 1.5f ? 1f : 0f;
            if (lattice)
            {
                // 16 on a lattice line and 0 midway between two. For example, px = 40 gives |8 -
                // 16| = 8, and 16 - 8 is its distance to the line at 32.
                var gx = MathF.Abs(px % 32f - 16f);
                var gy = MathF.Abs(py % 32f - 16f);
                // Distance to the nearest lattice line is 16 - g.
                var line = MathF.Max(1f - Smooth(0.6f, 1.6f, 16f - gx), 1f - Smooth(0.6f, 1.6f, 16f - gy));
                // Distance to the nearest crossing, small only when both axes are near a line, so
                // nodes become dots of about 3 pixels radius at the crossings.
                var nodeD = MathF.Sqrt((16f - gx) * (16f - gx) + (16f - gy) * (16f - gy));
                var nodeMark = 1f - Smooth(2f, 3.2f, nodeD);
                var glow = MathF.Max(1f - Smooth(1.5f, 4.5f, 16f - gx), 1f - Smooth(1.5f, 4.5f, 16f - gy)) * 0.5f;
                return new Color(MathF.Max(line * 0.8f, centre), nodeMark, glow, 1f);
            }

            // Scaling by 127 keeps the index within the array even at u = v = 1, where it is 127 *
            // 128 + 127 = 16383. The court is taller than wide, so clouds are stretched along v.
            var n = noise[((int)(v * 127) % 128) * 128 + (int)(u * 127) % 128];
            var cloud = Smooth(0.45f, 0.85f, n);
            // The hash is taken per block of 3 by 3 pixels, so a star is a small square, not a
            // single pixel.
            var star = TextureGenerators.Hash((int)(px / 3), (int)(py / 3), 5) > 0.992f ? 1f : 0f;
            return new Color(MathF.Max(cloud * 0.35f, centre), star, cloud * 0.8f, 1f);
        });
    }

    /// <summary>The default cap's octagon in the skin's colours, with the skin's own pattern over the body.</summary>
    internal static Texture2D Cap(Color dark, Color bright, int pattern)
    {
        const int s = 64;
        return TextureGenerators.FromFunction(s, s, "skin cap", (u, v) =>
        {
            var x = u * 2f - 1f;
            var y = v * 2f - 1f;
            // Level lines of this value are octagons: the first part bounds the flat sides, the
            // weighted sum cuts the corners. The point (0.6, 0.6) scores 0.9, as does (0.9, 0), so
            // both lie on the same outline. The ring and the outer edge use it, which keeps them
            // concentric.
            var oct = MathF.Max(MathF.Max(MathF.Abs(x), MathF.Abs(y)), (MathF.Abs(x) + MathF.Abs(y)) * 0.75f);
            var cover = 1f - Smooth(0.86f, 0.94f, oct);
            var ring = 1f - Smooth(0.05f, 0.12f, MathF.Abs(oct - 0.72f));
            var r = MathF.Sqrt(x * x + y * y);
            // Strength of the pattern from 0 to 1. Pattern 1 takes the nearest of the lines x = 0,
            // x = y and x = -y, which makes six arms; pattern 2 follows y = 0.35 * sin(7x).
            // Numbers other than 0 to 3 fall to the last arm.
            var marks = pattern switch
            {
                0 => 0.5f + 0.5f * MathF.Sin(y * 9f + MathF.Sin(x * 6f) * 1.6f), // flames
                1 => 1f - Smooth(0.04f, 0.1f, MathF.Min(MathF.Abs(x), MathF.Min(MathF.Abs(x - y), MathF.Abs(x + y)))), // frost star
                2 => 1f - Smooth(0.05f, 0.11f, MathF.Abs(y - 0.35f * MathF.Sign(MathF.Sin(x * 7f)) * MathF.Abs(MathF.Sin(x * 7f)))), // bolt
                3 => 0.5f + 0.5f * MathF.Sin((y + 0.15f * MathF.Sin(x * 8f)) * 12f), // waves
                _ => 1f - Smooth(0.1f, 0.5f, r), // a bright core in a dark body
            };
            // The pattern is masked out under the ring so the rim stays clean. The terms can reach
            // 1.05, hence the clamp, which also meets Lerp's need for a t between 0 and 1.
            var light = Math.Clamp(0.25f + 0.35f * (1f - v) + 0.45f * marks * (1f - ring), 0f, 1f);
            var c = Lerp(dark, bright, light);
            var rim = ring * 0.8f;
            // Moves each channel up to 40 percent of the way to white on the ring: 0.45 becomes
            // 0.45 + 0.55 * 0.4 = 0.67.
            return new Color(c.R + (1f - c.R) * rim * 0.5f, c.G + (1f - c.G) * rim * 0.5f, c.B + (1f - c.B) * rim * 0.5f, cover);
        });
    }

    /// <summary>
    /// Does not clamp t, so callers must, and returns alpha 1 whatever the inputs hold; Ball and
    /// Cap put their own coverage in afterwards.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 and stays flat outside. The two edges must differ, since their
    /// difference is the divisor. Smooth(0.6, 1, 0.7) has t = 0.25 and returns about 0.16; falling
    /// edges are written as 1 minus this.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
