using System.Diagnostics;

namespace VaskKrevlin.Engine.Scenes;

/// <summary>Frame timing of one scene. Written only by the scene's frame step.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 1f / 60f;

    internal static readonly GameTime Detached = new();

    private readonly Stopwatch realClock = Stopwatch.StartNew();
    private float timeScale = 1f;
    private float fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Scaled frame time; inside the fixed step it is the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    internal float FrameDeltaTime { get; set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled time since start, advanced per frame.</summary>
    public float TimeSinceStart { get; internal set; }

    public float UnscaledTime { get; internal set; }

    public float FixedTime { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>Longest frame the scene accounts for; a longer stall is dropped rather than replayed.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) && value > 0.0001f ? value : DefaultFixedDeltaTime;
    }

    /// <summary>Wall time since the scene was created; never paused or scaled.</summary>
    public double RealtimeSinceStartup => realClock.Elapsed.TotalSeconds;

    /// <summary>Process-wide millisecond tick count, used to seed cosmetic variation.</summary>
    public static long TickCountMilliseconds => Environment.TickCount64;

    /// <summary>UTC clock; tests replace it to fix the date.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public DateTimeOffset UtcNow => Clock.GetUtcNow();
}
