using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// What the world and interface mascot drivers share: the state, the blend towards its preset, the one-shot
/// flashes, the fragments' motion and the stable phases. The subclasses say how values reach the screen.
/// </summary>
public abstract class ArbiterMascotDriverBase : Component
{
    /// <summary>The requested state; the next frame adopts it when it differs from the applied one.</summary>
    public ArbiterState state = ArbiterState.Idle;

    /// <summary>Rate per second of the exponential blend towards the state's preset.</summary>
    public float stateBlendSpeed = 8f;

    public Color redColor = new(1f, 0.05f, 0.02f, 1f);
    public Color blueColor = new(0.02f, 0.35f, 1f, 1f);
    public Color violetColor = new(0.7f, 0.05f, 1f, 1f);

    /// <summary>Wobble amplitude in degrees of fragments that set none.</summary>
    public float defaultWobbleDegrees = 6f;

    /// <summary>Wobble speed in radians per second of fragments that set none.</summary>
    public float defaultWobbleSpeed = 1.4f;

    internal ArbiterVisualPreset currentValues;
    internal ArbiterVisualPreset targetValues;
    internal ArbiterState activeState;
    internal bool hasActiveState;
    internal float coreFlash;
    internal float crackFlare;
    internal float eyeFlash;
    internal float fragmentFlash;
    internal float crownFlash;

    public ArbiterVisualPreset CurrentValues => currentValues;

    public ArbiterVisualPreset TargetValues => targetValues;

    public bool HasActiveState => hasActiveState;

    /// <summary>The five one-shot strengths: core, crack, eyes, fragments, crown.</summary>
    public (float Core, float Crack, float Eye, float Fragment, float Crown) Flashes =>
        (coreFlash, crackFlare, eyeFlash, fragmentFlash, crownFlash);

    /// <summary>The arc layer this driver keeps informed, if any.</summary>
    internal abstract ArbiterArcLayerBase? ArcLayer { get; }

    /// <summary>Whether the arc layer also takes the colour mix from the core (the world mascot).</summary>
    protected abstract bool SharesDominanceWithArcs { get; }

    public abstract ArbiterVisualPreset GetPreset(ArbiterState presetState);

    public void SetState(ArbiterState nextState)
    {
        if (nextState == state)
        {
            return;
        }

        state = nextState;
        hasActiveState = false;
    }

    /// <summary>The requested state.</summary>
    public ArbiterState GetActiveState() => state;

    /// <summary>Raises the one-shot strengths (never lowers them) and makes the arcs burst on their next frame.</summary>
    public void Pulse(float coreFlashStrength, float crackFlareStrength, float eyeFlashStrength, float fragmentFlashStrength, float crownFlashStrength)
    {
        coreFlash = Math.Max(coreFlash, coreFlashStrength);
        crackFlare = Math.Max(crackFlare, crackFlareStrength);
        eyeFlash = Math.Max(eyeFlash, eyeFlashStrength);
        fragmentFlash = Math.Max(fragmentFlash, fragmentFlashStrength);
        crownFlash = Math.Max(crownFlash, crownFlashStrength);
        if (ArcLayer is { effectsEnabled: true } arcs)
        {
            arcs.spawnTimer = 0f;
            arcs.pulseBoostTimer = arcs.pulseBoostDuration;
        }
    }

    /// <summary>Brings edited settings into range.</summary>
    public void ValidateSettings()
    {
        stateBlendSpeed = Math.Max(0f, stateBlendSpeed);
        defaultWobbleDegrees = Math.Max(0f, defaultWobbleDegrees);
        defaultWobbleSpeed = Math.Max(0f, defaultWobbleSpeed);
    }

    protected override void Update() => Step(Time.DeltaTime, Time.TimeSinceStart);

    /// <summary>One frame at scaled delta dt and scaled time t.</summary>
    internal void Step(float dt, float t)
    {
        if (hasActiveState && state == activeState)
        {
            targetValues = GetPreset(state);
        }
        else
        {
            activeState = state;
            hasActiveState = true;
            targetValues = GetPreset(state);
            ApplyEyeSprites(targetValues);
            if (ArcLayer is { } arcs)
            {
                arcs.SetMascotState(activeState);
            }
        }

        var k = Math.Clamp(1f - MathF.Exp(-stateBlendSpeed * dt), 0f, 1f);
        Blend(ref currentValues, targetValues, k);
        if (SharesDominanceWithArcs && ArcLayer is { } layer)
        {
            layer.dominance = Math.Clamp(currentValues.coreDominance, 0f, 1f);
        }

        var fall = 10f * dt;
        coreFlash = Math.Max(0f, coreFlash - fall);
        crackFlare = Math.Max(0f, crackFlare - fall);
        eyeFlash = Math.Max(0f, eyeFlash - fall);
        fragmentFlash = Math.Max(0f, fragmentFlash - fall);
        crownFlash = Math.Max(0f, crownFlash - fall);
        AnimateFragments(t);
        ApplyToShaders();
    }

    /// <summary>Takes the active state's preset at once, with no blend, and starts the arcs.</summary>
    internal void ResetToActivePreset()
    {
        activeState = state;
        hasActiveState = true;
        targetValues = currentValues = GetPreset(activeState);
        ApplyEyeSprites(currentValues);
        RestoreRestPoses();
        if (ArcLayer is { } arcs)
        {
            arcs.SetMascotState(activeState);
            if (SharesDominanceWithArcs)
            {
                arcs.dominance = Math.Clamp(currentValues.coreDominance, 0f, 1f);
            }

            arcs.isPresentationActive = true;
            arcs.spawnTimer = 0f;
        }

        ApplyToShaders();
    }

    protected abstract void ApplyEyeSprites(in ArbiterVisualPreset preset);

    protected abstract void AnimateFragments(float t);

    protected abstract void ApplyToShaders();

    /// <summary>Puts the fragments back on their rest poses (the interface mascot only).</summary>
    protected virtual void RestoreRestPoses()
    {
    }

    /// <summary>Every number of <paramref name="current"/> a share k of the way to the target; rotations the short way round.</summary>
    public static void Blend(ref ArbiterVisualPreset current, in ArbiterVisualPreset target, float k)
    {
        current.coreDominance = Lerp(current.coreDominance, target.coreDominance, k);
        current.crackWidth = Lerp(current.crackWidth, target.crackWidth, k);
        current.crackEmission = Lerp(current.crackEmission, target.crackEmission, k);
        current.coreEmission = Lerp(current.coreEmission, target.coreEmission, k);
        current.globalEmission = Lerp(current.globalEmission, target.globalEmission, k);
        current.leftEyeLocalPosition = Lerp(current.leftEyeLocalPosition, target.leftEyeLocalPosition, k);
        current.rightEyeLocalPosition = Lerp(current.rightEyeLocalPosition, target.rightEyeLocalPosition, k);
        current.leftEyeLocalScale = Lerp(current.leftEyeLocalScale, target.leftEyeLocalScale, k);
        current.rightEyeLocalScale = Lerp(current.rightEyeLocalScale, target.rightEyeLocalScale, k);
        current.leftEyeZRotation += WrappedDelta(current.leftEyeZRotation, target.leftEyeZRotation) * k;
        current.rightEyeZRotation += WrappedDelta(current.rightEyeZRotation, target.rightEyeZRotation) * k;
        current.eyeAlpha = Lerp(current.eyeAlpha, target.eyeAlpha, k);
        current.eyeEmission = Lerp(current.eyeEmission, target.eyeEmission, k);
        current.eyePulse = Lerp(current.eyePulse, target.eyePulse, k);
        current.eyeFlicker = Lerp(current.eyeFlicker, target.eyeFlicker, k);
        current.fragmentOrbitRadius = Lerp(current.fragmentOrbitRadius, target.fragmentOrbitRadius, k);
        current.fragmentPulse = Lerp(current.fragmentPulse, target.fragmentPulse, k);
        current.fragmentEmission = Lerp(current.fragmentEmission, target.fragmentEmission, k);
        current.crownReveal = Lerp(current.crownReveal, target.crownReveal, k);
        current.crownEmission = Lerp(current.crownEmission, target.crownEmission, k);
    }

    /// <summary>target - current in degrees, wrapped into -180..180.</summary>
    public static float WrappedDelta(float current, float target)
    {
        var d = (target - current) % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// A fragment's fixed phase for channel 0 (orbit), 1 (pulse) or 2 (wobble), in radians. Worked in double
    /// precision so every machine gets the same value.
    /// </summary>
    public static float GetStablePhase(int index, int channel) =>
        (float)(2.0 * Math.PI * Hash((index + 1) * 12.9898 + channel * 78.233, 43758.547));

    /// <summary>A fragment's fixed wobble direction, -1 or +1.</summary>
    public static float GetStableDirection(int index) => Hash((index + 1) * 39.3467, 95123.31) < 0.5 ? -1f : 1f;

    private static double Hash(double x, double scale)
    {
        var y = Math.Sin(x) * scale;
        return Math.Clamp(y - Math.Floor(y), 0.0, 1.0);
    }

    /// <summary>The fragment edge colour: the side colour a third of the way to violet.</summary>
    internal static Color EdgeColor(Color side, Color violet) => new(
        side.R + (violet.R - side.R) * 0.35f,
        side.G + (violet.G - side.G) * 0.35f,
        side.B + (violet.B - side.B) * 0.35f,
        side.A + (violet.A - side.A) * 0.35f);

    internal Color SideColor(ArbiterFragmentSide side) => side == ArbiterFragmentSide.Left ? redColor : blueColor;

    /// <summary>Where a fragment stands at time t: its rest pose moved by the spread, orbit, wobble and pulse.</summary>
    internal (Vector3 Position, float Rotation, Vector3 Scale) FragmentPose(
        ArbiterFragmentSide side, Vector2 orbitAmount, float orbitSpeed, float orbitPhase, float pulseSpeed, float pulsePhase,
        float wobbleDegrees, float wobbleSpeed, float wobblePhase, float wobbleDirection,
        Vector3 baseLocalPosition, float baseLocalRotation, Vector3 baseLocalScale, float t)
    {
        var sign = side == ArbiterFragmentSide.Left ? -1f : 1f;
        var r = currentValues.fragmentOrbitRadius;
        var theta = orbitSpeed * t + orbitPhase;
        var position = new Vector3(
            baseLocalPosition.X + sign * r + orbitAmount.X * MathF.Sin(theta),
            baseLocalPosition.Y + orbitAmount.Y * MathF.Cos(theta),
            baseLocalPosition.Z);
        var amplitude = wobbleDegrees > 0f ? wobbleDegrees : defaultWobbleDegrees;
        var speed = wobbleSpeed > 0f ? wobbleSpeed : defaultWobbleSpeed;
        var rotation = amplitude * MathF.Sin(speed * t + wobblePhase) * wobbleDirection + baseLocalRotation;
        var pulse = 1f + currentValues.fragmentPulse * MathF.Sin(pulseSpeed * t + pulsePhase);
        return (position, rotation, baseLocalScale * pulse);
    }

    /// <summary>A rest pose counts as captured once its scale is not zero.</summary>
    internal static bool HasRestPose(Vector3 baseLocalScale) => baseLocalScale.LengthSquared() >= 1e-10f;

    /// <summary>Degrees 0 up to 360.</summary>
    /// <summary>Every renderer under a fragment, depth first, with the sprite binder beside it (or null).</summary>
    internal static void CollectChildRenderers<TRenderer, TBinder>(Transform parent, List<TRenderer> renderers, List<TBinder?> binders)
        where TRenderer : class
        where TBinder : class
    {
        foreach (var child in parent.Children)
        {
            if (child.GameObject.GetComponent<TRenderer>() is { } r)
            {
                renderers.Add(r);
                binders.Add(child.GameObject.GetComponent<TBinder>());
            }

            CollectChildRenderers(child, renderers, binders);
        }
    }

    /// <summary>Points the first five binders under a fragment at the sub-fragment sprites, in order.</summary>
    internal static void BindSubFragmentSprites<TBinder>(TBinder?[]? binders, Action<TBinder, string, string> setCollectionSprite)
        where TBinder : AssetBinder
    {
        if (binders == null)
        {
            return;
        }

        var bound = 0;
        for (var j = 0; j < binders.Length && bound < 5; j++)
        {
            if (binders[j] is not { } binder)
            {
                continue;
            }

            binder.SetScope(VisualAssetScope.ArbiterVisuals);
            setCollectionSprite(binder, VisualAssetKeyBuilder.BuildArbiterFragmentSpriteKey(), VisualAssetKeyBuilder.BuildArbiterSubFragmentSpriteName(bound));
            bound++;
        }
    }

    internal static float NormalizeDegrees(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;

    private static Vector3 Lerp(Vector3 a, Vector3 b, float k) => a + (b - a) * k;
}
