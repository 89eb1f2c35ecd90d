namespace VaskKrevlin.Engine.Rendering;

/// <summary>The drawing settings of one runtime context; <see cref="RenderSettings"/> reads the current one.</summary>
public sealed class RenderSettingsState
{
    private float renderScale = 1f;

    /// <summary>The scene draws at this fraction of the window size and is scaled up (0.25 to 1).</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>The world draws into a 16-bit float target, so colours above 1 keep their energy for bloom.</summary>
    public bool HdrEnabled { get; set; } = true;

    /// <summary>A glow pass over what is brighter than <see cref="BloomThreshold"/>, before the interface.</summary>
    public bool BloomEnabled { get; set; } = true;

    public float BloomThreshold { get; set; } = 0.9f;

    public float BloomIntensity { get; set; } = 0.7f;

    /// <summary>Scale of the world's colours before highlights roll off.</summary>
    public float Exposure { get; set; } = 1f;
}
