/*
 * Assembles the ability HUD in code, with icons drawn pixel by pixel instead of loaded. Build
 * creates the root object and its controller, has Indicator make one gauge per player slot, and
 * passes the services on last, once icons and gauges are in place. GeneratedIcons describes each
 * glyph as a test on a point, which Icon samples over a small texture. Every Build call makes a
 * new set of icon textures.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Screens;

/// <summary>Builds the ability HUD in the game panel: the bottom gauge at the lower right, the top one at the upper left.</summary>
public static class AbilityHudBuilder
{
    public static WardenAbilityHudController Build(Scene scene, Transform gamePanel, NetworkSnapshotService? snapshots,
        NetworkSessionController? session, LocalInputRouter? router)
    {
        var hud = DefaultControls.CreateObject(scene, "Ability HUD", gamePanel);
        hud.Rect().Stretch();
        var controller = hud.AddComponent<WardenAbilityHudController>();
        controller.iconLibrary = GeneratedIcons();
        // Each offset points inward from its corner: the lower right gauge moves left and up, the
        // upper left one right and down.
        controller.indicators =
        [
            Indicator(scene, hud.Transform, "Bottom Ability", PlayerSlot.Bottom, new Vector2(1f, 0f), new Vector2(-130f, 130f)),
            Indicator(scene, hud.Transform, "Top Ability", PlayerSlot.Top, new Vector2(0f, 1f), new Vector2(130f, -130f)),
        ];
        controller.SetDependencies(snapshots, session, router);
        return controller;
    }

    private static WardenAbilityIndicatorView Indicator(Scene scene, Transform parent, string name, PlayerSlot slot, Vector2 anchor, Vector2 position)
    {
        var root = DefaultControls.CreateObject(scene, name, parent);
        var rect = root.Rect();
        // Equal minimum and maximum anchors pin the gauge to one point, so it keeps its fixed size
        // when the panel is resized.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = new Vector2(190f, 190f);
        rect.AnchoredPosition = position;
        var fill = DefaultControls.CreateImage(scene, "Fill", root.Transform, Color.White, Vector2.Zero);
        fill.RectTransform.Stretch();
        var frame = DefaultControls.CreateImage(scene, "Frame", root.Transform, Color.White, Vector2.Zero);
        frame.RectTransform.Stretch();
        // Frame and icon lie over the fill, which carries the button, so they must not catch the
        // pointer themselves.
        frame.RaycastTarget = false;
        var icon = DefaultControls.CreateImage(scene, "Icon", root.Transform, Color.White, new Vector2(96f, 96f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var button = fill.GameObject.AddComponent<Button>();
        button.TargetGraphic = fill;
        // Disabled has the same tint as Normal, so the button does not dim a gauge that cannot be
        // activated.
        button.Colors = new ColorBlock
        {
            Normal = Color.White,
            Highlighted = new Color(1.1f, 1.1f, 1.1f, 1f),
            Pressed = new Color(0.8f, 0.8f, 0.8f, 1f),
            Selected = Color.White,
            Disabled = Color.White,
        };

        var view = root.AddComponent<WardenAbilityIndicatorView>();
        view.playerSlot = slot;
        view.fillImage = fill;
        view.frameImage = frame;
        view.iconImage = icon;
        view.activationButton = button;
        return view;
    }

    /// <summary>
    /// Points run from 0 to 1 on both axes. The Equaliser bars, centred on 0.36 and 0.64 with
    /// half-height 0.07, fill rows 14 to 20 and 27 to 33. In Capture, &amp;&amp; binds before ||,
    /// so only the ring is cut to its lower half and the dot above it stays.
    /// </summary>
    private static WardenAbilityIconLibrary GeneratedIcons() => new()
    {
        icons =
        [
            new AbilityIconEntry(WardenAbilityKind.Equaliser, Icon("Equaliser", (x, y) => MathF.Abs(y - 0.36f) < 0.07f || MathF.Abs(y - 0.64f) < 0.07f)),
            new AbilityIconEntry(WardenAbilityKind.Missile, Icon("Missile", (x, y) => (MathF.Abs(x - 0.5f) < 0.09f && y > 0.3f) || (y > 0.12f && y < 0.42f && MathF.Abs(x - 0.5f) < (y - 0.12f) * 0.9f))),
            new AbilityIconEntry(WardenAbilityKind.Barrage, Icon("Barrage", (x, y) => Dot(x, y, 0.25f, 0.5f) || Dot(x, y, 0.5f, 0.3f) || Dot(x, y, 0.75f, 0.5f) || Dot(x, y, 0.5f, 0.7f))),
            new AbilityIconEntry(WardenAbilityKind.Capture, Icon("Capture", (x, y) => Ring(x, y, 0.5f, 0.42f, 0.3f, 0.08f) && y > 0.42f || Dot(x, y, 0.5f, 0.32f))),
            new AbilityIconEntry(WardenAbilityKind.Disrupt, Icon("Disrupt", (x, y) => Ring(x, y, 0.5f, 0.5f, 0.32f, 0.06f) || Ring(x, y, 0.5f, 0.5f, 0.16f, 0.06f))),
        ],
    };

    /// <summary>
    /// Compares squared distance, so the radius is the square root of 0.012, about 0.11 of the
    /// picture or 5 pixels.
    /// </summary>
    private static bool Dot(float x, float y, float cx, float cy) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < 0.012f;

    /// <summary>
    /// The width counts on each side of the radius: 0.3 with 0.08 covers distances from 0.22 to
    /// 0.38.
    /// </summary>
    private static bool Ring(float x, float y, float cx, float cy, float radius, float width) =>
        MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius) < width;

    // A white glyph on a clear 48 x 48 texture; y runs from the top of the picture.
    private static Sprite Icon(string name, Func<float, float, bool> inside)
    {
        const int size = 48;
        var texture = new Texture2D(size, size, name + " Icon");
        for (var row = 0; row < size; row++)
        {
            for (var x = 0; x < size; x++)
            {
                // Adding 0.5 samples the pixel's centre, so coordinates run from about 0.01 to
                // 0.99 and glyphs stay symmetrical.
                var on = inside((x + 0.5f) / size, (row + 0.5f) / size);
                texture.SetPixel(x, row, on ? Color.White : Color.Clear);
            }
        }

        texture.Apply();
        return Sprite.Create(texture, name: name + " Icon");
    }
}
