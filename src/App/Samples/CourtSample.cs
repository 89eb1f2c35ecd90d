/*
 * Builds a still scene that shows the court, the panel presets and the rank badges together. Build
 * registers the default art and applies the graphics preset before anything is created, then adds
 * the camera, the court from CourtPreview and the canvas from AddInterface. AddInterface looks its
 * assets up by key, so it depends on that earlier registration.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// A Standard court dressed with the default skins: bricks of every faction and tier at several damage, conversion
/// and hit values, both Wardens, a ball with its trail, field, walls, fallout lines, arcs, one glass panel per preset
/// and the rank badges. "--preset Low" (or any preset name) applies that graphics preset first.
/// </summary>
public sealed class CourtSample : ISampleScene
{
    public string Name => "court";

    private static readonly string[] PanelPresets = { "generic", "pause", "settings", "warning", "hud-strip", "popup" };

    public Scene Build()
    {
        DefaultVisualArt.Register();
        ApplyPresetArgument();
        var scene = new Scene("Court sample");
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5.55f;
        camera.BackgroundColor = new Color(0.01f, 0.01f, 0.02f);

        CourtPreview.Build(scene);
        AddInterface(scene);
        return scene;
    }

    private static void ApplyPresetArgument()
    {
        // Quality stays in force when the argument is missing or its value does not parse.
        var preset = MobileGraphicsPreset.Quality;
        var args = Application.CommandLineArgs;
        // Stopping one short of the end keeps args[i + 1] in range, so a trailing "--preset"
        // without a value is ignored. If the argument is repeated, the last value that parses
        // wins.
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--preset" && Enum.TryParse<MobileGraphicsPreset>(args[i + 1], true, out var p))
            {
                preset = p;
            }
        }

        MobileGraphicsQualityController.ApplyPreset(preset, notify: false);
        BattleViewQualityController.Initialize();
    }

    private static void AddInterface(Scene scene)
    {
        var canvas = DefaultControls.CreateCanvas(scene, "Panels");
        var mapSet = VisualAssetService.GetAsset<UIPanelMapSet>("ui/default/panel/map-set", VisualAssetScope.UiTheme);
        for (var i = 0; i < PanelPresets.Length; i++)
        {
            var preset = VisualAssetService.GetAsset<UIPanelMaterialPreset>("ui/default/panel/presets/" + PanelPresets[i], VisualAssetScope.UiTheme);
            var image = DefaultControls.CreateImage(scene, "Panel " + PanelPresets[i], canvas.Transform, Color.White, new Vector2(330f, 150f));
            var rect = image.RectTransform;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
            // Three panels to a row, measured from the bottom centre of the canvas: index 0 lands
            // at (-350, 590) and index 5 at (350, 430).
            rect.AnchoredPosition = new Vector2((i % 3 - 1) * 350f, 590f - (i / 3) * 160f);
            var handler = image.GameObject.AddComponent<UIPanelMaterialHandler>();
            handler.mapSet = mapSet;
            handler.preset = preset;
            handler.Apply();
            // The label falls back to the key's last part when the preset was not found or has no
            // name.
            var label = DefaultControls.CreateText(scene, "Label", image.Transform, preset?.Name ?? PanelPresets[i], 34f);
            label.RectTransform.Stretch();
        }

        var ranks = VisualAssetService.GetAsset<RankVisualLibrary>("rank/default/visual-library", VisualAssetScope.RankVisuals);
        var ids = new[] { "bronze_3", "silver_iv", "gold_1", "rank_crown" };
        for (var i = 0; i < ids.Length; i++)
        {
            // A badge is skipped when the library is missing or does not know the id; the others
            // keep their places, because the position comes from i.
            if (ranks == null || !ranks.TryGetSprites(ids[i], out var league, out var tier))
            {
                continue;
            }

            var badge = DefaultControls.CreateImage(scene, "Badge " + ids[i], canvas.Transform, Color.White, new Vector2(120f, 120f));
            badge.Sprite = league;
            badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
            // Subtracting 1.5 centres four badges: x is -345, -115, 115 and 345.
            badge.RectTransform.AnchoredPosition = new Vector2((i - 1.5f) * 230f, 1440f);
            if (tier != null)
            {
                // Parented to the badge, so the offset below is relative to it and the pips follow
                // if the badge moves.
                var pips = DefaultControls.CreateImage(scene, "Tier", badge.Transform, Color.White, new Vector2(105f, 35f));
                pips.Sprite = tier;
                pips.RectTransform.AnchoredPosition = new Vector2(0f, -85f);
            }
        }
    }

}
