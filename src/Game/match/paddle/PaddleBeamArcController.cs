/*
 * Spawns short-lived jagged lines along a paddle's beam, both on a timer and on demand for a
 * strike. Each Update runs Step, which counts down the launch timers, emits ambient arcs when the
 * spawn timer runs out, and then ages the pool. The launch timers, charge flag and movement amount
 * together select the ambient state, which sets the interval, arc count, kind and size. Ambient
 * arcs and PlayImpact both end in SpawnArc, which takes an arc from the shared pool, shapes it and
 * launches it. The quality budget changes how many arcs appear, not how each one looks.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Electric arcs along a Warden's beam: faint slow sparks at idle, more while moving, a dense crackle at the caps
/// while a ball waits for its serve, a burst at the launch and a calm recovery, and one to three arcs per strike.
/// Shares the ball arcs' pool, line set-up and fade (ArcPool).
/// </summary>
public sealed class PaddleBeamArcController : Component
{
    public Material? blueArcMaterial;
    public Material? redArcMaterial;
    public BrickFaction faction;
    public string sortingLayerName = "Gameplay";
    public int sortingOrder = 8;
    /// <summary>
    /// Arc positions are computed in beam-local units centred on 0, so the default beam runs from
    /// -0.7 to 0.7.
    /// </summary>
    public float beamLengthLocal = 1.4f;
    public float beamHalfHeightLocal = 0.04f;
    public int poolSize = 8;
    public MinMaxFloat lifetimeRange = new(0.06f, 0.12f);
    public MinMaxFloat widthRange = new(0.006f, 0.014f);
    public MinMaxFloat spanRange = new(0.03f, 0.08f);
    public float middlePointJitterX = 0.02f;
    public float middlePointJitterY = 0.04f;
    /// <summary>
    /// SpawnArc clamps the drawn value to 3..5, so a wider range has no further effect.
    /// </summary>
    public MinMaxInt pointCountRange = new(3, 5);
    public float nearCapSpanMultiplier = 1.35f;
    public float extremeCapSpanMultiplier = 1.8f;
    public float nearCapJitterMultiplier = 1.25f;
    public float extremeCapJitterMultiplier = 1.75f;
    public float nearCapLifetimeMultiplier = 1.1f;
    public float extremeCapLifetimeMultiplier = 1.25f;
    /// <summary>
    /// Distance from the beam's end to the point where cap arcs are anchored: 0.7 - 0.04 = 0.66
    /// with the defaults.
    /// </summary>
    public float capAnchorInsetLocal = 0.04f;
    public float whiteBlend = 0.65f;
    public MinMaxFloat idleSpawnIntervalRange = new(0.75f, 1.25f);
    public MinMaxFloat movingSpawnIntervalRange = new(0.2f, 0.45f);
    public MinMaxFloat chargedSpawnIntervalRange = new(0.04f, 0.1f);
    public MinMaxFloat recoverySpawnIntervalRange = new(0.9f, 1.4f);
    public float movingEmissionScale = 1.35f;
    public float chargedEmissionScale = 1.85f;
    public float recoveryEmissionScale = 0.6f;
    public float launchBurstDuration = 0.16f;
    public float launchRecoveryDuration = 0.55f;
    public MinMaxFloat launchBurstIntervalRange = new(0.015f, 0.04f);
    public float launchBurstEmissionScale = 2.8f;

    private ArcPool? pool;
    private float movementAmount;
    private bool isServeCharged;
    private float ambientSpawnTimer;
    private float launchBurstTimer;
    private float launchRecoveryTimer;
    /// <summary>
    /// Multiplies arc counts and divides spawn intervals, so 0.5 gives about half the arcs per
    /// emission and twice the wait between emissions. It must stay above zero because of that
    /// division.
    /// </summary>
    private float arcSpawnBudgetMultiplier = 1f;
    private bool effectsEnabled = true;
    private bool subscribed;

    public enum AmbientState
    {
        Burst,
        Charged,
        Recovery,
        IdleOrMoving,
    }

    /// <summary>
    /// Built on first use, so methods that need the pool work whether or not OnEnable has run.
    /// </summary>
    public ArcPool Pool => pool ??= CreatePool();

    public float AmbientSpawnTimer { get => ambientSpawnTimer; internal set => ambientSpawnTimer = value; }

    public float LaunchBurstTimer => launchBurstTimer;

    public float LaunchRecoveryTimer => launchRecoveryTimer;

    public bool IsServeCharged => isServeCharged;

    public bool EffectsEnabled => effectsEnabled;

    public float ArcSpawnBudgetMultiplier { get => arcSpawnBudgetMultiplier; internal set => arcSpawnBudgetMultiplier = ArcEffectRules.Budget(value); }

    /// <summary>
    /// The order sets the priority: a launch burst hides a charge, and a charge hides the recovery.
    /// The recovery timer still runs down while a charge hides it.
    /// </summary>
    public AmbientState CurrentAmbientState =>
        launchBurstTimer > 0f ? AmbientState.Burst
        : isServeCharged ? AmbientState.Charged
        : launchRecoveryTimer > 0f ? AmbientState.Recovery
        : AmbientState.IdleOrMoving;

    /// <summary>
    /// Raises single settings to their lower limits in place; the min/max ranges are left as they
    /// are.
    /// </summary>
    public void ValidateSettings()
    {
        poolSize = Math.Max(1, poolSize);
        capAnchorInsetLocal = Math.Max(0f, capAnchorInsetLocal);
        beamLengthLocal = Math.Max(0.01f, beamLengthLocal);
        beamHalfHeightLocal = Math.Max(0.001f, beamHalfHeightLocal);
        launchRecoveryDuration = Math.Max(0f, launchRecoveryDuration);
        movingEmissionScale = Math.Max(0.1f, movingEmissionScale);
        chargedEmissionScale = Math.Max(0.1f, chargedEmissionScale);
        recoveryEmissionScale = Math.Max(0.05f, recoveryEmissionScale);
        launchBurstDuration = Math.Max(0.01f, launchBurstDuration);
        launchBurstEmissionScale = Math.Max(0.1f, launchBurstEmissionScale);
    }

    public void SetFaction(BrickFaction updatedFaction) => faction = updatedFaction;

    public void SetMovementAmount(float normalizedAmount) => movementAmount = Math.Clamp(normalizedAmount, 0f, 1f);

    public void SetServeChargeState(bool isCharged)
    {
        isServeCharged = isCharged;
        if (isCharged)
        {
            // Shortens a long idle or recovery wait so the crackle starts promptly: 0.9 s left
            // becomes 0.04 s, while 0.02 s stays.
            ambientSpawnTimer = Math.Min(ambientSpawnTimer, chargedSpawnIntervalRange.min);
        }
    }

    /// <summary>
    /// Both launch timers are set together, but recovery counts down only after the burst has
    /// ended, so the defaults last about 0.16 + 0.55 = 0.71 s. The zeroed spawn timer makes the
    /// next step emit at once. The charge flag is left to SetServeChargeState.
    /// </summary>
    public void PlayServeLaunch()
    {
        if (!effectsEnabled)
        {
            return;
        }

        ambientSpawnTimer = 0f;
        launchBurstTimer = launchBurstDuration;
        launchRecoveryTimer = launchRecoveryDuration;
    }

    /// <summary>
    /// Switching off ends a launch and clears the arcs, but keeps the charge flag and movement
    /// amount, so ambient arcs resume from the current state when switched on again.
    /// </summary>
    public void SetEffectsEnabled(bool isEnabled)
    {
        effectsEnabled = isEnabled;
        if (!isEnabled)
        {
            launchRecoveryTimer = 0f;
            ambientSpawnTimer = 0f;
            launchBurstTimer = 0f;
            Pool.Clear();
        }
    }

    public void ApplyBattleViewQuality(BattleViewQualityProfile profile) =>
        arcSpawnBudgetMultiplier = ArcEffectRules.Budget(profile.paddleArcSpawnMultiplier);

    /// <summary>
    /// Dropping the pool and the flag makes this instance build its own arcs and start out
    /// unsubscribed.
    /// </summary>
    protected override void OnInstantiated()
    {
        pool = null;
        subscribed = false;
    }

    protected override void OnEnable()
    {
        effectsEnabled = ArcEffectRules.Enable(ref subscribed, ApplyBattleViewQuality);
        Pool.EnsurePool(poolSize);
    }

    protected override void OnDisable()
    {
        ArcEffectRules.Unsubscribe(ref subscribed, ApplyBattleViewQuality);
        Pool.Clear();
    }

    protected override void OnDestroy() => ArcEffectRules.Unsubscribe(ref subscribed, ApplyBattleViewQuality);

    protected override void Update() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        if (effectsEnabled)
        {
            AmbientStep(dt);
        }

        // Ageing runs even with effects off, so it does not depend on new arcs being spawned.
        Pool.Age(dt);
    }

    private void AmbientStep(float dt)
    {
        // Only one timer moves per step, and time left over when the burst ends is not passed on
        // to the recovery.
        if (launchBurstTimer > 0f)
        {
            launchBurstTimer = Math.Max(0f, launchBurstTimer - dt);
        }
        else if (launchRecoveryTimer > 0f)
        {
            launchRecoveryTimer = Math.Max(0f, launchRecoveryTimer - dt);
        }

        ambientSpawnTimer -= dt;
        if (ambientSpawnTimer > 0f)
        {
            return;
        }

        var m = Math.Clamp(movementAmount, 0f, 1f);
        // Read after the launch timers have moved: with 0.01 s of burst left and a 0.02 s step,
        // this emission already belongs to the next state.
        var state = CurrentAmbientState;
        EmitAmbient(state, m);
        // The interval is assigned, not added to the overshoot, so a long frame causes one
        // emission and no catching up.
        ambientSpawnTimer = NextInterval(state, m) / arcSpawnBudgetMultiplier;
    }

    /// <summary>
    /// The default case draws from both ranges and blends them by movement: draws of 1.0 idle and
    /// 0.3 moving at m = 0.5 give 0.65 s.
    /// </summary>
    internal float NextInterval(AmbientState state, float m) => state switch
    {
        AmbientState.Burst => launchBurstIntervalRange.min + (launchBurstIntervalRange.max - launchBurstIntervalRange.min) * SharedRandom.NextInclusive(),
        AmbientState.Charged => chargedSpawnIntervalRange.RandomValue(),
        AmbientState.Recovery => recoverySpawnIntervalRange.RandomValue(),
        _ => Lerp(idleSpawnIntervalRange.RandomValue(), movingSpawnIntervalRange.RandomValue(), m),
    };

    private static float Lerp(float i, float v, float m) => i + (v - i) * m;

    /// <summary>
    /// A charge starts well above the moving scale even at rest: by default 1.35 + 0.5 * 0.65 =
    /// 1.675 at m = 0, rising to 1.85 at m = 1. Without charge or launch the scale runs from 1 to
    /// 1.35.
    /// </summary>
    internal float EmissionScale(AmbientState state, float m) => state switch
    {
        AmbientState.Burst => launchBurstEmissionScale,
        AmbientState.Charged => movingEmissionScale + (chargedEmissionScale - movingEmissionScale) * (0.65f + 0.35f * m),
        AmbientState.Recovery => recoveryEmissionScale,
        _ => 1f + (movingEmissionScale - 1f) * m,
    };

    /// <summary>
    /// A null result, from an unset material or another faction, makes both callers spawn nothing.
    /// </summary>
    internal Material? MaterialForFaction() => faction switch
    {
        BrickFaction.Red => redArcMaterial,
        BrickFaction.Blue => blueArcMaterial,
        _ => null,
    };

    /// <summary>
    /// Keeps at least one arc however small the budget: at 0.5, a count of 1 rounds to 0 and is
    /// raised to 1, while 3 becomes 1.5 and rounds to 2.
    /// </summary>
    internal int BudgetedCount(int count) =>
        Math.Max(1, (int)Math.Round(count * (double)arcSpawnBudgetMultiplier, MidpointRounding.ToEven));

    private void EmitAmbient(AmbientState state, float m)
    {
        var material = MaterialForFaction();
        // Returns without logging, since this can recur at every spawn interval; PlayImpact
        // reports the missing material instead.
        if (material == null)
        {
            return;
        }

        var scale = EmissionScale(state, m);
        if (scale <= 0f)
        {
            return;
        }

        var color = ArcColor();
        PaddleImpactKind kind;
        int count;
        switch (state)
        {
            case AmbientState.Burst:
                kind = PaddleImpactKind.ExtremeCap;
                count = new MinMaxInt(2, 4).RandomValue();
                break;
            case AmbientState.Charged:
                // From half speed up the kind is fixed; below that a random draw splits it about
                // evenly between the two cap kinds.
                kind = m >= 0.5f || SharedRandom.NextInclusive() > 0.5f ? PaddleImpactKind.ExtremeCap : PaddleImpactKind.NearCap;
                count = kind == PaddleImpactKind.ExtremeCap ? 3 : 2;
                break;
            case AmbientState.Recovery:
                kind = m >= 0.5f ? PaddleImpactKind.NearCap : PaddleImpactKind.Beam;
                count = 1;
                break;
            default:
                // The kind changes before the count does: m = 0.55 gives one near-cap arc, m = 0.6
                // gives two.
                kind = m >= 0.5f ? PaddleImpactKind.NearCap : PaddleImpactKind.Beam;
                count = m >= 0.6f ? 2 : 1;
                break;
        }

        count = BudgetedCount(count);
        var half = beamLengthLocal * 0.5f;
        for (var i = 0; i < count; i++)
        {
            // The point is drawn evenly along the beam. For cap kinds only its side matters,
            // because ResolveArcEndpoints anchors those arcs at the cap.
            var x = -half + beamLengthLocal * SharedRandom.NextInclusive();
            SpawnArc(x, color, material, kind, scale);
        }
    }

    /// <summary>
    /// Spawns at once, without touching the ambient timers. The hit runs from 0 at the left end to
    /// 1 at the right, so 0.75 lands at local x 0.35 on the default beam. All arcs of a strike
    /// share that point and differ through their random shape.
    /// </summary>
    public void PlayImpact(float hitNormalizedX, PaddleImpactKind impactKind)
    {
        if (!effectsEnabled)
        {
            return;
        }

        Pool.EnsurePool(poolSize);
        var material = MaterialForFaction();
        if (material == null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} has no arc material for faction {1}.",
                nameof(PaddleBeamArcController), faction), this);
            return;
        }

        var color = ArcColor();
        var x = Math.Clamp(hitNormalizedX, 0f, 1f);
        var hit = -beamLengthLocal / 2f + beamLengthLocal * x;
        var count = BudgetedCount(GetArcCount(impactKind));
        for (var i = 0; i < count; i++)
        {
            SpawnArc(hit, color, material, impactKind, 1f);
        }
    }

    internal static int GetArcCount(PaddleImpactKind kind) => kind switch
    {
        PaddleImpactKind.NearCap => 2,
        PaddleImpactKind.ExtremeCap => 3,
        _ => 1,
    };

    internal float GetSpanMultiplier(PaddleImpactKind kind) => kind switch
    {
        PaddleImpactKind.NearCap => nearCapSpanMultiplier,
        PaddleImpactKind.ExtremeCap => extremeCapSpanMultiplier,
        _ => 1f,
    };

    internal float GetJitterMultiplier(PaddleImpactKind kind) => kind switch
    {
        PaddleImpactKind.NearCap => nearCapJitterMultiplier,
        PaddleImpactKind.ExtremeCap => extremeCapJitterMultiplier,
        _ => 1f,
    };

    internal float GetLifetimeMultiplier(PaddleImpactKind kind) => kind switch
    {
        PaddleImpactKind.NearCap => nearCapLifetimeMultiplier,
        PaddleImpactKind.ExtremeCap => extremeCapLifetimeMultiplier,
        _ => 1f,
    };

    /// <summary>
    /// Beam arcs reach one span to each side of the hit; cap arcs reach one span inward from the
    /// anchor on the hit's side and stop at the centre. With the defaults and a span of 0.1, a hit
    /// at -0.3 gives -0.66 to -0.56, and a hit at 0.3 gives 0.56 to 0.66. A hit at exactly 0 counts
    /// as right. The final clamp keeps Beam arcs near an end on the beam.
    /// </summary>
    internal void ResolveArcEndpoints(float hitLocalX, float span, PaddleImpactKind impactKind, out float localStartX, out float localEndX)
    {
        var half = beamLengthLocal / 2f;
        if (impactKind == PaddleImpactKind.Beam)
        {
            localStartX = hitLocalX - span;
            localEndX = hitLocalX + span;
        }
        else
        {
            var a = half - capAnchorInsetLocal;
            if (hitLocalX < 0f)
            {
                localStartX = -a;
                localEndX = Math.Min(-a + span, 0f);
            }
            else
            {
                localStartX = Math.Max(a - span, 0f);
                localEndX = a;
            }
        }

        localStartX = Math.Clamp(localStartX, -half, half);
        localEndX = Math.Clamp(localEndX, -half, half);
    }

    private Color ArcColor() => ArcPool.TowardWhite(FactionColorUtility.GetHighlightHdrColor(faction), whiteBlend);

    /// <summary>
    /// The emission scale stretches span, width and lifetime alike, while jitter depends on the
    /// impact kind only. Strikes pass 1, so just their kind enlarges them.
    /// </summary>
    private void SpawnArc(float hitLocalX, Color color, Material material, PaddleImpactKind kind, float emissionScale)
    {
        var arc = Pool.Take();
        var spanMultiplier = GetSpanMultiplier(kind);
        var jitterMultiplier = GetJitterMultiplier(kind);
        var lifetimeMultiplier = GetLifetimeMultiplier(kind);
        var lifetime = lifetimeRange.RandomValue();
        var width = widthRange.RandomValue();
        var span = spanRange.RandomValue();
        // Three points are the least that leave a middle one to displace, and five is the most the
        // pool's point capacity allows for. The minimum also keeps the division by n - 1 valid.
        var n = Math.Clamp(pointCountRange.RandomValue(), 3, 5);
        var s = spanMultiplier * span * emissionScale;
        ResolveArcEndpoints(hitLocalX, s, kind, out var start, out var end);
        arc.EnsureCapacity(n);
        for (var i = 0; i < n; i++)
        {
            var t = Math.Clamp(i / (float)(n - 1), 0f, 1f);
            var x = start + (end - start) * t;
            float y;
            if (i == 0 || i == n - 1)
            {
                // End points keep their x and stay within 62.5% of the half height, 0.025 by
                // default, so the arc starts and ends close to the beam's centre line.
                y = (SharedRandom.NextInclusive() * 2f - 1f) * 0.625f * beamHalfHeightLocal;
            }
            else
            {
                var dx = (SharedRandom.NextInclusive() * 2f - 1f) * middlePointJitterX * jitterMultiplier;
                var dy = (SharedRandom.NextInclusive() * 2f - 1f) * middlePointJitterY * jitterMultiplier;
                x += dx;
                // Cap jitter can exceed the beam's height: 0.04 * 1.75 = 0.07 is cut to 0.04 by
                // default. The sideways shift is not clamped.
                y = Math.Clamp(dy, -beamHalfHeightLocal, beamHalfHeightLocal);
            }

            arc.positions[i] = new Vector3(x, y, 0f);
        }

        // The multipliers compound: an extreme-cap arc in a launch burst with a drawn lifetime of
        // 0.1 s lasts 1.25 * 0.1 * 2.8 = 0.35 s.
        Pool.Launch(arc, material, color, lifetimeMultiplier * lifetime * emissionScale, spanMultiplier * width * emissionScale, n);
    }

    /// <summary>
    /// Sorting and capacity are read once, when the pool is first used, so later changes to those
    /// fields do not reach it. Taking the larger end of the point range, held to 3..5, covers the
    /// counts SpawnArc can draw.
    /// </summary>
    private ArcPool CreatePool() => new(this, "Arc {0}")
    {
        SortingLayerName = sortingLayerName,
        SortingOrder = sortingOrder,
        PointCapacity = Math.Min(5, Math.Max(3, Math.Max(pointCountRange.min, pointCountRange.max))),
        InitialLifetime = 0.08f,
    };
}
