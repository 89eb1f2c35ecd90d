/*
 * Draws a sprite offscreen with a chosen material and a packed 32-bit user value, averages part of
 * the picture and compares such averages between draws. Probe does the drawing and averaging, and
 * Byte makes the eight-bit fields that the tests shift into the user value. The bit layout differs
 * between materials, so a shift from one test cannot be reused in another. Assertions compare
 * channels, brightness or distance with a margin instead of exact pixels, and their messages print
 * the colours compared.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;
using K = VaskKrevlin.Game.Presentation.VisualAssetKeyBuilder;

namespace VaskKrevlin.Game.Tests.Presentation;

/// <summary>
/// One read-back per shader family: a sprite filling a small view, drawn with the default material and a given user
/// value, shows what the value asks for (faction tint, damage shading, hit flash, pulses), and lite looks different.
/// </summary>
public sealed class ShaderReadbackTests : PresentationTestBase
{
    /// <summary>
    /// Width and height of the square render in pixels; Probe also scales its region bounds by it.
    /// </summary>
    private const int Size = 48;

    private readonly record struct Rgb(float R, float G, float B)
    {
        /// <summary>
        /// The weights add up to 1, so white gives 1 and the margins in the tests are fractions of
        /// full brightness.
        /// </summary>
        public float Luma => R * 0.3f + G * 0.59f + B * 0.11f;

        /// <summary>
        /// Sum of the three channel differences, from 0 for equal colours to 3 for black against
        /// white.
        /// </summary>
        public float Distance(Rgb o) => MathF.Abs(R - o.R) + MathF.Abs(G - o.G) + MathF.Abs(B - o.B);
    }

    /// <summary>Average colour of a region (u0..u1 across, v0..v1 up) of the sprite drawn over the whole view.</summary>
    private static Rgb Probe(Material material, Sprite? sprite, uint userValue, bool lite = false, Color? tint = null,
        MaterialPropertyBlock? block = null, float u0 = 0f, float u1 = 1f, float v0 = 0f, float v1 = 1f)
    {
        // The keyword is set on a copy, since the material passed in is often a cached one that
        // later probes use again.
        var copy = new Material(material);
        copy.SetKeyword("_VASK_LITE", lite);
        var bytes = RaylibOffscreen.Run(() =>
        {
            var scene = new Scene("probe");
            var cameraObject = scene.CreateObject("Camera");
            cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
            var camera = cameraObject.AddComponent<Camera>();
            // Half the view height. With a sprite of size one at the centre, the view and the
            // sprite cover the same square, so u and v are fractions of both.
            camera.OrthographicSize = 0.5f;
            camera.BackgroundColor = Color.Black;
            var go = scene.CreateObject("Probe");
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite ?? Sprite.Create(Texture2D.White, pixelsPerUnit: 4f);
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = Vector2.One;
            r.SharedMaterial = copy;
            r.UserValue = userValue;
            r.Color = tint ?? Color.White;
            if (block != null)
            {
                r.SetPropertyBlock(block);
            }

            return RaylibOffscreen.RenderScene(scene, Size, Size);
        });
        float sr = 0, sg = 0, sb = 0;
        var n = 0;
        // Bounds are cut down to whole pixels and the end is exclusive: 0 to 0.08 gives 3.84, so
        // rows 0, 1 and 2. The Math.Max keeps at least one row, and the inner loop one column, so
        // n is not zero for very thin regions. The start must lie below 1, or the index would run
        // past the picture.
        for (var y = (int)(v0 * Size); y < Math.Max((int)(v0 * Size) + 1, (int)(v1 * Size)); y++)
        {
            for (var x = (int)(u0 * Size); x < Math.Max((int)(u0 * Size) + 1, (int)(u1 * Size)); x++)
            {
                // Four bytes per pixel, row by row; the fourth is left out of the average.
                var i = (y * Size + x) * 4;
                sr += bytes[i];
                sg += bytes[i + 1];
                sb += bytes[i + 2];
                n++;
            }
        }

        return new Rgb(sr / n / 255f, sg / n / 255f, sb / n / 255f);
    }

    /// <summary>
    /// Turns 0..1 into 0..255 for one eight-bit field. Clamping first keeps an out-of-range input
    /// from spilling into the neighbouring bits: 0.2 gives 51, 1 gives 255, and 3 would also give
    /// 255.
    /// </summary>
    private static uint Byte(float v) => (uint)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    [GlFact]
    public void Brick_value_drives_faction_damage_hit_and_lite()
    {
        var material = VisualAssetService.GetMaterial(K.BuildBattleBrickMaterialKey(BrickTier.Tier1), VisualAssetScope.BattleBricks)!;
        var sprite = VisualAssetService.GetSprite(K.BuildBattleBrickSpriteKey(BrickTier.Tier1), VisualAssetScope.BattleBricks);
        // The lowest bits choose the faction: 1 is blue, 2 is red, and 0 gives the violet look.
        var blue = Probe(material, sprite, 1u);
        var red = Probe(material, sprite, 2u);
        var violet = Probe(material, sprite, 0u);
        Assert.True(blue.B > blue.R * 2f, $"blue {blue}");
        Assert.True(red.R > red.B * 2f, $"red {red}");
        Assert.True(violet.R > violet.G && violet.B > violet.G, $"violet {violet}");

        // Damage is a byte starting at bit 4, so full damage on a blue brick is 255 * 16 + 1 =
        // 4081.
        var damaged = Probe(material, sprite, 1u | (Byte(1f) << 4));
        Assert.True(damaged.Luma < blue.Luma * 0.75f, $"damaged {damaged} vs {blue}");
        // The hit level has only four bits, from bit 20, so 15 is its maximum.
        var hit = Probe(material, sprite, 1u | (15u << 20));
        Assert.True(hit.Luma > blue.Luma + 0.2f, $"hit {hit} vs {blue}");

        // Both draws use the same value and the same middle region, which leaves the lite keyword
        // as the only difference between them.
        var fullDamaged = Probe(material, sprite, 1u | (Byte(0.8f) << 4) | (3u << 28), u0: 0.3f, u1: 0.7f);
        var liteDamaged = Probe(material, sprite, 1u | (Byte(0.8f) << 4) | (3u << 28), lite: true, u0: 0.3f, u1: 0.7f);
        Assert.True(fullDamaged.Distance(liteDamaged) > 0.02f, $"full {fullDamaged} lite {liteDamaged}");

        // Not written yet (all bits set) reads as a resting brick of the preview faction, not a wrecked one.
        var unwritten = Probe(material, sprite, 0xFFFFFFFFu);
        Assert.True(unwritten.Distance(violet) < 0.05f, $"unwritten {unwritten} vs {violet}");
    }

    [GlFact]
    public void Ball_value_drives_faction_and_charge_and_lite()
    {
        var material = VisualAssetService.GetMaterial(K.BuildBattleBallPlasmaMaterialKey(), VisualAssetScope.BattleBall)!;
        // Each ball value in this test carries bit 23, together with the faction in the lowest
        // bits and the charge as a byte from bit 2.
        var written = 1u << 23;
        var blue = Probe(material, null, written | 1u, u0: 0.35f, u1: 0.65f, v0: 0.35f, v1: 0.65f);
        var red = Probe(material, null, written | 2u, u0: 0.35f, u1: 0.65f, v0: 0.35f, v1: 0.65f);
        Assert.True(blue.B > blue.R, $"blue {blue}");
        Assert.True(red.R > red.B, $"red {red}");
        var charged = Probe(material, null, written | 1u | (Byte(1f) << 2), u0: 0.35f, u1: 0.65f, v0: 0.35f, v1: 0.65f);
        Assert.True(charged.Luma > blue.Luma + 0.1f, $"charged {charged} vs {blue}");
        // Outside the orb and its halo the quad stays empty: no square shows round the ball.
        var corner = Probe(material, null, written | (Byte(0.1f) << 2) | (Byte(0.4f) << 10) | (1u << 18), u0: 0f, u1: 0.08f, v0: 0f, v1: 0.08f);
        // The camera clears to black, so an average near zero means that the quad added next to
        // nothing in this 3 by 3 pixel corner.
        Assert.True(corner.Luma < 0.02f, $"corner {corner}");
        var full = Probe(material, null, written | 1u | (Byte(0.5f) << 2));
        var lite = Probe(material, null, written | 1u | (Byte(0.5f) << 2), lite: true);
        Assert.True(full.Distance(lite) > 0.02f, $"full {full} lite {lite}");
    }

    [GlFact]
    public void Beam_and_cap_values_drive_the_hit_flash()
    {
        var beam = VisualAssetService.GetMaterial(K.BuildBattlePaddleBeamMaterialKey(), VisualAssetScope.BattlePaddle)!;
        var resting = Probe(beam, null, 1u, u0: 0.15f, u1: 0.25f, v0: 0.45f, v1: 0.55f);
        // The byte at bit 2 places the hit along the beam and the byte at bit 10 sets its
        // strength. Position 0.2 lies in the middle of the probed span 0.15 to 0.25, so the same
        // value must look dimmer in the far span around 0.8.
        var struck = Probe(beam, null, 1u | (Byte(0.2f) << 2) | (Byte(1f) << 10), u0: 0.15f, u1: 0.25f, v0: 0.45f, v1: 0.55f);
        var far = Probe(beam, null, 1u | (Byte(0.2f) << 2) | (Byte(1f) << 10), u0: 0.75f, u1: 0.85f, v0: 0.45f, v1: 0.55f);
        Assert.True(struck.Luma > resting.Luma + 0.05f, $"struck {struck} vs {resting}");
        Assert.True(struck.Luma > far.Luma, $"struck {struck} vs far {far}");
        var red = Probe(beam, null, 2u, v0: 0.3f, v1: 0.7f);
        var blue = Probe(beam, null, 1u, v0: 0.3f, v1: 0.7f);
        Assert.True(red.R > blue.R && blue.B > red.B, $"red {red} blue {blue}");

        var cap = VisualAssetService.GetMaterial(K.BuildBattlePaddleCapMaterialKey(), VisualAssetScope.BattlePaddle)!;
        var capSprite = VisualAssetService.GetSprite(K.BuildBattlePaddleCapSpriteKey(), VisualAssetScope.BattlePaddle);
        var calm = Probe(cap, capSprite, 1u);
        // The cap has no position field: its flash strength sits at bit 2, where the beam keeps
        // the position.
        var flash = Probe(cap, capSprite, 1u | (Byte(1f) << 2));
        Assert.True(flash.Luma > calm.Luma + 0.1f, $"flash {flash} vs {calm}");
    }

    [GlFact]
    public void Fallout_wall_and_field_follow_their_values()
    {
        var library = VisualAssetService.GetAsset<FalloutVisualLibrary>(K.BuildBattleFalloutVisualLibraryKey(), VisualAssetScope.BattleFallout)!;
        // The path to a material is library, then map, then material cache; the sprite comes from
        // the same map so that both belong to one skin.
        var map = library.Resolve(FalloutVisualLoadout.CreateDefault())!;
        Assert.True(FalloutVisualMaterialCache.TryResolve(map, out var fallout));
        var sprite = map.ResolvePreviewSprite();
        var blue = Probe(fallout!, sprite, 1u, v0: 0.4f, v1: 0.6f);
        var red = Probe(fallout!, sprite, 2u, v0: 0.4f, v1: 0.6f);
        Assert.True(blue.B > blue.R && red.R > red.B, $"blue {blue} red {red}");
        // For this material the break level is the byte at bit 11.
        var broken = Probe(fallout!, sprite, 1u | (Byte(1f) << 11), v0: 0.4f, v1: 0.6f);
        Assert.True(broken.Luma > blue.Luma, $"broken {broken} vs {blue}");

        var wall = VisualAssetService.GetMaterial(K.BuildBattleWallMaterialKey(), VisualAssetScope.BattleWall)!;
        var wallSprite = VisualAssetService.GetSprite(K.BuildBattleWallSpriteKey("default"), VisualAssetScope.BattleWall);
        var idle = Probe(wall, wallSprite, 0u, v0: 0.45f, v1: 0.55f);
        // The wall's fields begin at bit 1: position 0.5 becomes 128 there, and full strength 255
        // goes to bit 9. Only a thin band at mid height is averaged.
        var impact = Probe(wall, wallSprite, (Byte(0.5f) << 1) | (Byte(1f) << 9), v0: 0.45f, v1: 0.55f);
        Assert.True(impact.Luma > idle.Luma + 0.05f, $"impact {impact} vs {idle}");

        var fields = VisualAssetService.GetAsset<FieldVisualLibrary>(K.BuildBattleFieldVisualLibraryKey(), VisualAssetScope.BattleFieldSkin)!;
        Assert.True(FieldVisualMaterialCache.TryResolve(fields.Resolve(FieldVisualLoadout.CreateDefault()), out var court, out var field));
        var calm = Probe(field!, court, 0u);
        var block = new MaterialPropertyBlock();
        // This pulse arrives through a property block, not the user value, so the shared field
        // material stays unchanged for the probes that follow.
        block.SetFloat("_CourtBreakPulse", 1f);
        var breaking = Probe(field!, court, 0u, block: block);
        Assert.True(breaking.Luma > calm.Luma + 0.02f, $"break {breaking} vs {calm}");
        var bottom = Probe(field!, court, 0u, v0: 0f, v1: 0.3f);
        var top = Probe(field!, court, 0u, v0: 0.7f, v1: 1f);
        // With the same user value, the lower part of the court must lean to blue and the upper
        // part to red.
        Assert.True(bottom.B > top.B && top.R > bottom.R, $"bottom {bottom} top {top}");
        // The margin is tiny, less than one byte step (1/255, about 0.004) in a single channel,
        // because the average covers the whole court.
        Assert.True(Probe(field!, court, 0u, lite: true).Distance(calm) > 0.002f);
    }

    [GlFact]
    public void Panel_and_backgrounds_follow_their_properties_and_lines_their_vertex_colours()
    {
        var panel = VisualAssetService.GetMaterial(K.BuildUiPanelMaterialKey(), VisualAssetScope.UiTheme)!;
        // The preset is applied to a copy so that the plain panel can still serve as the generic
        // side of the comparison.
        var warning = new Material(panel);
        VisualAssetService.GetAsset<UIPanelMaterialPreset>("ui/default/panel/presets/warning", VisualAssetScope.UiTheme)!.ApplyTo(warning);
        // Only the left edge is averaged, three pixel columns over the full height.
        var generic = Probe(panel, null, 0u, u0: 0f, u1: 0.08f);
        var amber = Probe(warning, null, 0u, u0: 0f, u1: 0.08f);
        Assert.True(amber.R > amber.B && generic.B > generic.R, $"warning {amber} generic {generic}");
        Assert.True(Probe(panel, null, 0u, lite: true).Distance(Probe(panel, null, 0u)) > 0.002f);

        var background = VisualAssetService.GetMaterial(K.BuildUiBackgroundDominanceDiagonalMaterialKey(), VisualAssetScope.UiTheme)!;
        var azureWins = new Material(background);
        azureWins.SetFloat("_Dominance", 1f);
        var crimsonWins = new Material(background);
        crimsonWins.SetFloat("_Dominance", 0f);
        var a = Probe(azureWins, null, 0u);
        var c = Probe(crimsonWins, null, 0u);
        Assert.True(a.B > c.B && c.R > a.R, $"azure {a} crimson {c}");

        // The game-over takeover covers from the winner's end: the bottom when the local player won (direction 0).
        var takeover = VisualAssetService.GetMaterial("ui/default/game-over/takeover/material", VisualAssetScope.UiTheme)!;
        foreach (var direction in new[] { 0f, 1f })
        {
            var m = new Material(takeover);
            m.SetFloat("_Dominance", 1f);
            // At 0.45 the cover is partial, so the two ends can differ; strips close to the bottom
            // and top are compared, and the brighter one must swap when the direction goes from 0
            // to 1.
            m.SetFloat("_TakeoverProgress", 0.45f);
            m.SetFloat("_TakeoverDirection", direction);
            var low = Probe(m, null, 0u, v0: 0.02f, v1: 0.2f);
            var high = Probe(m, null, 0u, v0: 0.8f, v1: 0.98f);
            Assert.True(direction == 0f ? low.Luma > high.Luma + 0.05f : high.Luma > low.Luma + 0.05f, $"direction {direction}: low {low} high {high}");
        }

        var arc = VisualAssetService.GetMaterial("battle/default/arcs/material", VisualAssetScope.BattleBall)!;
        // The colour comes from the renderer's tint while the user value stays 0. Blue is above 1
        // but the picture is read as bytes, so the check is on the ratio of blue to red.
        var blueArc = Probe(arc, null, 0u, tint: new Color(0.2f, 0.5f, 2f));
        Assert.True(blueArc.B > blueArc.R * 2f, $"arc {blueArc}");
    }
}
