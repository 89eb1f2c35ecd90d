using System.Numerics;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

// Interface art: the six textures of the glass panel's map set.
public static partial class DefaultVisualArt
{
    public const string PanelCoreMaskAddress = "ui/default/panel/core-mask-pack";
    public const string PanelEffectsMaskAddress = "ui/default/panel/effects-mask-pack";
    public const string PanelCircuitLinesAddress = "ui/default/panel/circuit-lines";
    public const string PanelGridDotsAddress = "ui/default/panel/grid-dots";
    public const string PanelScanlinesAddress = "ui/default/panel/scanlines";
    public const string PanelGlassNoiseAddress = "ui/default/panel/glass-noise";

    private const int PanelSize = 256;

    private static void RegisterInterface()
    {
        Texture(PanelCoreMaskAddress, PanelCoreMask);
        Texture(PanelEffectsMaskAddress, PanelEffectsMask);
        Texture(PanelCircuitLinesAddress, CircuitLines);
        Texture(PanelGridDotsAddress, () => TextureGenerators.FromFunction(32, 32, "grid dots", (u, v) =>
        {
            var d = new Vector2(u - 0.5f, v - 0.5f).Length();
            var a = 1f - Smooth(0.06f, 0.12f, d);
            return new Color(a, a, a, 1f);
        }, TextureWrapMode.Repeat));
        Texture(PanelScanlinesAddress, () => TextureGenerators.FromFunction(4, 64, "scanlines", (u, v) =>
        {
            var s = 0.5f + 0.5f * MathF.Sin(v * MathF.PI * 2f * 16f);
            return new Color(s, s, s, 1f);
        }, TextureWrapMode.Repeat));
        Texture(PanelGlassNoiseAddress, () => TextureGenerators.Noise(128, 16, 53, 3, "glass noise"));
    }

    /// <summary>Where the frame ends and the glass begins, in panel pixels inside the outline.</summary>
    internal const float PanelFrameWidth = 5f;

    /// <summary>
    /// How deep a point of a glass panel (u, v over the panel's body) lies inside the glass, in panel pixels:
    /// negative on the frame, its cut corners or the margin. The mask is stretched over the body, so a tall
    /// panel's frame is deeper at the top and bottom than at the sides.
    /// </summary>
    internal static float PanelGlassDepth(float u, float v) => PanelInset(u, v) - PanelFrameWidth;

    /// <summary>Distance in panel pixels from the panel's cut-cornered outline (negative outside).</summary>
    private static float PanelInset(float u, float v)
    {
        var px = u * PanelSize;
        var py = v * PanelSize;
        const float margin = 10f;
        const float cut = 18f;
        var dx = MathF.Min(px, PanelSize - px) - margin;
        var dy = MathF.Min(py, PanelSize - py) - margin;
        var diagonal = (dx + dy - cut) * 0.7071f;
        return MathF.Min(MathF.Min(dx, dy), diagonal);
    }

    /// <summary>r frame, g corner brackets, b glass, a inner glow.</summary>
    private static Texture2D PanelCoreMask() => TextureGenerators.FromFunction(PanelSize, PanelSize, "panel core mask", (u, v) =>
    {
        var d = PanelInset(u, v);
        var frame = Smooth(-0.5f, 0.5f, d) * (1f - Smooth(PanelFrameWidth - 1f, PanelFrameWidth, d));
        var glass = Smooth(PanelFrameWidth - 0.5f, PanelFrameWidth + 0.5f, d);
        var glow = glass * (1f - Smooth(5f, 28f, d));
        var px = u * PanelSize;
        var py = v * PanelSize;
        var nearX = MathF.Min(px, PanelSize - px);
        var nearY = MathF.Min(py, PanelSize - py);
        var corner = (nearX < 60f && nearY < 60f) ? 1f : 0f;
        var bracket = corner * Smooth(-3.5f, -2.5f, d) * (1f - Smooth(1.5f, 2.5f, d)) * (nearX < 44f || nearY < 44f ? 1f : 0f);
        return new Color(frame, bracket, glass, glow);
    });

    /// <summary>r outer glow (in the margin), g bracket lights, b glass occlusion (vignette), a top detail strip.</summary>
    private static Texture2D PanelEffectsMask() => TextureGenerators.FromFunction(PanelSize, PanelSize, "panel effects mask", (u, v) =>
    {
        var d = PanelInset(u, v);
        var outer = d < 0f ? MathF.Exp(d / 3.5f) : 0f;
        var px = u * PanelSize;
        var py = v * PanelSize;
        var lights = 0f;
        foreach (var (cx, cy) in new[] { (30f, 13f), (PanelSize - 30f, 13f), (30f, PanelSize - 13f), (PanelSize - 30f, PanelSize - 13f) })
        {
            var dist = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
            lights = MathF.Max(lights, 1f - Smooth(2f, 5f, dist));
        }

        var occlusion = Math.Clamp(1f - d / 60f, 0f, 1f) * Smooth(4f, 6f, d);
        var strip = (MathF.Abs(py - 26f) < 1f && px > 60f && px < PanelSize - 60f) ? 1f : 0f;
        return new Color(outer, lights, occlusion, strip);
    });

    private static Texture2D CircuitLines()
    {
        const int s = 128;
        return TextureGenerators.FromFunction(s, s, "circuit lines", (u, v) =>
        {
            var cx = (int)(u * 8f);
            var cy = (int)(v * 8f);
            var fx = u * 8f - cx;
            var fy = v * 8f - cy;
            var h = TextureGenerators.Hash(cx, cy, 61);
            var line = 0f;
            if (h < 0.5f) line = MathF.Max(line, 1f - Smooth(0.03f, 0.07f, MathF.Abs(fy - 0.5f)));
            if (h > 0.3f && h < 0.7f) line = MathF.Max(line, (1f - Smooth(0.03f, 0.07f, MathF.Abs(fx - 0.5f))) * (fy < 0.5f ? 1f : 0f));
            if (h > 0.85f) line = MathF.Max(line, 1f - Smooth(0.08f, 0.14f, new Vector2(fx - 0.5f, fy - 0.5f).Length()));
            return new Color(line, line, line, 1f);
        }, TextureWrapMode.Repeat);
    }
}
