namespace VaskKrevlin.Engine.Rendering;

/// <summary>Frame-wide drawing settings that graphics presets change.</summary>
public static class RenderSettings
{
    private static float renderScale = 1f;

    /// <summary>The scene draws at this fraction of the window size and is scaled up (0.25 to 1).</summary>
    public static float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>The world draws into a 16-bit float target, so colours above 1 keep their energy for bloom.</summary>
    public static bool HdrEnabled { get; set; } = true;

    /// <summary>A glow pass over what is brighter than <see cref="BloomThreshold"/>, before the interface.</summary>
    public static bool BloomEnabled { get; set; } = true;

    public static float BloomThreshold { get; set; } = 0.9f;

    public static float BloomIntensity { get; set; } = 0.7f;

    /// <summary>Scale of the world's colours before highlights roll off.</summary>
    public static float Exposure { get; set; } = 1f;
}
