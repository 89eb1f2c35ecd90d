using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>Frame-wide drawing settings that graphics presets change (the current context's <see cref="RenderSettingsState"/>).</summary>
public static class RenderSettings
{
    private static RenderSettingsState State => EngineContext.Current.Render;

    /// <summary>The scene draws at this fraction of the window size and is scaled up (0.25 to 1).</summary>
    public static float RenderScale { get => State.RenderScale; set => State.RenderScale = value; }

    /// <summary>The world draws into a 16-bit float target, so colours above 1 keep their energy for bloom.</summary>
    public static bool HdrEnabled { get => State.HdrEnabled; set => State.HdrEnabled = value; }

    /// <summary>A glow pass over what is brighter than <see cref="BloomThreshold"/>, before the interface.</summary>
    public static bool BloomEnabled { get => State.BloomEnabled; set => State.BloomEnabled = value; }

    public static float BloomThreshold { get => State.BloomThreshold; set => State.BloomThreshold = value; }

    public static float BloomIntensity { get => State.BloomIntensity; set => State.BloomIntensity = value; }

    /// <summary>Scale of the world's colours before highlights roll off.</summary>
    public static float Exposure { get => State.Exposure; set => State.Exposure = value; }
}
