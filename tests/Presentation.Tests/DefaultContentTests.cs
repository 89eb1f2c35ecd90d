/*
 * Proves that the default look can be loaded and drawn. One test sends each generated art address
 * and each entry of DefaultMaterials through VisualAssetService; the other draws each of those
 * materials with and without _VASK_LITE in a single offscreen frame. Both capture the log around
 * the work, so a problem that is only logged still fails them. The base class registers the
 * generated art before either test body runs.
 */
using System.Numerics;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Presentation;

public sealed class DefaultContentTests : PresentationTestBase
{
    public static readonly string[] DefaultMaterials =
    {
        "battle/default/bricks/t1/material", "battle/default/bricks/t2/material", "battle/default/bricks/t3/material",
        "battle/default/fallout/material", "battle/default/field/material", "battle/default/wall/material",
        "battle/default/ball/plasma/material", "battle/default/ball/trail/material", "battle/default/paddle/beam/material",
        "battle/default/paddle/cap/material", "battle/default/arcs/material", "ui/default/panel/material",
        "ui/default/background/vertical/material", "ui/default/background/diagonal/material",
        "ui/default/background/dominance-diagonal/material", "ui/default/game-over/takeover/material",
    };

    [Fact]
    public void Every_generated_asset_and_default_material_loads_without_errors()
    {
        using var log = Log.Capture();
        foreach (var address in DefaultVisualArt.Addresses)
        {
            // An address may name a sprite or a texture, so the texture lookup runs only when the
            // sprite lookup gives null. The cast gives the two sides of ?? a common type.
            var loaded = (object?)VisualAssetService.GetSprite(address, VisualAssetScope.UiTheme) ?? VisualAssetService.GetTexture(address, VisualAssetScope.UiTheme);
            Assert.True(loaded != null, address);
        }

        foreach (var address in DefaultMaterials)
        {
            var m = VisualAssetService.GetMaterial(address, VisualAssetScope.UiTheme);
            // Non-null is not enough: a material that sits on Shader.Default also counts as a
            // failure.
            Assert.True(m != null && !ReferenceEquals(m.Shader, Shader.Default), address);
        }

        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Information);
    }

    [GlFact]
    public void Every_default_shader_compiles_in_full_and_lite()
    {
        using var log = Log.Capture();
        RaylibOffscreen.Run(() =>
        {
            var scene = new Scene("shaders");
            var camera = scene.CreateObject("Camera").AddComponent<Camera>();
            camera.OrthographicSize = 2f;
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
            // The camera shows -2 to 2 on both axes; sixteen materials in steps of 0.2 run from
            // -1.8 to 1.2, so all stay in view.
            var x = -1.8f;
            foreach (var address in DefaultMaterials)
            {
                var material = VisualAssetService.GetMaterial(address, VisualAssetScope.UiTheme)!;
                foreach (var lite in new[] { false, true })
                {
                    // Both rows are rendered together after the loops, so each sprite needs its
                    // own copy to hold its own keyword state.
                    var copy = new Material(material);
                    copy.SetKeyword("_VASK_LITE", lite);
                    var go = scene.CreateObject(address);
                    go.Transform.LocalPosition = new Vector3(x, lite ? 0.5f : -0.5f, 0);
                    var r = go.AddComponent<SpriteRenderer>();
                    r.Sprite = Sprite.Create(Texture2D.White, pixelsPerUnit: 20f);
                    r.SharedMaterial = copy;
                }

                x += 0.2f;
            }

            return RaylibOffscreen.RenderScene(scene, 64, 64);
        });
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
