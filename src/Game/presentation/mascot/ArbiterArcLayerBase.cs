using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Presentation;

/// <summary>Colour of one mascot arc.</summary>
public enum ArcVisualFaction : byte
{
    Red = 0,
    Violet = 1,
    Blue = 2,
}

/// <summary>
/// What the world and interface arc layers share: the settings with the same meaning, the intensity blend, the
/// emission timing and the arc shapes. The subclasses own the pools and what an arc is made of.
/// </summary>
public abstract class ArbiterArcLayerBase : Component
{
    public bool playOnEnable = true;
    public bool useUnscaledTime;

    /// <summary>The arcs' base circle is the core radius less this.</summary>
    public float shellInset;

    public int poolSize = 10;

    /// <summary>Seconds between emissions from intensity 0 (max) to 1 (min); the defaults make it lengthen with intensity.</summary>
    public MinMaxFloat spawnIntervalByIntensity = new(0.75f, 0.06f);

    public float spawnIntervalRandomOffset = 0.025f;
    public MinMaxFloat lifetimeRange = new(0.045f, 0.095f);

    /// <summary>Intensity blend rate per second.</summary>
    public float stateBlendSpeed = 8f;

    /// <summary>Arcs per emission.</summary>
    public MinMaxInt arcCountRange = new(1, 3);

    public MinMaxFloat widthRange;
    public float radialJitter;
    public float tangentJitter;

    /// <summary>Points per arc; fewer than 2 are drawn as 2.</summary>
    public MinMaxInt pointCountRange = new(3, 5);

    public float perimeterArcChance = 0.22f;

    /// <summary>A perimeter arc's length along its circle.</summary>
    public MinMaxFloat arcSpanRange;

    public MinMaxFloat perimeterRadiusOffsetRange;
    public MinMaxFloat outwardLengthRange;
    public MinMaxFloat startRadiusOffsetRange;
    public MinMaxFloat bendAmountRange;

    /// <summary>How far an outward arc leans from the tangent towards straight out.</summary>
    public float outwardBias = 0.85f;

    /// <summary>Degrees.</summary>
    public MinMaxFloat launchAngleJitterRange = new(-22f, 22f);

    public float pulseBoostDuration = 0.12f;
    public float pulseSpawnIntervalMultiplier = 0.45f;
    public float pulseEmissionScale = 1.35f;
    public float pulseOutwardLengthScale = 1.2f;

    internal ArbiterState mascotState = ArbiterState.Idle;
    internal float currentIntensity;
    internal float targetIntensity;
    internal float dominance = 0.5f;
    internal float spawnTimer;
    internal float pulseBoostTimer;
    internal bool isPresentationActive;
    internal bool effectsEnabled = true;

    /// <summary>The smallest base radius (0.01 world units, 1 canvas unit).</summary>
    protected abstract float RadiusFloor { get; }

    /// <summary>The core radius in the layer's units.</summary>
    protected abstract float CoreRadius { get; }

    public ArbiterState MascotState => mascotState;

    public float CurrentIntensity => currentIntensity;

    public float TargetIntensity => targetIntensity;

    public float Dominance => dominance;

    public float SpawnTimer => spawnTimer;

    public float PulseBoostTimer => pulseBoostTimer;

    public bool IsPresentationActive => isPresentationActive;

    public bool EffectsEnabled => effectsEnabled;

    public abstract int ActiveArcCount { get; }

    public abstract int PooledArcCount { get; }

    /// <summary>Arcs made so far; the steady state leaves it unchanged.</summary>
    public abstract int CreatedArcCount { get; }

    public static float ResolveStateIntensity(ArbiterState state) => ArbiterPresetLibrary.ResolveArcIntensity(state);

    public void SetMascotState(ArbiterState nextState)
    {
        mascotState = nextState;
        targetIntensity = ResolveStateIntensity(nextState);
    }

    public void SetIntensity(float normalizedIntensity) => targetIntensity = Math.Clamp(normalizedIntensity, 0f, 1f);

    public void SetDominance(float normalizedDominance) => dominance = Math.Clamp(normalizedDominance, 0f, 1f);

    public void BeginPresentation()
    {
        isPresentationActive = true;
        spawnTimer = 0f;
        targetIntensity = ResolveStateIntensity(mascotState);
    }

    public void EndPresentation()
    {
        isPresentationActive = false;
        spawnTimer = 0f;
        pulseBoostTimer = 0f;
        ClearArcs();
    }

    public void PlayPulseBoost()
    {
        if (!effectsEnabled)
        {
            return;
        }

        spawnTimer = 0f;
        pulseBoostTimer = pulseBoostDuration;
    }

    public void SetEffectsEnabled(bool isEnabled)
    {
        effectsEnabled = isEnabled;
        if (!isEnabled)
        {
            spawnTimer = 0f;
            pulseBoostTimer = 0f;
            ClearArcs();
        }
    }

    /// <summary>Brings edited settings into range.</summary>
    public virtual void ValidateSettings()
    {
        poolSize = Math.Max(1, poolSize);
        spawnIntervalRandomOffset = Math.Max(0f, spawnIntervalRandomOffset);
        radialJitter = Math.Max(0f, radialJitter);
        tangentJitter = Math.Max(0f, tangentJitter);
        stateBlendSpeed = Math.Max(0f, stateBlendSpeed);
        pulseBoostDuration = Math.Max(0.01f, pulseBoostDuration);
        pulseSpawnIntervalMultiplier = Math.Clamp(pulseSpawnIntervalMultiplier, 0.1f, 1f);
        pulseEmissionScale = Math.Max(1f, pulseEmissionScale);
        pulseOutwardLengthScale = Math.Max(1f, pulseOutwardLengthScale);
    }

    protected override void OnEnable()
    {
        // The switches are read here only: a later change takes effect the next time the layer is enabled.
        effectsEnabled = PlayerSettingsPrefs.GetVfxEnabled() && PlayerSettingsPrefs.GetElectricityEnabled();
        EnsurePool();
        if (playOnEnable)
        {
            BeginPresentation();
        }
    }

    protected override void OnDisable() => EndPresentation();

    protected override void Update() => Step(useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>One frame: intensity, boost, fading, then ambient emission.</summary>
    internal void Step(float dt)
    {
        var k = Math.Clamp(1f - MathF.Exp(-stateBlendSpeed * dt), 0f, 1f);
        currentIntensity += (targetIntensity - currentIntensity) * k;
        if (pulseBoostTimer > 0f)
        {
            pulseBoostTimer = Math.Max(0f, pulseBoostTimer - dt);
        }

        AgeArcs(dt);
        if (!effectsEnabled || !isPresentationActive)
        {
            return;
        }

        EnsurePool();
        spawnTimer -= dt;
        if (spawnTimer > 0f)
        {
            return;
        }

        Emit();
        spawnTimer = NextSpawnInterval();
    }

    internal float NextSpawnInterval()
    {
        var interval = spawnIntervalByIntensity.LerpClampedDescending(currentIntensity);
        interval += (SharedRandom.NextInclusive() * 2f - 1f) * spawnIntervalRandomOffset;
        interval = Math.Max(0.01f, interval);
        if (pulseBoostTimer > 0f)
        {
            interval *= pulseSpawnIntervalMultiplier;
        }

        return interval;
    }

    /// <summary>Arcs in one emission for a uniform draw r in 0..1.</summary>
    internal int EmissionCount(float r)
    {
        var a = arcCountRange.LerpClamped(currentIntensity);
        var min = arcCountRange.min;
        return (int)Math.Round((a - min) * (double)r + min, MidpointRounding.ToEven);
    }

    internal void Emit()
    {
        var count = EmissionCount(SharedRandom.NextInclusive());
        var es = pulseBoostTimer > 0f ? pulseEmissionScale : 1f;
        for (var i = 0; i < count; i++)
        {
            SpawnArc(es);
        }
    }

    /// <summary>The colour mix: red at dominance 0, mostly violet at 0.5, blue at 1; e is a uniform draw in 0..1.</summary>
    public static ArcVisualFaction PickFaction(float dominance, float e)
    {
        float red, violet, blue;
        if (dominance <= 0.5f)
        {
            var u = Math.Clamp(2f * dominance, 0f, 1f);
            red = 1f - 0.9f * u;
            violet = 0.8f * u;
            blue = 0.1f * u;
        }
        else
        {
            var u = Math.Clamp(2f * (dominance - 0.5f), 0f, 1f);
            red = 0.1f - 0.1f * u;
            violet = 0.8f - 0.8f * u;
            blue = 0.1f + 0.9f * u;
        }

        var pick = e * (red + violet + blue);
        if (pick < red)
        {
            return ArcVisualFaction.Red;
        }

        return pick - red < violet ? ArcVisualFaction.Violet : ArcVisualFaction.Blue;
    }

    internal ArcVisualFaction DrawFaction() => PickFaction(dominance, SharedRandom.NextInclusive());

    /// <summary>Points per arc, never fewer than 2: the shapes divide by n - 1.</summary>
    internal int DrawPointCount() => Math.Max(2, pointCountRange.RandomValue());

    /// <summary>Writes a perimeter or outward arc of points.Length points.</summary>
    internal void BuildArcPoints(Span<Vector2> points, float es)
    {
        if (SharedRandom.NextInclusive() < perimeterArcChance)
        {
            BuildPerimeterArc(points);
        }
        else
        {
            BuildOutwardArc(points, es);
        }
    }

    /// <summary>An arc hugging the shell: a sweep round the base circle with a bulge and jitter.</summary>
    internal void BuildPerimeterArc(Span<Vector2> points)
    {
        var n = points.Length;
        var f = RadiusFloor;
        var intensity = Math.Clamp(currentIntensity, 0f, 1f);
        var r0 = Math.Max(f, CoreRadius - shellInset) + perimeterRadiusOffsetRange.RandomValue();
        var centre = SharedRandom.NextInclusive() * MathF.Tau;
        var span = arcSpanRange.RandomValue();
        var bulge = Symmetric(radialJitter);
        var half = span * (0.85f + 0.25f * intensity) / Math.Max(f, r0) * 0.5f;
        for (var i = 0; i < n; i++)
        {
            var t = Math.Clamp(i / (float)(n - 1), 0f, 1f);
            var angle = centre - half + 2f * half * t;
            var j = i == 0 || i == n - 1 ? 0f : Symmetric(tangentJitter);
            var r = Symmetric(radialJitter);
            var radius = r0 + bulge * (0.35f + 0.65f * intensity) * MathF.Sin(MathF.PI * t) + r * (0.2f + 0.45f * intensity);
            var (sin, cos) = MathF.SinCos(angle);
            points[i] = new Vector2(cos * radius - sin * j, sin * radius + cos * j);
        }
    }

    /// <summary>An arc shooting out from the shell, leaning off the tangent and bending.</summary>
    internal void BuildOutwardArc(Span<Vector2> points, float es)
    {
        var n = points.Length;
        var f = RadiusFloor;
        var intensity = Math.Clamp(currentIntensity, 0f, 1f);
        var rb = Math.Max(f, CoreRadius - shellInset);
        var theta = SharedRandom.NextInclusive() * MathF.Tau;
        var (sinT, cosT) = MathF.SinCos(theta);
        var d = new Vector2(cosT, sinT);
        var s0 = startRadiusOffsetRange.RandomValue();
        var phi = launchAngleJitterRange.RandomValue() * (MathF.PI / 180f);
        var (sinP, cosP) = MathF.SinCos(phi);
        var launch = new Vector2(d.X * cosP - d.Y * sinP, d.X * sinP + d.Y * cosP);
        var tangent = SharedRandom.NextInclusive() < 0.5f ? new Vector2(-sinT, cosT) : new Vector2(sinT, -cosT);
        var lean = tangent + (launch - tangent) * Math.Clamp(outwardBias, 0f, 1f);
        var normal = lean.LengthSquared() > 1e-12f ? Vector2.Normalize(lean) : d;
        var perpendicular = new Vector2(-normal.Y, normal.X);
        var length = outwardLengthRange.RandomValue() * (0.85f + 0.35f * intensity) * (pulseBoostTimer > 0f ? pulseOutwardLengthScale : 1f);
        var bend = bendAmountRange.RandomValue() * (0.6f + 0.65f * intensity) * es;
        var drift = Symmetric(tangentJitter) * (0.2f + 0.6f * intensity);
        var start = d * (rb + s0);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)(n - 1);
            float j = 0f, r = 0f;
            if (i > 0)
            {
                j = Symmetric(tangentJitter);
                r = Symmetric(radialJitter) * (0.35f + 0.65f * intensity);
            }

            points[i] = start + normal * (length * t + r) + perpendicular * (bend * MathF.Sin(MathF.PI * t) + j + drift * t);
        }
    }

    /// <summary>Makes the pool when there is none.</summary>
    internal abstract void EnsurePool();

    internal abstract void AgeArcs(float dt);

    internal abstract void SpawnArc(float es);

    internal abstract void ClearArcs();

    private static float Symmetric(float amplitude) => (SharedRandom.NextInclusive() * 2f - 1f) * amplitude;
}
