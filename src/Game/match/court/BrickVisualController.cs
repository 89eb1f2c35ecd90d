/*
 * Holds a current and a target value for damage, hit pulse and conversion. Setters change the
 * targets and write the present state at once; Update then moves the current values towards them
 * and writes again while something changes. Writing means packing the state into one uint and
 * handing it to the renderer only if it differs from the last one sent. Sprite and material take a
 * separate path, ApplyTierVisuals, which picks a map by faction, falls back to the default art and
 * remembers what it applied to skip repeated work.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Animates one brick's shader state (damage shading, hit pulse, conversion sweep, impact direction) from the
/// values its <see cref="Brick"/> passes on, and puts the brick skin's sprite and material on the renderer.
/// </summary>
public sealed class BrickVisualController : Component
{
    /// <summary>
    /// Differences up to this size count as arrived, and a duration up to this size means an
    /// instant jump.
    /// </summary>
    public const float StrengthEpsilon = 0.0001f;

    public SpriteRenderer? spriteRenderer;
    public SpriteRendererSpriteBinder? spriteBinder;
    public SpriteRendererMaterialBinder? materialBinder;
    /// <summary>
    /// Durations are for a full move from 0 to 1, so a shorter distance takes proportionally less
    /// time. With 0.08 here, damage rising to 0.5 settles in 0.04.
    /// </summary>
    public float damageBlendDuration = 0.08f;
    public float hitPulseRiseDuration = 0.045f;
    public float hitPulseFallDuration = 0.18f;
    public float conversionDuration = 0.24f;

    private BrickFaction currentFaction = BrickFaction.Neutral;
    private bool currentCrown;
    private float damage01;
    private float targetDamage01;
    private float hitPulse01;
    private float targetHitPulse01;
    private float conversion01;
    private float targetConversion01;
    private float impactAngle01;
    private byte visualSeed;
    /// <summary>
    /// The last value sent to the renderer. Putting it back to NotWritten drops that memory, so an
    /// unchanged state is sent again.
    /// </summary>
    private uint appliedShaderUserValue = VisualStatePacking.NotWritten;
    /// <summary>
    /// False until the first SetFaction or ResetAnimationState; until then a faction is taken over
    /// without a conversion sweep.
    /// </summary>
    private bool initialized;
    /// <summary>
    /// Set while a pulse is still on its way to its peak; AdvanceAnimatedState then turns the
    /// target back to zero and clears it.
    /// </summary>
    private bool hitPulseReleasePending;
    private bool clearImpactsWhenDamageSettles;
    private BrickTier currentTier;
    private BrickVisualMap? bottomVisualMap;
    private BrickVisualMap? topVisualMap;
    private BrickVisualMap? localVisualMap;
    private BrickVisualMap? appliedVisualMap;
    private BrickTier appliedVisualTier;
    /// <summary>
    /// Needed beside appliedVisualMap because a null map there can mean either default art or
    /// nothing applied yet.
    /// </summary>
    private bool hasAppliedVisuals;

    public BrickFaction CurrentFaction => currentFaction;

    public bool CurrentCrown => currentCrown;

    public float Damage01 => damage01;

    public float TargetDamage01 => targetDamage01;

    public float HitPulse01 => hitPulse01;

    public float TargetHitPulse01 => targetHitPulse01;

    public float Conversion01 => conversion01;

    public float ImpactAngle01 => impactAngle01;

    public byte VisualSeed => visualSeed;

    public bool ClearImpactsPending => clearImpactsWhenDamageSettles;

    public uint AppliedShaderUserValue => appliedShaderUserValue;

    public bool IsInitialized => initialized;

    public BrickVisualMap? AppliedVisualMap => appliedVisualMap;

    /// <summary>Counts user-value writes (a probe for tests and the bench).</summary>
    public int ShaderWriteCount { get; private set; }

    /// <summary>
    /// A copy has its own renderer to write to, so it must not rely on what the template last sent.
    /// </summary>
    protected override void OnInstantiated() => appliedShaderUserValue = VisualStatePacking.NotWritten;

    protected override void Awake() => spriteRenderer ??= GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (AdvanceAnimatedState(Time.DeltaTime))
        {
            ApplyProperties();
        }
    }

    /// <summary>
    /// The first faction is simply adopted. A later change restarts the sweep from 0 towards 1, and
    /// repeating the same faction leaves a running sweep alone. The faction is stored before
    /// ApplyTierVisuals because it decides which map is used.
    /// </summary>
    public void SetFaction(BrickFaction faction)
    {
        if (!initialized)
        {
            currentFaction = faction;
            conversion01 = 0f;
            targetConversion01 = 0f;
            initialized = true;
        }
        else if (faction != currentFaction)
        {
            currentFaction = faction;
            conversion01 = 0f;
            targetConversion01 = 1f;
        }

        ApplyTierVisuals();
        ApplyOrQueueProperties();
    }

    public void SetHealth(int currentHealth, int maxHealth)
    {
        // Damage is the missing share of health: 3 of 4 gives a target of 0.25. A maximum of zero
        // or less counts as undamaged, which also avoids the division.
        targetDamage01 = maxHealth <= 0 ? 0f : 1f - Math.Clamp(currentHealth / (float)maxHealth, 0f, 1f);
        // At full health the impact direction is no longer wanted, but it is kept until the damage
        // shade has faded, so it does not jump while still visible.
        if (targetDamage01 <= 0.001f || maxHealth <= 0)
        {
            clearImpactsWhenDamageSettles = true;
        }

        ApplyOrQueueProperties();
    }

    public void SetCrown(bool isCrown)
    {
        currentCrown = isCrown;
        ApplyOrQueueProperties();
    }

    public void SetTier(BrickTier tier)
    {
        // Compared before currentTier is overwritten. A real change resets the animation, which
        // also zeroes the damage target, so health has to be set after the tier.
        var changed = !initialized || tier != currentTier;
        currentTier = tier;
        ApplyTierVisuals();
        if (changed)
        {
            ResetAnimationState();
        }
    }

    /// <summary>
    /// Snaps current and target values together to zero, so nothing is left to animate. Faction,
    /// crown and tier are kept. Marking the brick initialized means that a different faction set
    /// afterwards does sweep.
    /// </summary>
    public void ResetAnimationState()
    {
        impactAngle01 = 0f;
        clearImpactsWhenDamageSettles = false;
        damage01 = targetDamage01 = 0f;
        hitPulse01 = targetHitPulse01 = 0f;
        conversion01 = targetConversion01 = 0f;
        hitPulseReleasePending = false;
        initialized = true;
        InitializeSeed();
        appliedShaderUserValue = VisualStatePacking.NotWritten;
        ApplyOrQueueProperties();
    }

    public void PlayHitPulse(float strength01)
    {
        var strength = Math.Clamp(strength01, 0f, 1f);
        hitPulseReleasePending = true;
        // A weaker hit never lowers a running pulse. With the pulse falling through 0.6, a hit of
        // 0.3 sets the target to 0.6, and the next advance releases it again.
        targetHitPulse01 = Math.Max(Math.Max(hitPulse01, targetHitPulse01), strength);
        ApplyOrQueueProperties();
    }

    public void RecordImpactWorld(Vector2 worldDirection, float strength01)
    {
        // The direction is taken into the brick's own space, so the stored angle stays right on a
        // rotated brick.
        var local = Transform.InverseTransformDirection(worldDirection);
        // A direction too short to normalize is replaced by local right, which gives angle 0.
        local = local.LengthSquared() <= 0.0001f ? new Vector2(1f, 0f) : Vector2.Normalize(local);
        // Atan2 over a full turn gives -0.5 to 0.5, and subtracting the floor wraps that to 0 to
        // 1. Straight down gives -0.25, which becomes 0.75.
        var angle = MathF.Atan2(local.Y, local.X) / MathF.Tau;
        angle -= MathF.Floor(angle);
        impactAngle01 = Math.Clamp(angle, 0f, 1f);
        var strength = Math.Clamp(strength01, 0f, 1f);
        hitPulseReleasePending = true;
        // Unlike PlayHitPulse this ignores the current pulse height: one falling through 0.6 and
        // hit with 0.3 goes on down to 0.3 before it is released.
        targetHitPulse01 = Math.Max(targetHitPulse01, strength);
        ApplyOrQueueProperties();
    }

    public void ClearImpacts()
    {
        impactAngle01 = 0f;
        clearImpactsWhenDamageSettles = false;
        ApplyOrQueueProperties();
    }

    public void ApplyVisualMaps(BrickVisualMap? bottomMap, BrickVisualMap? topMap, BrickVisualMap? localMap)
    {
        bottomVisualMap = bottomMap;
        topVisualMap = topMap;
        localVisualMap = localMap;
        ApplyTierVisuals();
        // The renderer may have a different material now, so the state is sent again even if its
        // bits are unchanged.
        appliedShaderUserValue = VisualStatePacking.NotWritten;
        ApplyOrQueueProperties();
    }

    public void ClearVisualMaps()
    {
        // Dropping hasAppliedVisuals as well makes the next ApplyTierVisuals do its work even
        // though the map is null again. No default art is put on here; that waits for the next
        // change of faction, tier or maps.
        bottomVisualMap = topVisualMap = localVisualMap = appliedVisualMap = null;
        hasAppliedVisuals = false;
        if (spriteBinder != null || materialBinder != null)
        {
            spriteBinder?.ClearRuntimeBinding();
            materialBinder?.ClearRuntimeBinding();
        }
        else if (spriteRenderer != null)
        {
            spriteRenderer.Sprite = null;
            spriteRenderer.SharedMaterial = null;
        }
    }

    /// <summary>
    /// Only empty references are looked up, so ones assigned beforehand are kept.
    /// </summary>
    public void ResolveReferences()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        spriteBinder ??= GetComponent<SpriteRendererSpriteBinder>();
        materialBinder ??= GetComponent<SpriteRendererMaterialBinder>();
        InitializeSeed();
    }

    public void ResolveReferences(BrickVisualMap? map)
    {
        ResolveReferences();
        // With one map in all three slots the faction makes no difference to the art.
        ApplyVisualMaps(map, map, map);
    }

    /// <summary>Moves every animated value one frame on; true when anything shown changed.</summary>
    internal bool AdvanceAnimatedState(float dt)
    {
        var changed = MoveTowards01(ref damage01, targetDamage01, damageBlendDuration, dt);
        // The non-short-circuiting |= matters: with || a change in damage would stop the sweep and
        // the pulse from advancing in that frame.
        changed |= MoveTowards01(ref conversion01, targetConversion01, conversionDuration, dt);
        changed |= MoveTowards01(ref hitPulse01, targetHitPulse01, hitPulse01 < targetHitPulse01 ? hitPulseRiseDuration : hitPulseFallDuration, dt);
        if (hitPulseReleasePending && MathF.Abs(hitPulse01 - targetHitPulse01) <= StrengthEpsilon)
        {
            // The pulse has reached its peak: let it fall back.
            targetHitPulse01 = 0f;
            hitPulseReleasePending = false;
            changed = true;
        }

        // The target is checked too, so a brick hit again before the fade ends keeps its impact
        // direction.
        if (clearImpactsWhenDamageSettles && damage01 <= StrengthEpsilon && targetDamage01 <= StrengthEpsilon)
        {
            impactAngle01 = 0f;
            clearImpactsWhenDamageSettles = false;
            changed = true;
        }

        return changed;
    }

    /// <summary>
    /// Moves at constant speed and lands exactly on the target rather than passing it. From 0 to 1
    /// with duration 0.24 and dt 0.06 the step is 0.25, so it takes four calls. A step within
    /// StrengthEpsilon is dropped and reported as no change, which is why callers compare with that
    /// tolerance.
    /// </summary>
    private static bool MoveTowards01(ref float current, float target, float duration, float dt)
    {
        float next;
        var distance = MathF.Abs(target - current);
        if (duration <= StrengthEpsilon || distance <= dt / duration)
        {
            next = target;
        }
        else
        {
            next = current + MathF.Sign(target - current) * (dt / duration);
        }

        if (MathF.Abs(next - current) <= StrengthEpsilon)
        {
            return false;
        }

        current = next;
        return true;
    }

    // The game always runs here (there is no editor preview), so current values are written and animate on.
    private void ApplyOrQueueProperties() => ApplyProperties();

    private void ApplyProperties()
    {
        if (spriteRenderer == null)
        {
            return;
        }

        spriteRenderer.Color = Color.White;
        InitializeSeed();
        var value = BrickVisualStatePacker.Encode(new BrickVisualState(currentFaction, currentCrown, damage01, conversion01, hitPulse01, impactAngle01, visualSeed));
        // The comparison is on the packed bits, so a move too small to change a quantized step
        // costs no write.
        if (value != appliedShaderUserValue)
        {
            spriteRenderer.UserValue = value;
            appliedShaderUserValue = value;
            ShaderWriteCount++;
        }
    }

    private void InitializeSeed()
    {
        if (visualSeed == 0)
        {
            // Keeps the low four bits, 0 to 15, which is all the packed state has room for. Zero
            // doubles as "not set", so a brick whose bits come out as 0 just works them out again.
            visualSeed = (byte)(Math.Abs(GameObject.InstanceId.GetHashCode()) & 15);
        }
    }

    private void ApplyTierVisuals()
    {
        // Red bricks use the top map and Blue ones the bottom map, with the local map as fallback;
        // other factions use the local map only.
        var map = currentFaction switch
        {
            BrickFaction.Red => topVisualMap ?? localVisualMap,
            BrickFaction.Blue => bottomVisualMap ?? localVisualMap,
            _ => localVisualMap,
        };
        if (hasAppliedVisuals && ReferenceEquals(map, appliedVisualMap) && appliedVisualTier == currentTier)
        {
            return;
        }

        // A map counts only if it yields both sprite and material for this tier; otherwise both
        // come from the defaults, so the two are never mixed.
        if (map != null && BrickVisualMaterialCache.TryResolve(map, currentTier, out var sprite, out var material) && sprite != null && material != null)
        {
            if (spriteBinder != null)
            {
                spriteBinder.SetSprite(sprite);
            }
            else if (spriteRenderer != null)
            {
                SpriteSizing.SetSpriteKeepingSize(spriteRenderer, sprite);
            }

            if (materialBinder != null)
            {
                materialBinder.SetMaterial(material);
            }
            else if (spriteRenderer != null)
            {
                spriteRenderer.SharedMaterial = material;
            }

            appliedVisualMap = map;
        }
        else
        {
            var spriteKey = VisualAssetKeyBuilder.BuildBattleBrickSpriteKey(currentTier);
            var materialKey = VisualAssetKeyBuilder.BuildBattleBrickMaterialKey(currentTier);
            if (spriteBinder != null || materialBinder != null)
            {
                BinderPointing.Point(spriteBinder, VisualAssetScope.BattleBricks, spriteKey);
                BinderPointing.Point(materialBinder, VisualAssetScope.BattleBricks, materialKey);
            }
            else if (spriteRenderer != null)
            {
                // A default that does not load keeps the art there is rather than blanking the brick.
                SpriteSizing.SetSpriteKeepingSize(spriteRenderer, VisualAssetService.GetSprite(spriteKey, VisualAssetScope.BattleBricks) ?? spriteRenderer.Sprite);
                spriteRenderer.SharedMaterial = VisualAssetService.GetMaterial(materialKey, VisualAssetScope.BattleBricks) ?? spriteRenderer.SharedMaterial;
            }

            // Null records that default art is showing. If a map was given but did not resolve, it
            // still differs from null, so the next call tries it again.
            appliedVisualMap = null;
        }

        appliedVisualTier = currentTier;
        hasAppliedVisuals = true;
    }
}
