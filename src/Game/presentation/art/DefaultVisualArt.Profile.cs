/*
 * Paints the profile icons, borders, selection frame, rank badges and tier pips as formulas over u
 * and v, and puts each under its asset address. Register calls RegisterProfileAndRank, whose
 * Sprite calls record the address and hand the loader a delegate, so no pixel is computed until
 * that delegate runs. The painters take soft edges from the shared Smooth helper and, except for
 * the pips and the selection frame, work in x and y from -1 to 1 around the centre.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

// Profile icons, borders and the selection frame; rank league badges and tier numbers.
public static partial class DefaultVisualArt
{
    private static void RegisterProfileAndRank()
    {
        Sprite("profile/default/icons/arbiter-core/sprite", ArbiterCore);
        Sprite("profile/default/icons/arbiter-crown/sprite", () => CrownIcon("arbiter crown", new Color(1f, 0.78f, 0.3f)));
        Sprite("profile/default/borders/wardens-pledge-a/sprite", () => Border("wardens pledge a", new Color(0.45f, 0.8f, 1f), 2));
        Sprite("profile/default/borders/wardens-pledge-c/sprite", () => Border("wardens pledge c", new Color(1f, 0.55f, 0.35f), 3));
        Sprite("profile/default/placeholders/icon/sprite", () => Placeholder("icon placeholder", round: true));
        Sprite("profile/default/placeholders/border/sprite", () => Placeholder("border placeholder", round: false));
        // The 12-pixel border is wider than the 6 pixels SelectionFrame paints along each side, so
        // the painted band lies wholly inside it.
        Sprite("profile/default/selection/frame/sprite", SelectionFrame, 100f, new Vector4(12, 12, 12, 12));

        Sprite("rank/default/bronze/icon", () => Shield("bronze", new Color(0.8f, 0.5f, 0.28f)));
        Sprite("rank/default/silver/icon", () => Shield("silver", new Color(0.78f, 0.82f, 0.9f)));
        Sprite("rank/default/gold/icon", () => Shield("gold", new Color(1f, 0.8f, 0.28f)));
        Sprite("rank/default/crown/icon", () => CrownIcon("crown", new Color(1f, 0.75f, 0.95f)));
        for (var n = 1; n <= 5; n++)
        {
            // A for loop has one n that the delegates would share, and it is 6 once the loop ends;
            // the copy gives each delegate its own count.
            var count = n;
            Sprite($"rank/default/numbers/{n}", () => TierPips(count));
        }
    }

    private static Texture2D ArbiterCore() => TextureGenerators.FromFunction(128, 128, "arbiter core", (u, v) =>
    {
        var x = u * 2f - 1f;
        var y = v * 2f - 1f;
        var r = MathF.Sqrt(x * x + y * y);
        var a = 1f - Smooth(0.82f, 0.88f, r);
        var red = new Color(0.95f, 0.25f, 0.2f);
        var blue = new Color(0.2f, 0.5f, 1f);
        // Zero where x = -0.133 * sin(7y), so the violet crack swings up to 0.133 either side of
        // the straight red and blue seam at x = 0.
        var crackLine = MathF.Abs(x * 0.9f + MathF.Sin(y * 7f) * 0.12f);
        var crack = 1f - Smooth(0.02f, 0.06f, crackLine);
        var c = x < 0f ? red : blue;
        var shade = 0.5f + 0.5f * (1f - r);
        var violet = new Color(0.85f, 0.35f, 1f);
        return Color.Lerp(c * shade, violet, crack) with { A = a };
    });

    private static Texture2D CrownIcon(string name, Color color) => TextureGenerators.FromFunction(128, 128, name, (u, v) =>
    {
        var x = u * 2f - 1f;
        var y = 1f - v * 2f;
        var band = y > -0.55f && y < -0.25f && MathF.Abs(x) < 0.7f;
        // The upper limit is a zigzag in |x|: 0.55 where |x| * 2.1 has fraction 0.5, falling to
        // -0.55 where the fraction is 0. That gives full points at x = ±0.238, a gap at the
        // centre, and half points cut off at the sides at about 0.48.
        var peaks = y >= -0.25f && y < 0.55f && MathF.Abs(x) < 0.7f
            && y < 0.55f - MathF.Abs(MathF.Abs(x * 2.1f) % 1f - 0.5f) * 2.2f;
        var jewel = new Vector2(x, y + 0.4f).Length() < 0.1f;
        var a = band || peaks ? 1f : 0f;
        var shade = 0.7f + 0.3f * y;
        return jewel ? new Color(1f, 1f, 1f, 1f) : (color * shade) with { A = a };
    });

    private static Texture2D Shield(string name, Color color) => TextureGenerators.FromFunction(128, 128, name, (u, v) =>
    {
        var x = u * 2f - 1f;
        var y = 1f - v * 2f;
        // Straight sides above the middle, then half an ellipse that closes at y = -0.9. The Max
        // keeps the root real for rows below that.
        var width = y > 0f ? 0.78f : 0.78f * MathF.Sqrt(Math.Max(0f, 1f - (y * y) / 0.81f));
        var inside = MathF.Abs(x) < width && y < 0.8f && y > -0.9f;
        var edge = inside ? MathF.Min(width - MathF.Abs(x), 0.8f - y) : 0f;
        var rim = inside && edge < 0.1f ? 1.25f : 1f;
        var stripe = inside && MathF.Abs(y - 0.2f) < 0.06f ? 1.2f : 1f;
        var shade = (0.6f + 0.4f * (y + 1f) * 0.5f) * rim * stripe;
        return (color * shade) with { A = inside ? 1f : 0f };
    });

    private static Texture2D TierPips(int count) => TextureGenerators.FromFunction(96, 32, $"tier {count}", (u, v) =>
    {
        var a = 0f;
        for (var i = 0; i < count; i++)
        {
            // Centres the row on 0.5: five pips run from 0.14 to 0.86, a single one sits at 0.5.
            // The factor 3 below undoes the 96 by 32 shape so that pips come out round.
            var cx = 0.5f + (i - (count - 1) / 2f) * 0.18f;
            var d = new Vector2((u - cx) * 3f, v - 0.5f).Length();
            a = MathF.Max(a, 1f - Smooth(0.18f, 0.24f, d));
        }

        return new Color(1f, 0.95f, 0.8f, a);
    });

    private static Texture2D Border(string name, Color color, int notches) => TextureGenerators.FromFunction(128, 128, name, (u, v) =>
    {
        var x = u * 2f - 1f;
        var y = v * 2f - 1f;
        var r = MathF.Sqrt(x * x + y * y);
        var ring = 1f - Smooth(0.04f, 0.07f, MathF.Abs(r - 0.9f));
        var angle = MathF.Atan2(y, x);
        // The sine crosses zero 4 * notches times round the circle, so 2 gives eight marks and 3
        // gives twelve. They sit at radius 0.82, overlapping the ring's inner edge.
        var notch = (1f - Smooth(0.05f, 0.1f, MathF.Abs(MathF.Sin(angle * notches * 2f)))) * (1f - Smooth(0.05f, 0.09f, MathF.Abs(r - 0.82f)));
        var a = MathF.Max(ring, notch);
        return (color * (0.8f + 0.4f * ring)) with { A = a };
    });

    private static Texture2D Placeholder(string name, bool round) => TextureGenerators.FromFunction(64, 64, name, (u, v) =>
    {
        var x = u * 2f - 1f;
        var y = v * 2f - 1f;
        var d = round ? MathF.Sqrt(x * x + y * y) : MathF.Max(MathF.Abs(x), MathF.Abs(y));
        var a = 1f - Smooth(0.85f, 0.9f, d);
        return new Color(0.3f, 0.32f, 0.4f, a);
    });

    private static Texture2D SelectionFrame() => TextureGenerators.FromFunction(64, 64, "selection frame", (u, v) =>
    {
        var px = u * 64f;
        var py = v * 64f;
        var edge = MathF.Min(MathF.Min(px, 64f - px), MathF.Min(py, 64f - py));
        var a = edge < 3f ? 1f : edge < 6f ? 0.35f : 0f;
        return new Color(0.55f, 0.9f, 1f, a);
    });
}
