/*
 * Assembles a complete mascot in a scene and returns its driver, made either of sprite renderers
 * or of canvas images. Both public methods take the same path: create an inactive root, add the
 * driver, create the arc layer, core, crown, eyes and fragments beneath it, give the driver a
 * reference to each, then activate the root. The small helpers create one part each and attach
 * binders that hold asset addresses. Both versions read the same FragmentLayout in core radii,
 * multiplied by 0.75 or by 95, so a change there moves the fragments of both.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Composes the mascot's scene objects: core, eyes, crown, fragments with their shards and the arc layer, each
/// part with its binders, for the world (sprite renderers) or a canvas (images).
/// </summary>
public static class ArbiterMascotBuilder
{
    /// <summary>Fragment rest places in core radii (x, y), sides, and how many shards hang on each.</summary>
    private static readonly (Vector2 Place, ArbiterFragmentSide Side, float Tilt, int Shards)[] FragmentLayout =
    {
        (new Vector2(-1.25f, 0.35f), ArbiterFragmentSide.Left, 18f, 2),
        (new Vector2(-1.1f, -0.55f), ArbiterFragmentSide.Left, -24f, 1),
        (new Vector2(1.25f, 0.35f), ArbiterFragmentSide.Right, -18f, 2),
        (new Vector2(1.1f, -0.55f), ArbiterFragmentSide.Right, 24f, 1),
    };

    /// <summary>
    /// Sorting orders used within this layer are core 2, crown 3, fragments and shards 4 and eyes
    /// 5; the arc layer's default of 6 puts the arcs on top.
    /// </summary>
    public const string WorldSortingLayer = "Gameboard";

    /// <summary>A world mascot at <paramref name="position"/>, <paramref name="scale"/> times its natural size (core radius 0.75).</summary>
    public static ArbiterMascotDriver BuildWorld(Scene scene, Transform? parent, Vector3 position, float scale, ArbiterState state = ArbiterState.Idle, string name = "Arbiter Mascot")
    {
        var root = scene.CreateObject(name, parent);
        // Held inactive while the parts are added, so that the driver is enabled with everything
        // in place. Its OnEnable looks up binders and captures rest poses, and would find no
        // fragments if it ran now.
        root.SetActive(false);
        root.Transform.LocalPosition = position;
        // The scale sits on the root alone, so the parts below keep their natural measures: a
        // scale of 2 makes the core radius 1.5 in the parent's units.
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var driver = root.AddComponent<ArbiterMascotDriver>();
        // Must be set before activation, because the driver picks its first preset by this state.
        driver.state = state;

        var arcs = scene.CreateObject("Arcs", root.Transform).AddComponent<ArbiterMascotArcLayer>();
        // The arcs get their materials directly, not through binders. If one of the three is null,
        // MaterialFor falls back to another.
        arcs.redArcMaterial = VisualAssetService.GetMaterial(ArbiterVisualArt.RedArcMaterialAddress, VisualAssetScope.ArbiterVisuals);
        arcs.violetArcMaterial = VisualAssetService.GetMaterial(ArbiterVisualArt.VioletArcMaterialAddress, VisualAssetScope.ArbiterVisuals);
        arcs.blueArcMaterial = VisualAssetService.GetMaterial(ArbiterVisualArt.BlueArcMaterialAddress, VisualAssetScope.ArbiterVisuals);
        driver.arcLayer = arcs;

        var core = WorldPart(scene, root.Transform, "Core", 2, Vector3.Zero, 1.4f);
        driver.coreRenderer = core;
        AddMaterialBinder(core, VisualAssetKeyBuilder.BuildArbiterCoreMaterialKey());
        // The core and crown have a sprite address of their own, so collection and name stay
        // empty; eyes, fragments and shards do the reverse.
        AddSpriteBinder(core, VisualAssetKeyBuilder.BuildArbiterCoreSpriteKey(), string.Empty, string.Empty);

        var crown = WorldPart(scene, root.Transform, "Crown", 3, new Vector3(0f, 0.95f, 0f), 0.8f);
        driver.crownRenderer = crown;
        AddMaterialBinder(crown, VisualAssetKeyBuilder.BuildArbiterCrownMaterialKey());
        AddSpriteBinder(crown, VisualAssetKeyBuilder.BuildArbiterCrownSpriteKey(), string.Empty, string.Empty);

        driver.leftEyeRenderer = WorldEye(scene, root.Transform, "Left Eye");
        driver.rightEyeRenderer = WorldEye(scene, root.Transform, "Right Eye");

        // The index carries meaning: it chooses the sprite name and speeds here and the stable
        // phases in the driver, so reordering FragmentLayout changes the look and motion of each
        // fragment.
        driver.fragments = new ArbiterFragmentBinding[FragmentLayout.Length];
        for (var i = 0; i < FragmentLayout.Length; i++)
        {
            var (place, side, tilt, shards) = FragmentLayout[i];
            // Turns core radii into local units: the first fragment's (-1.25, 0.35) becomes
            // (-0.9375, 0.2625).
            var fragment = WorldPart(scene, root.Transform, "Fragment " + (i + 1), 4, new Vector3(place * 0.75f, 0f), 1f);
            // The driver captures this tilt as the rest rotation, so it too has to be in place
            // before activation.
            fragment.Transform.LocalRotationZ = tilt;
            AddMaterialBinder(fragment, VisualAssetKeyBuilder.BuildArbiterFragmentMaterialKey());
            AddSpriteBinder(fragment, string.Empty, VisualAssetKeyBuilder.BuildArbiterFragmentSpriteKey(), VisualAssetKeyBuilder.BuildArbiterMainFragmentSpriteName(i));
            for (var s = 0; s < shards; s++)
            {
                // Shards step outward, away from the core, the first raised and the second
                // lowered. The second shard of a left fragment lies at (-0.44, -0.16), measured in
                // the fragment's tilted space.
                var offset = new Vector3((side == ArbiterFragmentSide.Left ? -0.22f : 0.22f) * (s + 1), 0.16f * (s == 0 ? 1f : -1f), 0f);
                // Parented to the fragment, so it follows the orbit, wobble and pulse without a
                // pose of its own in the driver.
                var shard = WorldPart(scene, fragment.Transform, "Shard " + (s + 1), 4, offset, 0.7f);
                AddMaterialBinder(shard, VisualAssetKeyBuilder.BuildArbiterFragmentMaterialKey());
                AddSpriteBinder(shard, string.Empty, VisualAssetKeyBuilder.BuildArbiterFragmentSpriteKey(), VisualAssetKeyBuilder.BuildArbiterSubFragmentSpriteName(s));
            }

            // Phases, wobble direction and rest pose are left at zero, which the driver treats as
            // unset and fills in when enabled. Speeds rise with the index so the fragments drift
            // out of step: the orbits run at 1.1, 1.3, 1.5 and 1.7.
            driver.fragments[i] = new ArbiterFragmentBinding
            {
                renderer = fragment,
                side = side,
                orbitAmount = new Vector2(0.05f, 0.07f),
                orbitSpeed = 1.1f + 0.2f * i,
                pulseSpeed = 2.2f + 0.3f * i,
            };
        }

        root.SetActive(true);
        return driver;
    }

    /// <summary>An interface mascot centred at <paramref name="anchoredPosition"/>, <paramref name="scale"/> times its natural size (core radius 95).</summary>
    public static ArbiterMascotUIDriver BuildInterface(Scene scene, Transform parent, Vector2 anchoredPosition, float scale, ArbiterState state = ArbiterState.Idle, string name = "Arbiter Mascot")
    {
        var root = scene.CreateObject(name, parent);
        // Inactive until the end for the same reason as in BuildWorld: the driver should wake with
        // its references filled.
        root.SetActive(false);
        var rect = root.Rect();
        rect.SizeDelta = new Vector2(420f, 360f);
        rect.AnchoredPosition = anchoredPosition;
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var driver = root.AddComponent<ArbiterMascotUIDriver>();
        driver.state = state;

        var arcObject = scene.CreateObject("Arcs", root.Transform);
        arcObject.Rect().SizeDelta = Vector2.Zero;
        var arcs = arcObject.AddComponent<ArbiterMascotUIArcLayer>();
        arcs.arcMaterial = VisualAssetService.GetMaterial(ArbiterVisualArt.UiArcMaterialAddress, VisualAssetScope.ArbiterVisuals);
        // The call with null fills the sprite that belongs to no faction; the three after it fill
        // one field per colour.
        arcs.arcSegmentSprite = VisualAssetService.GetSprite(ArbiterVisualArt.ArcSegmentSpriteAddress(null), VisualAssetScope.ArbiterVisuals);
        arcs.redArcSegmentSprite = VisualAssetService.GetSprite(ArbiterVisualArt.ArcSegmentSpriteAddress(ArcVisualFaction.Red), VisualAssetScope.ArbiterVisuals);
        arcs.violetArcSegmentSprite = VisualAssetService.GetSprite(ArbiterVisualArt.ArcSegmentSpriteAddress(ArcVisualFaction.Violet), VisualAssetScope.ArbiterVisuals);
        arcs.blueArcSegmentSprite = VisualAssetService.GetSprite(ArbiterVisualArt.ArcSegmentSpriteAddress(ArcVisualFaction.Blue), VisualAssetScope.ArbiterVisuals);
        driver.arcLayer = arcs;

        var core = UiPart(scene, root.Transform, "Core", Vector2.Zero, new Vector2(224f, 224f));
        driver.coreImage = core;
        AddMaterialBinder(core, VisualAssetKeyBuilder.BuildArbiterCoreMaterialKey());
        AddSpriteBinder(core, VisualAssetKeyBuilder.BuildArbiterCoreSpriteKey(), string.Empty, string.Empty);

        // 122 / 95 is about 1.28 core radii, close to the world crown's 0.95 / 0.75, about 1.27.
        // Changing one without the other makes the two versions differ.
        var crown = UiPart(scene, root.Transform, "Crown", new Vector2(0f, 122f), new Vector2(104f, 104f));
        driver.crownImage = crown;
        AddMaterialBinder(crown, VisualAssetKeyBuilder.BuildArbiterCrownMaterialKey());
        AddSpriteBinder(crown, VisualAssetKeyBuilder.BuildArbiterCrownSpriteKey(), string.Empty, string.Empty);

        driver.leftEyeImage = UiEye(scene, root.Transform, "Left Eye");
        driver.rightEyeImage = UiEye(scene, root.Transform, "Right Eye");

        driver.fragments = new ArbiterMascotUIDriver.ArbiterUIFragmentBinding[FragmentLayout.Length];
        for (var i = 0; i < FragmentLayout.Length; i++)
        {
            var (place, side, tilt, shards) = FragmentLayout[i];
            // The first fragment's (-1.25, 0.35) becomes (-118.75, 33.25) here.
            var fragment = UiPart(scene, root.Transform, "Fragment " + (i + 1), place * 95f, new Vector2(52f, 52f));
            fragment.Transform.LocalRotationZ = tilt;
            // Fragments and shards get only a sprite binder in this version, with no material
            // binder as in BuildWorld.
            AddSpriteBinder(fragment, string.Empty, VisualAssetKeyBuilder.BuildArbiterFragmentSpriteKey(), VisualAssetKeyBuilder.BuildArbiterMainFragmentSpriteName(i));
            for (var s = 0; s < shards; s++)
            {
                // Same pattern as the world shards: the second shard of a right fragment lies at
                // (56, -20) in the fragment's tilted space.
                var offset = new Vector2((side == ArbiterFragmentSide.Left ? -28f : 28f) * (s + 1), 20f * (s == 0 ? 1f : -1f));
                var shard = UiPart(scene, fragment.Transform, "Shard " + (s + 1), offset, new Vector2(30f, 30f));
                AddSpriteBinder(shard, string.Empty, VisualAssetKeyBuilder.BuildArbiterFragmentSpriteKey(), VisualAssetKeyBuilder.BuildArbiterSubFragmentSpriteName(s));
            }

            // An orbit of (6, 8) is about 0.06 by 0.08 core radii, near the world's 0.07 by 0.09.
            // The speeds match BuildWorld exactly, being independent of size.
            driver.fragments[i] = new ArbiterMascotUIDriver.ArbiterUIFragmentBinding
            {
                image = fragment,
                side = side,
                orbitAmount = new Vector2(6f, 8f),
                orbitSpeed = 1.1f + 0.2f * i,
                pulseSpeed = 2.2f + 0.3f * i,
            };
        }

        root.SetActive(true);
        return driver;
    }

    /// <summary>
    /// Position and scale are relative to the parent, so a shard's 0.7 is further multiplied by its
    /// fragment's scale. For a fragment, the pose set here becomes its rest pose.
    /// </summary>
    private static SpriteRenderer WorldPart(Scene scene, Transform parent, string name, int order, Vector3 position, float scale)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = WorldSortingLayer;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>
    /// Both eyes start at the centre with the same sprite. This is only a starting point: the
    /// driver writes position, scale, rotation and sprite name from the preset.
    /// </summary>
    private static SpriteRenderer WorldEye(Scene scene, Transform parent, string name)
    {
        var eye = WorldPart(scene, parent, name, 5, Vector3.Zero, 1f);
        AddMaterialBinder(eye, VisualAssetKeyBuilder.BuildArbiterEyeMaterialKey());
        AddSpriteBinder(eye, string.Empty, VisualAssetKeyBuilder.BuildArbiterEyeSpriteSetKey(), ArbiterPresetLibrary.EyeCentreBulgeName);
        return eye;
    }

    private static Image UiPart(Scene scene, Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        var image = go.AddComponent<Image>();
        // Keeps the mascot from catching pointer input meant for controls beneath it.
        image.RaycastTarget = false;
        // The size is a box to fit within; a sprite of another shape is not stretched to fill it.
        image.PreserveAspect = true;
        var rect = go.Rect();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return image;
    }

    private static Image UiEye(Scene scene, Transform parent, string name)
    {
        var eye = UiPart(scene, parent, name, Vector2.Zero, new Vector2(50f, 50f));
        AddMaterialBinder(eye, VisualAssetKeyBuilder.BuildArbiterEyeMaterialKey());
        AddSpriteBinder(eye, string.Empty, VisualAssetKeyBuilder.BuildArbiterEyeSpriteSetKey(), ArbiterPresetLibrary.EyeCentreBulgeName);
        return eye;
    }

    /// <summary>
    /// The binder must sit on the renderer's own object, since the driver finds it with
    /// GetComponent on the renderer.
    /// </summary>
    private static void AddMaterialBinder(SpriteRenderer renderer, string address)
    {
        var binder = renderer.GameObject.AddComponent<SpriteRendererMaterialBinder>();
        binder.targetRenderer = renderer;
        binder.scope = VisualAssetScope.ArbiterVisuals;
        binder.materialAddress = address;
    }

    /// <summary>
    /// Expects either an address alone or a collection with a sprite name; callers pass empty
    /// strings for the form they do not use.
    /// </summary>
    private static void AddSpriteBinder(SpriteRenderer renderer, string address, string collection, string spriteName)
    {
        var binder = renderer.GameObject.AddComponent<SpriteRendererSpriteBinder>();
        binder.targetRenderer = renderer;
        binder.scope = VisualAssetScope.ArbiterVisuals;
        binder.spriteAddress = address;
        binder.spriteCollectionAddress = collection;
        binder.spriteName = spriteName;
    }

    private static void AddMaterialBinder(Image image, string address)
    {
        var binder = image.GameObject.AddComponent<ImageMaterialBinder>();
        binder.targetImage = image;
        binder.scope = VisualAssetScope.ArbiterVisuals;
        binder.materialAddress = address;
    }

    /// <summary>
    /// Follows the same convention as the sprite renderer overload: an address alone, or a
    /// collection with a name.
    /// </summary>
    private static void AddSpriteBinder(Image image, string address, string collection, string spriteName)
    {
        var binder = image.GameObject.AddComponent<ImageSpriteBinder>();
        binder.targetImage = image;
        binder.scope = VisualAssetScope.ArbiterVisuals;
        binder.spriteAddress = address;
        binder.spriteCollectionAddress = collection;
        binder.spriteName = spriteName;
    }
}
