/*
 * Drives a mascot made of sprite renderers, posing its eyes and fragments and writing colours and
 * strengths into one property block per renderer. OnEnable runs Initialise, which creates blocks
 * and finds children and binders, then BindAssets, which addresses those binders, then settles
 * each fragment's rest pose and motion and resets to the active preset. After that the work lies
 * in the overrides ApplyEyeSprites, AnimateFragments and ApplyToShaders, which draw on the base
 * class's blended values, colours and flash levels. The fragment arrays run parallel to the
 * fragments field, so Initialise must run again after that field changes length.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using P = VaskKrevlin.Game.Presentation.ArbiterShaderProperties;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Animates the mascot drawn in the world with sprite renderers: blends to the state's preset every frame and
/// writes the values through per-renderer property blocks, so the shared materials stay untouched.
/// </summary>
public sealed class ArbiterMascotDriver : ArbiterMascotDriverBase
{
    public SpriteRenderer? coreRenderer;
    public SpriteRenderer? leftEyeRenderer;
    public SpriteRenderer? rightEyeRenderer;
    /// <summary>
    /// The elements are structs, so code that changes one takes it by ref; a change to a copy would
    /// be lost.
    /// </summary>
    public ArbiterFragmentBinding[] fragments = Array.Empty<ArbiterFragmentBinding>();
    public SpriteRenderer? crownRenderer;

    /// <summary>Found among this object and its children when unset.</summary>
    public ArbiterMascotArcLayer? arcLayer;

    /// <summary>
    /// One block per renderer, created once and refilled on each write, so no new blocks are
    /// allocated per frame.
    /// </summary>
    private MaterialPropertyBlock? coreBlock;
    private MaterialPropertyBlock? leftEyeBlock;
    private MaterialPropertyBlock? rightEyeBlock;
    private MaterialPropertyBlock? crownBlock;
    private MaterialPropertyBlock[] fragmentBlocks = Array.Empty<MaterialPropertyBlock>();
    /// <summary>
    /// The outer index is the fragment, the inner one its child; blocks, renderers and binders of
    /// one child share the same pair of indices.
    /// </summary>
    private MaterialPropertyBlock[][] fragmentChildBlocks = Array.Empty<MaterialPropertyBlock[]>();
    private SpriteRenderer[][] fragmentChildRenderers = Array.Empty<SpriteRenderer[]>();
    private SpriteRendererSpriteBinder?[][] fragmentChildSpriteBinders = Array.Empty<SpriteRendererSpriteBinder?[]>();

    /// <summary>
    /// Looked up on the renderers' own objects by Initialise; null where the renderer is unset or
    /// carries no such binder.
    /// </summary>
    internal SpriteRendererMaterialBinder? coreMaterialBinder;
    internal SpriteRendererSpriteBinder? coreSpriteBinder;
    internal SpriteRendererMaterialBinder? crownMaterialBinder;
    internal SpriteRendererSpriteBinder? crownSpriteBinder;
    internal SpriteRendererMaterialBinder? leftEyeMaterialBinder;
    internal SpriteRendererMaterialBinder? rightEyeMaterialBinder;
    internal SpriteRendererSpriteBinder? leftEyeSpriteBinder;
    internal SpriteRendererSpriteBinder? rightEyeSpriteBinder;
    internal SpriteRendererMaterialBinder?[] fragmentMaterialBinders = Array.Empty<SpriteRendererMaterialBinder?>();
    internal SpriteRendererSpriteBinder?[] fragmentSpriteBinders = Array.Empty<SpriteRendererSpriteBinder?>();

    internal override ArbiterArcLayerBase? ArcLayer => arcLayer;

    protected override bool SharesDominanceWithArcs => true;

    public override ArbiterVisualPreset GetPreset(ArbiterState presetState) => ArbiterPresetLibrary.GetRuntimePreset(presetState);

    /// <summary>The child sprite renderers gathered under fragment i (tests and tools).</summary>
    internal IReadOnlyList<SpriteRenderer> FragmentChildren(int i) => fragmentChildRenderers[i];

    protected override void OnEnable()
    {
        // Has to come first: BindAssets passes over binders that are still null, and the rest pose
        // code expects the arrays to be sized.
        Initialise();
        BindAssets();
        for (var i = 0; i < fragments.Length; i++)
        {
            if (fragments[i].renderer == null)
            {
                continue;
            }

            // An earlier rest pose is kept. On a second enable the fragment may stand anywhere on
            // its orbit, and capturing again would turn that displaced place into the new centre.
            if (!HasRestPose(fragments[i].baseLocalScale))
            {
                CaptureRestPose(i);
            }
            else
            {
                SanitiseMotion(i);
            }
        }

        ResetToActivePreset();
    }

    /// <summary>Captures every fragment's rest pose from where it stands now and resets to the active preset.</summary>
    public void CacheFragmentBasesFromCurrentTransforms()
    {
        Initialise();
        for (var i = 0; i < fragments.Length; i++)
        {
            if (fragments[i].renderer != null)
            {
                // Unlike OnEnable this replaces an earlier capture, so any orbit, wobble or pulse
                // offset showing at this moment becomes part of the rest pose.
                CaptureRestPose(i);
            }
        }

        ResetToActivePreset();
    }

    /// <summary>Gives every fragment its stable phases and direction, whatever it held, and resets to the active preset.</summary>
    public void RandomizeFragmentMotionPhases()
    {
        for (var i = 0; i < fragments.Length; i++)
        {
            ref var f = ref fragments[i];
            // The second argument separates the motions: 0 for orbit, 1 for pulse, 2 for wobble.
            // SanitiseMotion uses the same numbers, so a fragment gets the same phases by either
            // route.
            f.orbitPhase = GetStablePhase(i, 0);
            f.pulsePhase = GetStablePhase(i, 1);
            f.wobblePhase = GetStablePhase(i, 2);
            f.wobbleDirection = GetStableDirection(i);
        }

        ResetToActivePreset();
    }

    /// <summary>
    /// Can run repeatedly: blocks, child lists and the binders of the single parts are filled only
    /// while null, whereas fragment binders are fetched afresh on each call.
    /// </summary>
    private void Initialise()
    {
        coreBlock ??= new MaterialPropertyBlock();
        leftEyeBlock ??= new MaterialPropertyBlock();
        rightEyeBlock ??= new MaterialPropertyBlock();
        crownBlock ??= new MaterialPropertyBlock();
        var count = fragments.Length;
        // Resizing keeps the entries that still fit. Going from four fragments to five leaves the
        // first four blocks in place and a null fifth slot, which the loop below fills.
        if (fragmentBlocks.Length != count)
        {
            Array.Resize(ref fragmentBlocks, count);
            Array.Resize(ref fragmentChildBlocks, count);
            Array.Resize(ref fragmentChildRenderers, count);
            Array.Resize(ref fragmentChildSpriteBinders, count);
        }

        for (var i = 0; i < count; i++)
        {
            fragmentBlocks[i] ??= new MaterialPropertyBlock();
            // Children are gathered once for each slot; later calls keep the lists already there.
            if (fragmentChildBlocks[i] == null || fragmentChildRenderers[i] == null || fragmentChildSpriteBinders[i] == null)
            {
                GatherChildren(i);
            }
        }

        arcLayer ??= GetComponentInChildren<ArbiterMascotArcLayer>(includeInactive: true);
        // Gives the layer the current state and a dominance held to 0..1, so the arcs start in
        // step with the core.
        if (arcLayer != null)
        {
            arcLayer.SetMascotState(state);
            arcLayer.dominance = Math.Clamp(currentValues.coreDominance, 0f, 1f);
        }

        if (coreRenderer != null)
        {
            // A binder that was missing stays null and is therefore looked for again on the next
            // call.
            coreMaterialBinder ??= coreRenderer.GetComponent<SpriteRendererMaterialBinder>();
            coreSpriteBinder ??= coreRenderer.GetComponent<SpriteRendererSpriteBinder>();
        }

        if (leftEyeRenderer != null)
        {
            leftEyeMaterialBinder ??= leftEyeRenderer.GetComponent<SpriteRendererMaterialBinder>();
            leftEyeSpriteBinder ??= leftEyeRenderer.GetComponent<SpriteRendererSpriteBinder>();
        }

        if (rightEyeRenderer != null)
        {
            rightEyeMaterialBinder ??= rightEyeRenderer.GetComponent<SpriteRendererMaterialBinder>();
            rightEyeSpriteBinder ??= rightEyeRenderer.GetComponent<SpriteRendererSpriteBinder>();
        }

        if (crownRenderer != null)
        {
            crownMaterialBinder ??= crownRenderer.GetComponent<SpriteRendererMaterialBinder>();
            crownSpriteBinder ??= crownRenderer.GetComponent<SpriteRendererSpriteBinder>();
        }

        // Both arrays are always resized together, so the length of one speaks for both.
        if (fragmentMaterialBinders.Length != count)
        {
            Array.Resize(ref fragmentMaterialBinders, count);
            Array.Resize(ref fragmentSpriteBinders, count);
        }

        for (var i = 0; i < count; i++)
        {
            if (fragments[i].renderer is { } renderer)
            {
                fragmentMaterialBinders[i] = renderer.GetComponent<SpriteRendererMaterialBinder>();
                fragmentSpriteBinders[i] = renderer.GetComponent<SpriteRendererSpriteBinder>();
                // Relies on the binder lists gathered in the first loop, so the two loops cannot
                // change places.
                BindChildSprites(i);
            }
        }
    }

    private void BindAssets()
    {
        // The preset goes in before the eye binders are addressed: with no sprite name yet they would warn for nothing.
        if (string.IsNullOrEmpty(currentValues.leftEyeSpriteName))
        {
            // An empty left eye name is taken to mean that no preset has been loaded yet; values
            // already present, such as those of a blend, are left alone.
            currentValues = GetPreset(state);
        }

        var scope = VisualAssetScope.ArbiterVisuals;
        Bind(coreMaterialBinder, VisualAssetKeyBuilder.BuildArbiterCoreMaterialKey());
        Bind(coreSpriteBinder, VisualAssetKeyBuilder.BuildArbiterCoreSpriteKey());
        Bind(crownMaterialBinder, VisualAssetKeyBuilder.BuildArbiterCrownMaterialKey());
        Bind(crownSpriteBinder, VisualAssetKeyBuilder.BuildArbiterCrownSpriteKey());
        Bind(leftEyeMaterialBinder, VisualAssetKeyBuilder.BuildArbiterEyeMaterialKey());
        Bind(rightEyeMaterialBinder, VisualAssetKeyBuilder.BuildArbiterEyeMaterialKey());
        BindEye(leftEyeSpriteBinder, currentValues.leftEyeSpriteName);
        BindEye(rightEyeSpriteBinder, currentValues.rightEyeSpriteName);

        // Accepts both binder types through their common base. A null binder matches neither case,
        // so parts without one are passed over.
        void Bind(Component? binder, string address)
        {
            switch (binder)
            {
                case SpriteRendererMaterialBinder m:
                    m.SetScope(scope);
                    m.SetAddress(address);
                    break;
                case SpriteRendererSpriteBinder s:
                    s.SetScope(scope);
                    s.SetAddress(address);
                    break;
            }
        }

        // Both eyes draw from the same collection and differ only in the sprite name.
        void BindEye(SpriteRendererSpriteBinder? binder, string spriteName)
        {
            if (binder == null)
            {
                return;
            }

            binder.SetScope(scope);
            binder.SetCollectionAddress(VisualAssetKeyBuilder.BuildArbiterEyeSpriteSetKey());
            binder.SetSpriteName(spriteName);
        }
    }

    /// <summary>
    /// A fragment without a renderer ends up with empty arrays rather than null ones, so Initialise
    /// counts the slot as gathered.
    /// </summary>
    private void GatherChildren(int i)
    {
        var renderers = new List<SpriteRenderer>();
        var binders = new List<SpriteRendererSpriteBinder?>();
        if (fragments[i].renderer is { } renderer)
        {
            CollectChildRenderers(renderer.Transform, renderers, binders);
        }

        var previous = fragmentChildBlocks[i];
        // Blocks are rebuilt only on the first call or when the number of children changes, and
        // existing ones are carried over by position: going from one child to two keeps the first
        // block and adds a second.
        if (fragmentChildRenderers[i] == null || fragmentChildRenderers[i].Length != renderers.Count)
        {
            var blocks = new MaterialPropertyBlock[renderers.Count];
            for (var j = 0; j < blocks.Length; j++)
            {
                blocks[j] = previous != null && j < previous.Length ? previous[j] : new MaterialPropertyBlock();
            }

            fragmentChildBlocks[i] = blocks;
        }

        fragmentChildRenderers[i] = renderers.ToArray();
        fragmentChildSpriteBinders[i] = binders.ToArray();
    }

    /// <summary>
    /// The base helper supplies the key and name for a binder and the lambda passes them on. Being
    /// static, it captures nothing and needs no closure.
    /// </summary>
    private void BindChildSprites(int i) =>
        BindSubFragmentSprites(fragmentChildSpriteBinders[i], static (b, key, name) => b.SetCollectionSprite(key, name));

    /// <summary>
    /// Requires a renderer, which both callers check first. The pose is read in local space, so
    /// moving or scaling the whole mascot does not invalidate it.
    /// </summary>
    private void CaptureRestPose(int i)
    {
        ref var f = ref fragments[i];
        var t = f.renderer!.Transform;
        f.baseLocalPosition = t.LocalPosition;
        f.baseLocalScale = t.LocalScale;
        f.baseLocalRotation = NormalizeDegrees(t.LocalRotationZ);
        SanitiseMotion(i);
    }

    /// <summary>
    /// Zero means unset for the phases and the direction, so other values survive, while a phase
    /// set to exactly 0 is replaced by the stable one.
    /// </summary>
    private void SanitiseMotion(int i)
    {
        ref var f = ref fragments[i];
        if (f.orbitPhase == 0f)
        {
            f.orbitPhase = GetStablePhase(i, 0);
        }

        if (f.pulsePhase == 0f)
        {
            f.pulsePhase = GetStablePhase(i, 1);
        }

        if (f.wobblePhase == 0f)
        {
            f.wobblePhase = GetStablePhase(i, 2);
        }

        // A given direction is reduced to its sign, so 0.4 becomes 1 and -3 becomes -1.
        f.wobbleDirection = f.wobbleDirection != 0f ? MathF.Sign(f.wobbleDirection) : GetStableDirection(i);
    }

    /// <summary>
    /// Sprite names come from the preset passed in, while the eyes' pose and strengths are written
    /// from currentValues in ApplyEye.
    /// </summary>
    protected override void ApplyEyeSprites(in ArbiterVisualPreset preset)
    {
        leftEyeSpriteBinder?.SetCollectionSprite(VisualAssetKeyBuilder.BuildArbiterEyeSpriteSetKey(), preset.leftEyeSpriteName);
        rightEyeSpriteBinder?.SetCollectionSprite(VisualAssetKeyBuilder.BuildArbiterEyeSpriteSetKey(), preset.rightEyeSpriteName);
    }

    protected override void AnimateFragments(float t)
    {
        for (var i = 0; i < fragments.Length; i++)
        {
            ref var f = ref fragments[i];
            // Without a rest pose there is no base to move around, and the zero scale would make
            // the fragment vanish.
            if (f.renderer == null || !HasRestPose(f.baseLocalScale))
            {
                continue;
            }

            // The pose is worked out from the rest pose and t, not from where the fragment stands
            // now, so offsets do not add up from frame to frame.
            var (position, rotation, scale) = FragmentPose(f.side, f.orbitAmount, f.orbitSpeed, f.orbitPhase, f.pulseSpeed, f.pulsePhase,
                f.wobbleDegrees, f.wobbleSpeed, f.wobblePhase, f.wobbleDirection, f.baseLocalPosition, f.baseLocalRotation, f.baseLocalScale, t);
            var transform = f.renderer.Transform;
            transform.LocalPosition = position;
            transform.LocalRotationZ = rotation;
            transform.LocalScale = scale;
        }
    }

    protected override void ApplyToShaders()
    {
        var v = currentValues;
        if (coreRenderer != null && coreBlock != null)
        {
            // Reading the renderer's block first keeps properties that this driver does not set;
            // writing back a block without them would drop them.
            coreRenderer.GetPropertyBlock(coreBlock);
            coreBlock.SetColor(P.ColorLeftId, redColor);
            coreBlock.SetColor(P.ColorRightId, blueColor);
            coreBlock.SetColor(P.ColorCrackId, violetColor);
            coreBlock.SetColor(P.ColorAccentId, violetColor);
            coreBlock.SetFloat(P.DominanceId, v.coreDominance);
            coreBlock.SetFloat(P.CrackWidthId, v.crackWidth);
            coreBlock.SetFloat(P.CrackEmissionId, v.crackEmission);
            coreBlock.SetFloat(P.CoreEmissionId, v.coreEmission);
            coreBlock.SetFloat(P.GlobalEmissionId, v.globalEmission);
            coreBlock.SetFloat(P.OneShotCoreFlashId, coreFlash);
            coreBlock.SetFloat(P.OneShotCrackFlareId, crackFlare);
            coreRenderer.SetPropertyBlock(coreBlock);
        }

        ApplyEye(leftEyeRenderer, leftEyeBlock, v.leftEyeLocalPosition, v.leftEyeLocalScale, v.leftEyeZRotation);
        ApplyEye(rightEyeRenderer, rightEyeBlock, v.rightEyeLocalPosition, v.rightEyeLocalScale, v.rightEyeZRotation);
        // The second bound covers fragments added since the last Initialise: they have no block
        // yet and are left out until it runs again.
        for (var i = 0; i < fragments.Length && i < fragmentBlocks.Length; i++)
        {
            if (fragments[i].renderer is not { } renderer || fragmentBlocks[i] is not { } block)
            {
                continue;
            }

            ApplyFragment(renderer, block, fragments[i].side);
            var children = fragmentChildRenderers[i];
            var blocks = fragmentChildBlocks[i];
            if (children == null || blocks == null)
            {
                continue;
            }

            // Shards take the side of their fragment, so the whole group shares one colour.
            for (var j = 0; j < children.Length && j < blocks.Length; j++)
            {
                if (children[j] != null)
                {
                    ApplyFragment(children[j], blocks[j], fragments[i].side);
                }
            }
        }

        // Only shader values change here; the crown's transform stays where it was placed.
        if (crownRenderer != null && crownBlock != null)
        {
            crownRenderer.GetPropertyBlock(crownBlock);
            crownBlock.SetColor(P.CrownColorId, violetColor);
            crownBlock.SetFloat(P.RevealId, v.crownReveal);
            crownBlock.SetFloat(P.EmissionId, v.crownEmission);
            crownBlock.SetFloat(P.OneShotFlashId, crownFlash);
            crownRenderer.SetPropertyBlock(crownBlock);
        }
    }

    /// <summary>
    /// Writes the pose outright, so any other placement of an eye lasts only until the next call.
    /// Pose is what sets the two eyes apart: colour, alpha, flicker, emission, pulse and flash are
    /// common to both.
    /// </summary>
    private void ApplyEye(SpriteRenderer? renderer, MaterialPropertyBlock? block, Vector3 position, Vector3 scale, float rotation)
    {
        if (renderer == null || block == null)
        {
            return;
        }

        renderer.Transform.LocalPosition = position;
        renderer.Transform.LocalScale = scale;
        renderer.Transform.LocalRotationZ = rotation;
        renderer.GetPropertyBlock(block);
        block.SetColor(P.EyeColorId, violetColor);
        block.SetFloat(P.AlphaId, currentValues.eyeAlpha);
        block.SetFloat(P.FlickerStrengthId, currentValues.eyeFlicker);
        block.SetFloat(P.EmissionId, currentValues.eyeEmission);
        block.SetFloat(P.PulseStrengthId, currentValues.eyePulse);
        block.SetFloat(P.OneShotFlashId, eyeFlash);
        renderer.SetPropertyBlock(block);
    }

    /// <summary>
    /// Used for fragments and shards alike. Only the side colour and the edge colour derived from
    /// it differ between left and right; crack colour, emission, pulse and flash are common.
    /// </summary>
    private void ApplyFragment(SpriteRenderer renderer, MaterialPropertyBlock block, ArbiterFragmentSide side)
    {
        var sideColor = SideColor(side);
        // The renderer's own tint is held at white, so the side colour comes from the block alone.
        renderer.Color = Color.White;
        renderer.GetPropertyBlock(block);
        block.SetColor(P.BaseColorId, sideColor);
        block.SetColor(P.CrackColorId, violetColor);
        block.SetColor(P.EdgeColorId, EdgeColor(sideColor, violetColor));
        block.SetFloat(P.EmissionStrengthId, currentValues.fragmentEmission);
        block.SetFloat(P.PulseStrengthId, currentValues.fragmentPulse);
        block.SetFloat(P.OneShotFlashId, fragmentFlash);
        renderer.SetPropertyBlock(block);
    }
}
