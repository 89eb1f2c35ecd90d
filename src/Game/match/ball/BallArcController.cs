/*
 * Emits short-lived arcs from a pool while effects are enabled and a presentation is running.
 * Update calls Step, which ages the live arcs, counts down a timer and, when it runs out, has Emit
 * choose material, count and colour and SpawnArc build and launch each arc. Charge, pulse boost
 * and quality budget steer the timing and the size of an emission. BeginPresentation has to be
 * called before arcs appear; EndPresentation, disabling effects and disabling the component clear
 * them.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The small electric arcs crackling round a ball's orb: pooled jagged lines on a circle about its centre, more of
/// them as the charge grows, faster and larger for a moment after a bounce, thinned by the quality budget.
/// </summary>
public sealed class BallArcController : Component
{
    public Material? blueArcMaterial;
    public Material? redArcMaterial;
    public Material? neutralArcMaterial;
    public BrickFaction faction = BrickFaction.Neutral;
    public string sortingLayerName = "Gameboard";
    public int sortingOrder = 2;
    public float orbRadiusLocal = 0.15f;
    public float shellInset = 0.015f;
    public int poolSize = 8;

    /// <summary>Seconds between emissions, from charge 0 (max) to full charge (min); the numbers make it lengthen with charge.</summary>
    public MinMaxFloat spawnIntervalByCharge = new(0.75f, 0.06f);

    public float spawnIntervalRandomOffset = 0.025f;
    public MinMaxFloat lifetimeRange = new(0.04f, 0.09f);
    public MinMaxInt arcCountRange = new(1, 3);
    public MinMaxFloat widthRange = new(0.005f, 0.011f);
    public MinMaxFloat arcSpanRange = new(0.05f, 0.12f);
    public float radialJitter = 0.018f;
    public float tangentJitter = 0.028f;
    public MinMaxInt pointCountRange = new(3, 5);
    public float pulseBoostDuration = 0.12f;
    public float pulseSpawnIntervalMultiplier = 0.45f;
    public float pulseEmissionScale = 1.35f;
    public float highlightBlend = 0.55f;
    public float whiteBlend = 0.22f;

    /// <summary>
    /// Built on the first use of Pool. ClearArcs reads the field directly, so clearing does not
    /// create a pool just to empty it.
    /// </summary>
    private ArcPool? pool;
    private Color secondaryColor = Color.White;
    private Color highlightColor = Color.White;
    private float chargeNormalized;
    private float spawnTimer;
    private float pulseBoostTimer;
    /// <summary>
    /// Works twice: it divides the spawn interval and multiplies the arc count, so 0.5 doubles the
    /// wait and roughly halves the arcs.
    /// </summary>
    private float arcSpawnBudgetMultiplier = 1f;
    private bool isPresentationActive;
    private bool effectsEnabled = true;
    private bool subscribed;

    public float ChargeNormalized => chargeNormalized;

    public float SpawnTimer { get => spawnTimer; internal set => spawnTimer = value; }

    public float PulseBoostTimer { get => pulseBoostTimer; internal set => pulseBoostTimer = value; }

    public float ArcSpawnBudgetMultiplier { get => arcSpawnBudgetMultiplier; internal set => arcSpawnBudgetMultiplier = ArcEffectRules.Budget(value); }

    public bool IsPresentationActive => isPresentationActive;

    public bool EffectsEnabled => effectsEnabled;

    public BrickFaction Faction => faction;

    public ArcPool Pool => pool ??= CreatePool();

    public void Configure(Color primaryHdrColor, Color secondaryHdrColor, Color highlightHdrColor)
    {
        secondaryColor = secondaryHdrColor;
        highlightColor = highlightHdrColor;
    }

    public void SetFaction(BrickFaction updatedFaction) => faction = updatedFaction;

    public void ConfigureMaterials(Material? blueMaterial, Material? redMaterial, Material? neutralMaterial)
    {
        blueArcMaterial = blueMaterial;
        redArcMaterial = redMaterial;
        neutralArcMaterial = neutralMaterial;
    }

    public void SetIntensity(float normalizedCharge) => chargeNormalized = Math.Clamp(normalizedCharge, 0f, 1f);

    public void BeginPresentation()
    {
        // With the timer at zero the next Step emits without a wait.
        spawnTimer = 0f;
        isPresentationActive = true;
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

        // Zeroing the timer makes the next Step of a running presentation answer the bounce at
        // once; the boost then shortens intervals and enlarges arcs until its timer ends.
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

    public void ApplyBattleViewQuality(BattleViewQualityProfile profile) =>
        arcSpawnBudgetMultiplier = ArcEffectRules.Budget(profile.ballArcSpawnMultiplier);

    /// <summary>Brings edited settings into range; every arc, live or pooled, takes the sorting.</summary>
    public void ValidateSettings()
    {
        poolSize = Math.Max(1, poolSize);
        orbRadiusLocal = Math.Max(0.01f, orbRadiusLocal);
        // Relies on the radius having been corrected just above. With a radius of 0.15 the inset
        // may reach 0.1125, which keeps the shell at no less than a quarter of the orb's radius.
        shellInset = Math.Clamp(shellInset, 0f, 0.75f * orbRadiusLocal);
        spawnIntervalRandomOffset = Math.Max(0f, spawnIntervalRandomOffset);
        radialJitter = Math.Max(0f, radialJitter);
        tangentJitter = Math.Max(0f, tangentJitter);
        pulseBoostDuration = Math.Max(0.01f, pulseBoostDuration);
        pulseSpawnIntervalMultiplier = Math.Clamp(pulseSpawnIntervalMultiplier, 0.1f, 1f);
        pulseEmissionScale = Math.Max(1f, pulseEmissionScale);
        Pool.SortingLayerName = sortingLayerName;
        Pool.SortingOrder = sortingOrder;
        Pool.ApplySorting();
    }

    protected override void OnInstantiated()
    {
        // A pool is tied to the component that made it, so this instance drops the reference and
        // builds its own. The cleared flag lets it subscribe for itself.
        pool = null;
        subscribed = false;
    }

    protected override void OnEnable()
    {
        // Subscribes the quality handler through the flag passed by reference; OnDisable and
        // OnDestroy hand over the same flag and handler to undo it.
        effectsEnabled = ArcEffectRules.Enable(ref subscribed, ApplyBattleViewQuality);
        Pool.EnsurePool(poolSize);
    }

    protected override void OnDisable()
    {
        ArcEffectRules.Unsubscribe(ref subscribed, ApplyBattleViewQuality);
        ClearArcs();
    }

    protected override void OnDestroy() => ArcEffectRules.Unsubscribe(ref subscribed, ApplyBattleViewQuality);

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the effect: boost, fading, then ambient emission.</summary>
    internal void Step(float dt)
    {
        // Counted down before emission, so a boost that runs out in this frame no longer affects
        // it.
        if (pulseBoostTimer > 0f)
        {
            pulseBoostTimer = Math.Max(0f, pulseBoostTimer - dt);
        }

        // Ahead of the early return, so arcs already launched keep ageing when no new ones may
        // appear.
        Pool.Age(dt);
        if (!effectsEnabled || !isPresentationActive)
        {
            return;
        }

        Pool.EnsurePool(poolSize);
        spawnTimer -= dt;
        if (spawnTimer > 0f)
        {
            return;
        }

        Emit();
        // The timer is set afresh and the overshoot dropped, so a long frame gives one emission
        // and not a burst.
        spawnTimer = NextSpawnInterval();
    }

    internal float NextSpawnInterval()
    {
        var interval = spawnIntervalByCharge.LerpClampedDescending(chargeNormalized);
        interval += (SharedRandom.NextInclusive() * 2f - 1f) * spawnIntervalRandomOffset;
        // The floor comes before the boost and the budget, so the result may be shorter than 0.01.
        // A base of 0.3 without offset becomes 0.3 * 0.45 = 0.135 under a boost, and 0.27 at a
        // budget of 0.5.
        interval = Math.Max(0.01f, interval);
        if (pulseBoostTimer > 0f)
        {
            interval *= pulseSpawnIntervalMultiplier;
        }

        return interval / arcSpawnBudgetMultiplier;
    }

    internal Material? MaterialForFaction() => faction switch
    {
        BrickFaction.Red => redArcMaterial,
        BrickFaction.Blue => blueArcMaterial,
        _ => neutralArcMaterial,
    };

    /// <summary>
    /// Maps r in 0..1 to a count between the minimum and a charge-dependent upper end c, then
    /// applies the budget. With min 1, c = 3 and r = 0.75 the value 2.5 rounds to the even 2; a
    /// budget of 0.25 makes that 0.5, which rounds to 0 and is lifted to 1.
    /// </summary>
    internal int EmissionCount(float r)
    {
        var c = arcCountRange.LerpClamped(chargeNormalized);
        var min = arcCountRange.min;
        var count = (int)Math.Round(min + (c - min) * (double)r, MidpointRounding.ToEven);
        count = (int)Math.Round(count * (double)arcSpawnBudgetMultiplier, MidpointRounding.ToEven);
        return Math.Max(1, count);
    }

    internal Color EmissionColor()
    {
        var blend = Math.Clamp(highlightBlend, 0f, 1f);
        return ArcPool.TowardWhite(Lerp(secondaryColor, highlightColor, blend), whiteBlend);
    }

    /// <summary>
    /// The components are not clamped, so HDR values above 1 survive the blend.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private void Emit()
    {
        var material = MaterialForFaction();
        // Without a material nothing is spawned, but Step still sets the timer, so the next try
        // comes after a normal interval.
        if (material == null)
        {
            return;
        }

        var count = EmissionCount(SharedRandom.NextInclusive());
        var scale = pulseBoostTimer > 0f ? pulseEmissionScale : 1f;
        var color = EmissionColor();
        for (var i = 0; i < count; i++)
        {
            SpawnArc(material, color, scale);
        }
    }

    private void SpawnArc(Material material, Color color, float emissionScale)
    {
        var arc = Pool.Take();
        var lifetime = lifetimeRange.RandomValue();
        var width = widthRange.RandomValue();
        var span = arcSpanRange.RandomValue();
        var points = pointCountRange.RandomValue();
        var k = Math.Clamp(chargeNormalized, 0f, 1f);
        // Charge stretches the span by 0.85 to 1.10 and the width by 0.95 to 1.20. The pulse scale
        // applies to lifetime and width but not to the span: a width of 0.01 at full charge
        // becomes 0.01 * 1.2 * 1.35 = 0.0162.
        var n = BuildPoints(arc, span * (0.85f + 0.25f * k), points, k);
        Pool.Launch(arc, material, color, lifetime * emissionScale, width * (0.95f + 0.25f * k) * emissionScale, n);
    }

    /// <summary>Writes the arc's points on the orb's shell and returns how many there are.</summary>
    internal int BuildPoints(ArcInstance arc, float arcLength, int requestedPoints, float k)
    {
        // At least two points: one would leave t = i / (n - 1) dividing by zero.
        var n = Math.Max(2, requestedPoints);
        arc.EnsureCapacity(n);
        var r = Math.Max(0.01f, orbRadiusLocal - shellInset);
        var a = SharedRandom.NextInclusive() * MathF.Tau;
        // Half the arc's angle in radians, from length over radius. The default shell is 0.15 -
        // 0.015 = 0.135, so a length of 0.1 gives about 0.37 to either side of the random centre
        // angle.
        var h = arcLength / r * 0.5f;
        for (var i = 0; i < n; i++)
        {
            var t = Math.Clamp(i / (float)(n - 1), 0f, 1f);
            var theta = a - h + 2f * h * t;
            // The two ends get no sideways jitter, so the arc keeps its angular span; inner points
            // may shift along the circle.
            var tangential = i == 0 || i == n - 1 ? 0f : (SharedRandom.NextInclusive() * 2f - 1f) * tangentJitter;
            // Roughness grows with charge: the default 0.018 is scaled to 0.0072 at charge 0 and
            // used in full at 1.
            var radial = (SharedRandom.NextInclusive() * 2f - 1f) * radialJitter * (0.4f + 0.6f * k);
            var rho = r + radial;
            var (sin, cos) = MathF.SinCos(theta);
            // Turns the pair (rho, tangential) by theta: rho runs outwards and tangential at right
            // angles to it. At theta = 0 the point is (rho, tangential, 0).
            arc.positions[i] = new Vector3(cos * rho - sin * tangential, cos * tangential + sin * rho, 0f);
        }

        return n;
    }

    internal void ClearArcs() => pool?.Clear();

    /// <summary>
    /// Takes the sorting fields as they are at creation; later edits reach the pool through
    /// ValidateSettings. The point capacity covers the larger end of the range, 5 by default.
    /// </summary>
    private ArcPool CreatePool() => new(this, "Ball Arc {0}")
    {
        SortingLayerName = sortingLayerName,
        SortingOrder = sortingOrder,
        PointCapacity = Math.Max(3, Math.Max(pointCountRange.min, pointCountRange.max)),
        InitialLifetime = 0.05f,
    };
}
