/*
 * Poses the canvas mascot's eyes and fragments and writes colours and strengths into the materials
 * of all its parts each frame. OnEnable runs Initialise, which finds binders, binds assets and
 * makes the material copies, then puts the fragments on their rest poses, captures these and takes
 * the active preset without a blend. From then on the base class's Step blends currentValues and
 * calls AnimateFragments and ApplyToShaders, which read them. The per-fragment arrays run parallel
 * to fragments by index, so Initialise has to follow a change of that array's length. OnDisable
 * destroys the copies.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.UI;
using P = VaskKrevlin.Game.Presentation.ArbiterShaderProperties;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Animates the mascot drawn on a canvas with images: the twin of <see cref="ArbiterMascotDriver"/> at distance
/// scale 100, writing into material copies it owns from enabling to disabling (images have no property blocks).
/// </summary>
public sealed class ArbiterMascotUIDriver : ArbiterMascotDriverBase
{
    /// <summary>One fragment of the interface mascot; the same fields as the world binding, with an image.</summary>
    public struct ArbiterUIFragmentBinding
    {
        public Image? image;
        public ArbiterFragmentSide side;
        /// <summary>
        /// X scales a sine and Y a cosine of the same angle, so the fragment moves on an ellipse
        /// around its spread-out position.
        /// </summary>
        public Vector2 orbitAmount;
        public float orbitSpeed;
        /// <summary>
        /// In radians; exactly 0 counts as unset and is replaced by a random phase on the next
        /// capture, as for the other two phases.
        /// </summary>
        public float orbitPhase;
        public float pulseSpeed;
        public float pulsePhase;
        public float wobbleDegrees;
        public float wobbleSpeed;
        public float wobblePhase;
        public float wobbleDirection;
        public Vector3 baseLocalPosition;
        /// <summary>
        /// Doubles as the mark of a captured rest pose: while it is near zero, RestoreRestPoses and
        /// AnimateFragments pass the fragment over.
        /// </summary>
        public Vector3 baseLocalScale;
        public float baseLocalRotation;
    }

    public Image? coreImage;
    public Image? leftEyeImage;
    public Image? rightEyeImage;
    public ArbiterUIFragmentBinding[] fragments = Array.Empty<ArbiterUIFragmentBinding>();
    public Image? crownImage;

    /// <summary>Found among this object and its children when unset.</summary>
    public ArbiterMascotUIArcLayer? arcLayer;

    internal Material? coreMaterialInstance;
    internal Material? leftEyeMaterialInstance;
    internal Material? rightEyeMaterialInstance;
    internal Material? crownMaterialInstance;
    /// <summary>
    /// One copy per fragment, shared by the fragment's image and the images below it; an entry is
    /// null while there is no image or no loaded material.
    /// </summary>
    internal Material?[] fragmentMaterialInstances = Array.Empty<Material?>();
    /// <summary>
    /// Indexed by fragment, then by child; entry j of the binders below belongs to image j here and
    /// is null where that object has no binder.
    /// </summary>
    private Image[][] fragmentChildImages = Array.Empty<Image[]>();
    private ImageSpriteBinder?[][] fragmentChildSpriteBinders = Array.Empty<ImageSpriteBinder?[]>();

    internal ImageMaterialBinder? coreMaterialBinder;
    internal ImageSpriteBinder? coreSpriteBinder;
    internal ImageMaterialBinder? leftEyeMaterialBinder;
    internal ImageMaterialBinder? rightEyeMaterialBinder;
    internal ImageMaterialBinder? crownMaterialBinder;
    internal ImageSpriteBinder? crownSpriteBinder;
    internal ImageSpriteBinder? leftEyeSpriteBinder;
    internal ImageSpriteBinder? rightEyeSpriteBinder;
    internal ImageMaterialBinder?[] fragmentMaterialBinders = Array.Empty<ImageMaterialBinder?>();
    internal ImageSpriteBinder?[] fragmentSpriteBinders = Array.Empty<ImageSpriteBinder?>();

    internal override ArbiterArcLayerBase? ArcLayer => arcLayer;

    protected override bool SharesDominanceWithArcs => false;

    public override ArbiterVisualPreset GetPreset(ArbiterState presetState) => ArbiterPresetLibrary.GetUiPreset(presetState);

    internal IReadOnlyList<Image> FragmentChildren(int i) => fragmentChildImages[i];

    /// <summary>
    /// The rest poses go back before the capture because the fragments may still stand where the
    /// animation left them at the last disabling; capturing that would shift the rest poses at each
    /// enabling. On a first run with no stored poses the restore skips the fragments, and the
    /// capture takes the layout as placed.
    /// </summary>
    protected override void OnEnable()
    {
        Initialise();
        RestoreRestPoses();
        CaptureAll();
        ResetToActivePreset();
    }

    /// <summary>
    /// Sets each field to null as well as destroying the copy, and empties the child lists so that
    /// the next Initialise collects them anew.
    /// </summary>
    protected override void OnDisable()
    {
        DestroyInstance(ref coreMaterialInstance);
        DestroyInstance(ref leftEyeMaterialInstance);
        DestroyInstance(ref rightEyeMaterialInstance);
        DestroyInstance(ref crownMaterialInstance);
        for (var i = 0; i < fragmentMaterialInstances.Length; i++)
        {
            DestroyInstance(ref fragmentMaterialInstances[i]);
        }

        fragmentMaterialInstances = Array.Empty<Material?>();
        fragmentChildImages = Array.Empty<Image[]>();
    }

    /// <summary>
    /// Makes the present transforms the new rest poses. Unlike OnEnable it does not restore the old
    /// ones first, so a call in mid-animation stores the animated offsets as part of the rest pose.
    /// </summary>
    public void CacheFragmentBasesFromCurrentTransforms()
    {
        Initialise();
        CaptureAll();
        ResetToActivePreset();
    }

    /// <summary>New random phases and directions for every fragment; the interface mascot differs run to run.</summary>
    public void RandomizeFragmentMotionPhases()
    {
        for (var i = 0; i < fragments.Length; i++)
        {
            ref var f = ref fragments[i];
            f.orbitPhase = UniformRandom.Value * MathF.Tau;
            f.pulsePhase = UniformRandom.Value * MathF.Tau;
            f.wobblePhase = UniformRandom.Value * MathF.Tau;
            f.wobbleDirection = UniformRandom.Value < 0.5f ? -1f : 1f;
        }

        // Also ends a running blend at once and leaves the fragments at rest until the next Step.
        ResetToActivePreset();
    }

    /// <summary>
    /// Can be repeated: the binders of the core, eyes and crown are looked up until found and then
    /// kept, while those of the fragments are read afresh each time, along with their children.
    /// </summary>
    private void Initialise()
    {
        if (coreImage != null)
        {
            coreMaterialBinder ??= coreImage.GetComponent<ImageMaterialBinder>();
            coreSpriteBinder ??= coreImage.GetComponent<ImageSpriteBinder>();
        }

        if (leftEyeImage != null)
        {
            leftEyeMaterialBinder ??= leftEyeImage.GetComponent<ImageMaterialBinder>();
            leftEyeSpriteBinder ??= leftEyeImage.GetComponent<ImageSpriteBinder>();
        }

        if (rightEyeImage != null)
        {
            rightEyeMaterialBinder ??= rightEyeImage.GetComponent<ImageMaterialBinder>();
            rightEyeSpriteBinder ??= rightEyeImage.GetComponent<ImageSpriteBinder>();
        }

        if (crownImage != null)
        {
            crownMaterialBinder ??= crownImage.GetComponent<ImageMaterialBinder>();
            crownSpriteBinder ??= crownImage.GetComponent<ImageSpriteBinder>();
        }

        var count = fragments.Length;
        if (fragmentMaterialBinders.Length != count)
        {
            Array.Resize(ref fragmentMaterialBinders, count);
            Array.Resize(ref fragmentSpriteBinders, count);
        }

        // Tested apart from the binders above, as OnDisable empties the child images but not
        // those; without this a second enabling would index an empty array.
        if (fragmentChildImages.Length != count)
        {
            Array.Resize(ref fragmentChildImages, count);
            Array.Resize(ref fragmentChildSpriteBinders, count);
        }

        for (var i = 0; i < count; i++)
        {
            if (fragments[i].image is { } image)
            {
                fragmentMaterialBinders[i] = image.GetComponent<ImageMaterialBinder>();
                fragmentSpriteBinders[i] = image.GetComponent<ImageSpriteBinder>();
                GatherChildren(i);
            }
        }

        // Binding comes before copying, so that a material a binder supplies at once is the one
        // that is copied.
        BindAssets();
        coreMaterialInstance = Instance(coreImage, coreMaterialInstance);
        leftEyeMaterialInstance = Instance(leftEyeImage, leftEyeMaterialInstance);
        rightEyeMaterialInstance = Instance(rightEyeImage, rightEyeMaterialInstance);
        crownMaterialInstance = Instance(crownImage, crownMaterialInstance);

        if (fragmentMaterialInstances.Length != count)
        {
            for (var i = 0; i < fragmentMaterialInstances.Length; i++)
            {
                DestroyInstance(ref fragmentMaterialInstances[i]);
            }

            fragmentMaterialInstances = new Material?[count];
        }

        for (var i = 0; i < count; i++)
        {
            if (fragments[i].image == null)
            {
                continue;
            }

            FragmentInstance(i);
            if (fragmentChildImages[i] == null || fragmentChildSpriteBinders[i] == null)
            {
                GatherChildren(i);
            }

            // Only the first five children that have a binder get a sub-fragment sprite; a null
            // binder does not use up a number.
            BindChildSprites(i);
        }

        arcLayer ??= GetComponentInChildren<ArbiterMascotUIArcLayer>(includeInactive: true);
        arcLayer?.SetMascotState(state);
    }

    private void BindAssets()
    {
        // The preset goes in first, so the eye binders never see an empty sprite name.
        if (string.IsNullOrEmpty(currentValues.leftEyeSpriteName))
        {
            currentValues = GetPreset(state);
        }

        var scope = VisualAssetScope.ArbiterVisuals;
        BindMaterial(coreMaterialBinder, VisualAssetKeyBuilder.BuildArbiterCoreMaterialKey());
        BindSprite(coreSpriteBinder, VisualAssetKeyBuilder.BuildArbiterCoreSpriteKey());
        BindMaterial(leftEyeMaterialBinder, VisualAssetKeyBuilder.BuildArbiterEyeMaterialKey());
        BindMaterial(rightEyeMaterialBinder, VisualAssetKeyBuilder.BuildArbiterEyeMaterialKey());
        BindMaterial(crownMaterialBinder, VisualAssetKeyBuilder.BuildArbiterCrownMaterialKey());
        BindSprite(crownSpriteBinder, VisualAssetKeyBuilder.BuildArbiterCrownSpriteKey());
        // Blend does not update the sprite names in currentValues, so after a state change these
        // are still the names of the last reset. ResetToActivePreset follows each call of
        // Initialise and sets the active state's names through ApplyEyeSprites.
        BindEye(leftEyeSpriteBinder, currentValues.leftEyeSpriteName);
        BindEye(rightEyeSpriteBinder, currentValues.rightEyeSpriteName);

        void BindMaterial(ImageMaterialBinder? binder, string address)
        {
            if (binder != null)
            {
                binder.SetScope(scope);
                binder.SetAddress(address);
            }
        }

        void BindSprite(ImageSpriteBinder? binder, string address)
        {
            if (binder != null)
            {
                binder.SetScope(scope);
                binder.SetAddress(address);
            }
        }

        void BindEye(ImageSpriteBinder? binder, string spriteName)
        {
            if (binder != null)
            {
                binder.SetScope(scope);
                binder.SetCollectionAddress(VisualAssetKeyBuilder.BuildArbiterEyeSpriteSetKey());
                binder.SetSpriteName(spriteName);
            }
        }
    }

    /// <summary>The image's own copy of the material its binder loaded, kept while the shader stays the same.</summary>
    private static Material? Instance(Image? image, Material? existing)
    {
        // Nothing to do when there is no material or the image already wears the copy, which is
        // the usual case in a running frame.
        if (image?.Material is not { } current || ReferenceEquals(current, existing))
        {
            return existing;
        }

        // Another material with the same shader has taken the image: the copy returns with the
        // values written so far, and nothing is taken over from the other material.
        if (existing is { IsDestroyed: false } && ReferenceEquals(existing.Shader, current.Shader))
        {
            image.Material = existing;
            return existing;
        }

        // Here the shader has changed, the copy is already destroyed or there was none, so a new
        // copy is made from the image's present material.
        if (existing != null && !ReferenceEquals(existing, current))
        {
            existing.Destroy();
        }

        var copy = new Material(current, current.Name + " (Arbiter UI Instance)");
        image.Material = copy;
        return copy;
    }

    /// <summary>
    /// Takes the fragment material from the asset service, not from the image as Instance does, and
    /// puts a single copy on the fragment and its children, so that one write in ApplyToShaders
    /// reaches them all. It must run after GatherChildren, whose list it walks.
    /// </summary>
    private void FragmentInstance(int i)
    {
        var loaded = VisualAssetService.GetMaterial(VisualAssetKeyBuilder.BuildArbiterFragmentMaterialKey(), VisualAssetScope.ArbiterVisuals);
        if (loaded == null)
        {
            return;
        }

        ref var instance = ref fragmentMaterialInstances[i];
        if (instance == null || instance.IsDestroyed || !ReferenceEquals(instance.Shader, loaded.Shader))
        {
            DestroyInstance(ref instance);
            instance = new Material(loaded, loaded.Name + " (Arbiter UI Fragment Instance)");
        }

        SetFragmentLook(fragments[i].image!, instance);
        foreach (var child in fragmentChildImages[i] ?? Array.Empty<Image>())
        {
            SetFragmentLook(child, instance);
        }
    }

    private static void SetFragmentLook(Image image, Material instance)
    {
        if (!ReferenceEquals(image.Material, instance))
        {
            image.Material = instance;
        }

        image.Color = Color.White;
        // Needed even when the reference is unchanged, since ApplyToShaders alters the material's
        // values in place.
        image.SetMaterialDirty();
    }

    private static void DestroyInstance(ref Material? instance)
    {
        instance?.Destroy();
        instance = null;
    }

    /// <summary>
    /// Lists images and binders in the same depth-first order. Arrays of the right length are
    /// refilled in place; the two are replaced together, so testing the length of the images is
    /// enough.
    /// </summary>
    private void GatherChildren(int i)
    {
        var images = new List<Image>();
        var binders = new List<ImageSpriteBinder?>();
        if (fragments[i].image is { } image)
        {
            CollectChildRenderers(image.Transform, images, binders);
        }

        if (fragmentChildImages[i] == null || fragmentChildImages[i].Length != images.Count)
        {
            fragmentChildImages[i] = images.ToArray();
            fragmentChildSpriteBinders[i] = binders.ToArray();
            return;
        }

        images.CopyTo(fragmentChildImages[i]);
        binders.CopyTo(fragmentChildSpriteBinders[i]);
    }

    private void BindChildSprites(int i) =>
        BindSubFragmentSprites(fragmentChildSpriteBinders[i], static (b, key, name) => b.SetCollectionSprite(key, name));

    private void CaptureAll()
    {
        for (var i = 0; i < fragments.Length; i++)
        {
            if (fragments[i].image is not { } image)
            {
                continue;
            }

            ref var f = ref fragments[i];
            var rect = image.RectTransform;
            f.baseLocalPosition = new Vector3(rect.AnchoredPosition, image.Transform.LocalPosition.Z);
            f.baseLocalScale = image.Transform.LocalScale;
            f.baseLocalRotation = NormalizeDegrees(image.Transform.LocalRotationZ);
            SanitiseMotion(i);
        }
    }

    /// <summary>
    /// Gives a random value to each phase that is exactly 0 and keeps the others, so repeated
    /// captures do not change the motion. A direction keeps only its sign: -0.3 becomes -1, while 0
    /// becomes -1 or +1 by an even draw.
    /// </summary>
    private void SanitiseMotion(int i)
    {
        ref var f = ref fragments[i];
        if (f.orbitPhase == 0f)
        {
            f.orbitPhase = UniformRandom.Value * MathF.Tau;
        }

        if (f.pulsePhase == 0f)
        {
            f.pulsePhase = UniformRandom.Value * MathF.Tau;
        }

        if (f.wobblePhase == 0f)
        {
            f.wobblePhase = UniformRandom.Value * MathF.Tau;
        }

        f.wobbleDirection = f.wobbleDirection != 0f ? MathF.Sign(f.wobbleDirection) : UniformRandom.Value < 0.5f ? -1f : 1f;
    }

    /// <summary>
    /// Fragments not captured yet are skipped; placing them would set their scale to zero and make
    /// them vanish.
    /// </summary>
    protected override void RestoreRestPoses()
    {
        foreach (ref var f in fragments.AsSpan())
        {
            if (f.image == null || !HasRestPose(f.baseLocalScale))
            {
                continue;
            }

            Place(f.image, f.baseLocalPosition, f.baseLocalRotation, f.baseLocalScale);
        }
    }

    private static void Place(Image image, Vector3 position, float rotation, Vector3 scale)
    {
        image.RectTransform.AnchoredPosition = new Vector2(position.X, position.Y);
        image.Transform.LocalRotationZ = rotation;
        image.Transform.LocalScale = scale;
    }

    /// <summary>
    /// The base class calls this when a state is adopted or reset, not in each frame, because
    /// sprites switch at once and do not blend.
    /// </summary>
    protected override void ApplyEyeSprites(in ArbiterVisualPreset preset)
    {
        leftEyeSpriteBinder?.SetCollectionSprite(VisualAssetKeyBuilder.BuildArbiterEyeSpriteSetKey(), preset.leftEyeSpriteName);
        rightEyeSpriteBinder?.SetCollectionSprite(VisualAssetKeyBuilder.BuildArbiterEyeSpriteSetKey(), preset.rightEyeSpriteName);
    }

    /// <summary>
    /// Each pose is worked out from the rest pose and the time, not from the last frame, so errors
    /// do not add up. A left fragment resting at x = -40 with an orbit radius of 12 swings about
    /// -52, a right one resting at 40 about 52.
    /// </summary>
    protected override void AnimateFragments(float t)
    {
        foreach (ref var f in fragments.AsSpan())
        {
            if (f.image == null || !HasRestPose(f.baseLocalScale))
            {
                continue;
            }

            var (position, rotation, scale) = FragmentPose(f.side, f.orbitAmount, f.orbitSpeed, f.orbitPhase, f.pulseSpeed, f.pulsePhase,
                f.wobbleDegrees, f.wobbleSpeed, f.wobblePhase, f.wobbleDirection, f.baseLocalPosition, f.baseLocalRotation, f.baseLocalScale, t);
            Place(f.image, position, rotation, scale);
        }
    }

    protected override void ApplyToShaders()
    {
        // A binder that starts after this driver puts its shared material back; the copy takes its place again.
        coreMaterialInstance = Instance(coreImage, coreMaterialInstance);
        leftEyeMaterialInstance = Instance(leftEyeImage, leftEyeMaterialInstance);
        rightEyeMaterialInstance = Instance(rightEyeImage, rightEyeMaterialInstance);
        crownMaterialInstance = Instance(crownImage, crownMaterialInstance);
        var v = currentValues;
        if (coreImage != null && coreMaterialInstance != null)
        {
            var m = coreMaterialInstance;
            m.SetColor(P.ColorLeftId, redColor);
            m.SetColor(P.ColorRightId, blueColor);
            m.SetColor(P.ColorCrackId, violetColor);
            m.SetColor(P.ColorAccentId, violetColor);
            m.SetFloat(P.DominanceId, v.coreDominance);
            m.SetFloat(P.CrackWidthId, v.crackWidth);
            m.SetFloat(P.CrackEmissionId, v.crackEmission);
            m.SetFloat(P.CoreEmissionId, v.coreEmission);
            m.SetFloat(P.GlobalEmissionId, v.globalEmission);
            // Step lowers the flashes before they get here: with a dt of 0.016 a pulse of 1 is
            // first written as 0.84 and has reached 0 by the seventh frame.
            m.SetFloat(P.OneShotCoreFlashId, coreFlash);
            m.SetFloat(P.OneShotCrackFlareId, crackFlare);
            coreImage.SetMaterialDirty();
        }

        ApplyEye(leftEyeImage, leftEyeMaterialInstance, v.leftEyeLocalPosition, v.leftEyeLocalScale, v.leftEyeZRotation);
        ApplyEye(rightEyeImage, rightEyeMaterialInstance, v.rightEyeLocalPosition, v.rightEyeLocalScale, v.rightEyeZRotation);
        if (fragmentMaterialInstances.Length > 0)
        {
            // Both lengths are checked because fragments is public and may have been replaced
            // since Initialise sized the copies.
            for (var i = 0; i < fragments.Length && i < fragmentMaterialInstances.Length; i++)
            {
                if (fragments[i].image is not { } image || fragmentMaterialInstances[i] is not { } m)
                {
                    continue;
                }

                var side = SideColor(fragments[i].side);
                m.SetColor(P.BaseColorId, side);
                m.SetColor(P.CrackColorId, violetColor);
                m.SetColor(P.EdgeColorId, EdgeColor(side, violetColor));
                m.SetFloat(P.EmissionStrengthId, v.fragmentEmission);
                m.SetFloat(P.OneShotFlashId, fragmentFlash);
                // Puts the copy back each frame in case something has replaced it; Instance does
                // this for the other parts.
                SetFragmentLook(image, m);
                if (i < fragmentChildImages.Length && fragmentChildImages[i] is { } children)
                {
                    foreach (var child in children)
                    {
                        SetFragmentLook(child, m);
                    }
                }
            }
        }

        if (crownImage != null && crownMaterialInstance != null)
        {
            var m = crownMaterialInstance;
            m.SetColor(P.CrownColorId, violetColor);
            m.SetFloat(P.RevealId, v.crownReveal);
            m.SetFloat(P.EmissionId, v.crownEmission);
            m.SetFloat(P.OneShotFlashId, crownFlash);
            crownImage.SetMaterialDirty();
        }
    }

    /// <summary>
    /// Eyes have no captured rest pose: their place, scale and rotation are the blended preset
    /// values themselves. The pose is set even with no material copy, in which case only the shader
    /// values are left out.
    /// </summary>
    private void ApplyEye(Image? image, Material? instance, Vector3 position, Vector3 scale, float rotation)
    {
        if (image == null)
        {
            return;
        }

        image.RectTransform.AnchoredPosition = new Vector2(position.X, position.Y);
        image.Transform.LocalScale = scale;
        image.Transform.LocalRotationZ = rotation;
        if (instance == null)
        {
            return;
        }

        instance.SetColor(P.EyeColorId, violetColor);
        instance.SetFloat(P.AlphaId, currentValues.eyeAlpha);
        instance.SetFloat(P.FlickerStrengthId, currentValues.eyeFlicker);
        instance.SetFloat(P.EmissionId, currentValues.eyeEmission);
        instance.SetFloat(P.PulseStrengthId, currentValues.eyePulse);
        instance.SetFloat(P.OneShotFlashId, eyeFlash);
        image.SetMaterialDirty();
    }
}
