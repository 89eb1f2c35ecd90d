/*
 * Feeds three decaying values, launch pulse, court-break pulse and glitch boost, into a sprite's
 * shader through a property block. Events from the serve coordinator and the manager set the
 * pulses to full, and a random countdown starts glitches while a match is active. Update fades
 * everything and writes to the renderer when a value moved noticeably. Enabling finds missing
 * references, subscribes and zeroes the values; disabling unsubscribes and zeroes them again.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Makes one court sprite react to the match as a whole: a launch pulse when a serve leaves a paddle, a court-break
/// pulse when a match ends, and short random glitch flickers while a match runs. Time is scaled, so a paused
/// local match freezes them.
/// </summary>
public sealed class CourtVisualEventDriver : Component
{
    public const string LaunchPulseProperty = "_LaunchPulse";
    public const string CourtBreakPulseProperty = "_CourtBreakPulse";
    public const string GlitchBoostProperty = "_GlitchBoost";

    /// <summary>The renderer whose shader is driven; the one on this object when not set.</summary>
    public SpriteRenderer? targetRenderer;
    public VaskKrevlinManager? vaskKrevlinManager;
    public ServeCoordinator? serveCoordinator;
    public float launchPulseDuration = 0.65f;
    public float launchPulseIntensity = 1f;
    public float courtBreakPulseDuration = 1.25f;
    public float courtBreakPulseIntensity = 1f;

    /// <summary>Seconds between glitches (minimum, maximum).</summary>
    public (float Min, float Max) glitchIntervalRange = (6f, 14f);
    public (float Min, float Max) glitchDurationRange = (0.08f, 0.22f);
    public (float Min, float Max) glitchIntensityRange = (0.2f, 0.65f);

    private MaterialPropertyBlock? propertyBlock;
    private Random? random;
    private float launchPulse;
    private float courtBreakPulse;
    private float glitchBoost;
    private float glitchTimeRemaining;
    private float glitchDelayRemaining;
    /// <summary>
    /// The publishers actually subscribed to are remembered apart from the public fields, so
    /// Unsubscribe reaches the right objects even if those fields are reassigned while the
    /// component is enabled.
    /// </summary>
    private ServeCoordinator? subscribedServe;
    private VaskKrevlinManager? subscribedManager;

    public float LaunchPulse => launchPulse;

    public float CourtBreakPulse => courtBreakPulse;

    public float GlitchBoost => glitchBoost;

    public float GlitchTimeRemaining => glitchTimeRemaining;

    public float GlitchDelayRemaining => glitchDelayRemaining;

    protected override void Awake()
    {
        // Must come before ScheduleNextGlitch, because it also brings the ranges into shape from
        // which the first delay is drawn.
        ResolveReferences();
        // The instance id lets court sprites that wake in the same millisecond get different
        // glitch timings; unchecked lets the sum wrap on overflow instead of throwing.
        random = new Random(unchecked(GameObject.InstanceId.GetHashCode() + 31 * (int)GameTime.TickCountMilliseconds));
        ScheduleNextGlitch();
    }

    protected override void OnEnable()
    {
        ResolveReferences();
        Subscribe();
        ZeroAndWrite();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        ZeroAndWrite();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Pulses fade before the ambient glitch is considered, so a glitch started in this frame
        // keeps its full strength until the next one. The |= below still runs the second method
        // when the first has already reported a change.
        var changed = UpdatePulses(dt);
        changed |= UpdateAmbientGlitch(dt);
        if (changed)
        {
            ApplyShaderEvents();
        }
    }

    public void PlayLaunchPulse()
    {
        // Sets the pulse rather than adding to it, so a second serve during a running pulse
        // restarts it at full intensity.
        launchPulse = launchPulseIntensity;
        ApplyShaderEvents();
    }

    public void PlayCourtBreakPulse()
    {
        courtBreakPulse = courtBreakPulseIntensity;
        ApplyShaderEvents();
    }

    /// <summary>
    /// Replaces a glitch that is still running. The ambient countdown stands still while this one
    /// lasts and then goes on from where it stopped.
    /// </summary>
    public void PlayGlitch(float intensity, float duration)
    {
        glitchBoost = Math.Clamp(intensity, 0f, 1f);
        glitchTimeRemaining = MathF.Max(duration, 0.01f);
        ApplyShaderEvents();
    }

    public void ResetShaderEvents()
    {
        launchPulse = 0f;
        courtBreakPulse = 0f;
        glitchBoost = 0f;
        glitchTimeRemaining = 0f;
        ApplyShaderEvents();
    }

    /// <summary>Brings the ranges into shape: minimums above zero, maximums not below their minimums, intensity at most 1.</summary>
    public void SanitizeRanges()
    {
        // Each maximum is checked against the already corrected minimum, so the order matters: an
        // interval of (5, 2) becomes (5, 5), and (0, 0) becomes (0.01, 0.01).
        var interval = MathF.Max(glitchIntervalRange.Min, 0.01f);
        glitchIntervalRange = (interval, MathF.Max(glitchIntervalRange.Max, interval));
        var duration = MathF.Max(glitchDurationRange.Min, 0.01f);
        glitchDurationRange = (duration, MathF.Max(glitchDurationRange.Max, duration));
        var intensity = Math.Clamp(glitchIntensityRange.Min, 0f, 1f);
        glitchIntensityRange = (intensity, Math.Clamp(glitchIntensityRange.Max, intensity, 1f));
    }

    private void ResolveReferences()
    {
        targetRenderer ??= GetComponent<SpriteRenderer>();
        vaskKrevlinManager ??= Scene?.FindObjectOfType<VaskKrevlinManager>();
        serveCoordinator ??= vaskKrevlinManager?.ServeCoordinator;
        SanitizeRanges();
    }

    private bool UpdatePulses(float dt)
    {
        var before = (launchPulse, courtBreakPulse, glitchBoost);
        // Falls in a straight line from full intensity to zero over the duration: with intensity 1
        // and 0.65 s, a 0.13 s frame takes off 0.2. The floor under the duration prevents a
        // division by zero.
        launchPulse = MathF.Max(0f, launchPulse - launchPulseIntensity * dt / MathF.Max(launchPulseDuration, 0.0001f));
        courtBreakPulse = MathF.Max(0f, courtBreakPulse - courtBreakPulseIntensity * dt / MathF.Max(courtBreakPulseDuration, 0.0001f));
        if (glitchTimeRemaining > 0f)
        {
            glitchTimeRemaining = MathF.Max(0f, glitchTimeRemaining - dt);
            // Scales the boost by time left now over time left before, which makes it fade in a
            // straight line: going from 0.20 s to 0.15 s keeps three quarters of it. When the time
            // reaches zero, so does the boost.
            glitchBoost = glitchBoost * glitchTimeRemaining / MathF.Max(glitchTimeRemaining + dt, 0.01f);
        }
        else
        {
            glitchBoost = 0f;
        }

        return !Near(before.launchPulse, launchPulse) || !Near(before.courtBreakPulse, courtBreakPulse) || !Near(before.glitchBoost, glitchBoost);
    }

    private bool UpdateAmbientGlitch(float dt)
    {
        // The countdown advances only during an active match and between glitches, so the drawn
        // interval is measured from the end of one glitch to the start of the next.
        if (vaskKrevlinManager == null || !vaskKrevlinManager.IsMatchActive || glitchTimeRemaining > 0f)
        {
            return false;
        }

        glitchDelayRemaining -= dt;
        if (glitchDelayRemaining > 0f)
        {
            return false;
        }

        var intensity = Draw(glitchIntensityRange);
        var duration = Draw(glitchDurationRange);
        glitchBoost = Math.Clamp(intensity, 0f, 1f);
        glitchTimeRemaining = MathF.Max(duration, 0.01f);
        ApplyShaderEvents();
        ScheduleNextGlitch();
        return true;
    }

    private void ScheduleNextGlitch() => glitchDelayRemaining = Draw(glitchIntervalRange);

    private float Draw((float Min, float Max) range) =>
        random == null ? range.Min : range.Min + (range.Max - range.Min) * (float)random.NextDouble();

    /// <summary>
    /// The tolerance is a millionth of the larger value. The tiny fixed floor makes two zeros count
    /// as near, so a court at rest causes no shader writes.
    /// </summary>
    private static bool Near(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private void ApplyShaderEvents()
    {
        if (targetRenderer == null)
        {
            return;
        }

        propertyBlock ??= new MaterialPropertyBlock();
        // Reads the renderer's current block before setting the three floats, so that writing it
        // back carries other properties along.
        targetRenderer.GetPropertyBlock(propertyBlock);
        propertyBlock.SetFloat(LaunchPulseProperty, launchPulse);
        propertyBlock.SetFloat(CourtBreakPulseProperty, courtBreakPulse);
        propertyBlock.SetFloat(GlitchBoostProperty, glitchBoost);
        targetRenderer.SetPropertyBlock(propertyBlock);
    }

    /// <summary>
    /// Leaves glitchDelayRemaining alone, so a disabled and re-enabled court resumes its countdown.
    /// </summary>
    private void ZeroAndWrite()
    {
        launchPulse = 0f;
        courtBreakPulse = 0f;
        glitchBoost = 0f;
        glitchTimeRemaining = 0f;
        ApplyShaderEvents();
    }

    private void HandleBallLaunched(IBallView ball) => PlayLaunchPulse();

    private void HandleMatchEnded(BrickFaction winner) => PlayCourtBreakPulse();

    private void Subscribe()
    {
        // A reference still missing here is skipped; the next enable looks for it again and
        // subscribes then.
        if (serveCoordinator != null)
        {
            subscribedServe = serveCoordinator;
            serveCoordinator.BallLaunched += HandleBallLaunched;
        }

        if (vaskKrevlinManager != null)
        {
            subscribedManager = vaskKrevlinManager;
            vaskKrevlinManager.MatchEnded += HandleMatchEnded;
        }
    }

    private void Unsubscribe()
    {
        if (subscribedServe != null)
        {
            subscribedServe.BallLaunched -= HandleBallLaunched;
            subscribedServe = null;
        }

        if (subscribedManager != null)
        {
            subscribedManager.MatchEnded -= HandleMatchEnded;
            subscribedManager = null;
        }
    }
}
