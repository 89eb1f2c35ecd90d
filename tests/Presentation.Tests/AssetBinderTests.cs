/*
 * Checks the components that look up a material or sprite by address and scope and put it on an
 * Image, SpriteRenderer or TrailRenderer beside them. Most tests add the target, then the binder,
 * call ResolveReferences by hand and use the setters, which bind at once; the last test leaves
 * both steps to the scene. The results are read from the target itself, and failures from the
 * captured log, whose messages are compared word for word.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Presentation;

public sealed class AssetBinderTests : PresentationTestBase
{
    /// <summary>
    /// Field initializers run in the order written and before the base constructor, so the runtime
    /// is entered before the scene below is created.
    /// </summary>
    private readonly TestRuntime runtime = TestRuntime.Enter();

    private readonly Scene scene = new("binders");

    private static T Add<T>(GameObject go) where T : Component, new() => go.AddComponent<T>();

    [Fact]
    public void Material_binders_clear_blank_addresses_and_warn_only_on_renderers()
    {
        var imageObject = scene.CreateObject("Icon");
        var image = Add<Image>(imageObject);
        var imageBinder = Add<ImageMaterialBinder>(imageObject);
        imageBinder.ResolveReferences();
        // A material is put in place first, so the null checked later proves that a blank address
        // clears it.
        image.Material = new Material(Shader.Default);
        var rendererObject = scene.CreateObject("Brick");
        var renderer = Add<SpriteRenderer>(rendererObject);
        var rendererBinder = Add<SpriteRendererMaterialBinder>(rendererObject);
        rendererBinder.ResolveReferences();
        renderer.SharedMaterial = new Material(Shader.Default);
        using var log = Log.Capture();
        // Blank counts as empty, spaces included. An image loses its material silently, while a
        // renderer in the same case also logs a warning.
        imageBinder.SetAddress("  ");
        Assert.Null(image.Material);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
        rendererBinder.SetAddress("");
        Assert.Null(renderer.SharedMaterial);
        Assert.Contains(log.Lines, l => l.Message == "SpriteRendererMaterialBinder on 'Brick' failed to bind: material address is empty");

        // An address that is given but cannot be resolved is different from a blank one: here the
        // image binder does warn, naming the address and the scope.
        imageBinder.SetAddress("ui/missing/material", VisualAssetScope.ArbiterVisuals);
        Assert.Contains(log.Lines, l => l.Message == "ImageMaterialBinder on 'Icon' failed to bind: failed to resolve material 'ui/missing/material' in scope ArbiterVisuals");
    }

    [Fact]
    public void Run_time_materials_win_over_addresses()
    {
        var go = scene.CreateObject("Panel");
        var image = Add<Image>(go);
        var binder = Add<ImageMaterialBinder>(go);
        binder.ResolveReferences();
        var runtime = new Material(Shader.Default, "runtime");
        binder.SetAddress("ui/default/panel/material");
        Assert.Equal("UI Panel", image.Material!.Name);
        // On an image binder a run-time material also wipes the stored address. The later change
        // of scope therefore must not replace the material.
        binder.SetMaterial(runtime);
        Assert.Equal(string.Empty, binder.materialAddress);
        binder.SetScope(VisualAssetScope.ShopPreviews);
        Assert.Same(runtime, image.Material);

        var ro = scene.CreateObject("Cap");
        var renderer = Add<SpriteRenderer>(ro);
        var rb = Add<SpriteRendererMaterialBinder>(ro);
        rb.ResolveReferences();
        rb.SetAddress("battle/default/paddle/cap/material");
        // The renderer binder keeps its address under the run-time material. Clearing that
        // material leaves the renderer empty at first; only the next rebind, here through
        // SetScope, brings the addressed one back.
        rb.SetMaterial(runtime);
        Assert.Equal("battle/default/paddle/cap/material", rb.materialAddress);
        rb.ClearRuntimeBinding();
        Assert.Null(renderer.SharedMaterial);
        rb.SetScope(VisualAssetScope.BattlePaddle);
        Assert.Equal("Paddle Cap", renderer.SharedMaterial!.Name);
    }

    [Fact]
    public void Sprite_binders_show_hide_and_keep_a_sliced_size()
    {
        var go = scene.CreateObject("Badge");
        var image = Add<Image>(go);
        var binder = Add<ImageSpriteBinder>(go);
        binder.ResolveReferences();
        binder.SetAddress("rank/default/gold/icon", VisualAssetScope.RankVisuals);
        Assert.NotNull(image.Sprite);
        Assert.True(image.Enabled);
        using (Log.Capture())
        {
            // A sprite that cannot be found clears the image and also disables it, since an
            // enabled Image without a sprite would draw a plain rectangle. The capture takes the
            // warning this causes.
            binder.SetAddress("rank/default/none/icon");
        }

        Assert.Null(image.Sprite);
        Assert.False(image.Enabled);
        binder.SetCollectionAddress("sheet");
        Assert.Equal(string.Empty, binder.spriteCollectionAddress);

        var ro = scene.CreateObject("Beam");
        var renderer = Add<SpriteRenderer>(ro);
        // The size is set before binding because assigning a sprite must not reset it: the beam
        // has to stay 1.2 by 0.15.
        renderer.DrawMode = SpriteDrawMode.Sliced;
        renderer.Size = new Vector2(1.2f, 0.15f);
        var rb = Add<SpriteRendererSpriteBinder>(ro);
        rb.ResolveReferences();
        rb.SetAddress("battle/default/paddle/beam/sprite");
        Assert.Equal(new Vector2(1.2f, 0.15f), renderer.Size);
        var overrideSprite = Sprite.Create(Texture2D.White);
        rb.SetSprite(overrideSprite);
        // A new sprite name must not displace a sprite set at run time. A blank address, further
        // down, does remove it.
        rb.SetSpriteName("anything");
        Assert.Same(overrideSprite, renderer.Sprite);
        using (Log.Capture())
        {
            rb.SetAddress(" ");
        }

        Assert.Null(renderer.Sprite);

        var trailObject = scene.CreateObject("Trail");
        Add<TrailRenderer>(trailObject);
        var trail = Add<TrailRendererMaterialBinder>(trailObject);
        trail.ResolveReferences();
        trail.SetAddress("battle/default/ball/trail/material");
        Assert.Equal("Vask Ball Trail", trail.targetTrailRenderer!.SharedMaterial!.Name);
    }

    [Fact]
    public void Every_binder_names_itself_and_its_reason_when_it_cannot_bind()
    {
        var empty = scene.CreateObject("Empty");
        // Each case holds a call and the exact warning it must give. The calls are delegates so
        // that they run one at a time inside the loop, each under its own log capture. The first
        // five share an object with no target component, so they stop at the missing target before
        // any address is looked at.
        var cases = new (Action Bind, string Message)[]
        {
            (() => Add<ImageMaterialBinder>(empty).ApplyBinding(), "ImageMaterialBinder on 'Empty' failed to bind: target image is missing"),
            (() => Add<ImageSpriteBinder>(empty).ApplyBinding(), "ImageSpriteBinder on 'Empty' failed to bind: target image is missing"),
            (() => Add<SpriteRendererMaterialBinder>(empty).ApplyBinding(), "SpriteRendererMaterialBinder on 'Empty' failed to bind: target renderer is missing"),
            (() => Add<SpriteRendererSpriteBinder>(empty).ApplyBinding(), "SpriteRendererSpriteBinder on 'Empty' failed to bind: target renderer is missing"),
            (() => Add<TrailRendererMaterialBinder>(empty).ApplyBinding(), "TrailRendererMaterialBinder on 'Empty' failed to bind: target trail renderer is missing"),
            (() => Bound<TrailRendererMaterialBinder, TrailRenderer>("Trail").SetAddress(" "), "TrailRendererMaterialBinder on 'Trail' failed to bind: material address is empty"),
            (() => Bound<TrailRendererMaterialBinder, TrailRenderer>("Trail").SetAddress("battle/none/trail"),
                "TrailRendererMaterialBinder on 'Trail' failed to bind: failed to resolve material 'battle/none/trail' in scope BattleBall"),
            (() => Bound<SpriteRendererSpriteBinder, SpriteRenderer>("Beam").SetAddress(""),
                "SpriteRendererSpriteBinder on 'Beam' failed to bind: sprite address and collection binding are both empty"),
            (() => Bound<SpriteRendererSpriteBinder, SpriteRenderer>("Sheet").SetCollectionSprite("ui/none/sheet", "Eye"),
                "SpriteRendererSpriteBinder on 'Sheet' failed to bind: failed to resolve sprite 'Eye' from collection 'ui/none/sheet' in scope Undefined"),
            (() => Bound<ImageSpriteBinder, Image>("Icon").SetAddress("rank/none/icon", VisualAssetScope.RankVisuals),
                "ImageSpriteBinder on 'Icon' failed to bind: failed to resolve sprite 'rank/none/icon' in scope RankVisuals"),
            (() =>
            {
                var binder = Bound<ImageSpriteBinder, Image>("Pips");
                // The scope is set first because the collection call binds at once and names the
                // scope in its warning.
                binder.SetScope(VisualAssetScope.RankVisuals);
                binder.SetCollectionSprite("rank/none/pips", "tier 2");
            }, "ImageSpriteBinder on 'Pips' failed to bind: failed to resolve sprite 'tier 2' from collection 'rank/none/pips' in scope RankVisuals"),
        };
        foreach (var (bind, message) in cases)
        {
            using var log = Log.Capture();
            bind();
            // Contains allows for other lines, such as a warning from an earlier setter in the
            // same case.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == message);
        }
    }

    [Fact]
    public void A_binder_finds_its_target_and_binds_when_it_starts()
    {
        var go = scene.CreateObject("Cap");
        var renderer = Add<SpriteRenderer>(go);
        var binder = Add<SpriteRendererMaterialBinder>(go);
        // The fields are written directly, which binds nothing by itself. One scene step must then
        // both find the renderer on the same object and apply the material.
        binder.materialAddress = "battle/default/paddle/cap/material";
        binder.scope = VisualAssetScope.BattlePaddle;
        scene.Step(1f / 60f);
        Assert.Same(renderer, binder.targetRenderer);
        Assert.Equal("Paddle Cap", renderer.SharedMaterial!.Name);
    }

    /// <summary>
    /// Adds the target before the binder and resolves at once, so that a case can call a setter
    /// without stepping the scene. Names may repeat, as with the two objects called Trail.
    /// </summary>
    private T Bound<T, TTarget>(string name) where T : AssetBinder, new() where TTarget : Component, new()
    {
        var go = scene.CreateObject(name);
        Add<TTarget>(go);
        var binder = Add<T>(go);
        binder.ResolveReferences();
        return binder;
    }
}
