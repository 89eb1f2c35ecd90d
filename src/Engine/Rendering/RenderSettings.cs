namespace VaskKrevlin.Engine;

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
}
