/*
 * Builds a shop-like screen once in Setup and then times a layout pass, the collection of its
 * graphics and one raycast on it. The widgets hang from one canvas and stay unchanged between
 * invocations, so the benchmark measures repeated work on a settled screen.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Bench;

/// <summary>
/// CPU cost of one frame of a busy screen's UI without the GPU: a shop-like panel with a header, tabs, a
/// scroll view of 60 tiles (image, name, price) and a status line. Layout, the draw list and one pointer ray.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private Scene scene = null!;
    private UiSystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        ui = UiSystem.For(scene);
        // In the same units as the ray below; 540 by 960 is a portrait screen, so x = 270 is its
        // horizontal middle.
        ui.ScreenSize = new Vector2(540f, 960f);
        var canvas = DefaultControls.CreateCanvas(scene);
        var panel = DefaultControls.CreateImage(scene, "Panel", canvas.Transform, UiTheme.Default.Panel, Vector2.Zero, 20f);
        panel.RectTransform.Stretch();
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(32, 32, 32, 32);
        column.Spacing = 16f;
        // With forced expansion off, the rows keep their preferred heights and the scroll view,
        // the one row given a flexible height, takes what is left.
        column.ChildForceExpandHeight = false;
        var title = DefaultControls.CreateText(scene, "Title", panel.Transform, "Shop", 64f);
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90f;
        var tabs = DefaultControls.CreateObject(scene, "Tabs", panel.Transform);
        tabs.AddComponent<LayoutElement>().PreferredHeight = 90f;
        tabs.AddComponent<HorizontalLayoutGroup>().Spacing = 8f;
        foreach (var tab in new[] { "Wardens", "Skins", "Trails", "Borders" })
        {
            DefaultControls.CreateButton(scene, tab, tabs.Transform, tab, Vector2.Zero);
        }

        var scroll = DefaultControls.CreateScrollView(scene, "Grid", panel.Transform, Vector2.Zero);
        scroll.GameObject.AddComponent<LayoutElement>().FlexibleHeight = 1f;
        var grid = scroll.Content!.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(300f, 340f);
        grid.Spacing = new Vector2(16f, 16f);
        for (var i = 0; i < 60; i++)
        {
            var tile = DefaultControls.CreateButton(scene, $"Shop Item {i}", scroll.Content.Transform, $"Item {i}", Vector2.Zero);
            var price = DefaultControls.CreateText(scene, "Cost", tile.Transform, $"{i * 125:N0}", 30f);
            // Both anchors sit on one point, the middle of the tile's bottom edge. The rectangle
            // therefore does not stretch with the tile, and SizeDelta below is its actual size,
            // 280 by 50.
            price.RectTransform.AnchorMin = price.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
            price.RectTransform.SizeDelta = new Vector2(280f, 50f);
            // The picture is left out of raycasts so that it does not take the pointer from the
            // tile button beneath it.
            DefaultControls.CreateImage(scene, "Preview Image", tile.Transform, Color.White, new Vector2(160f, 160f)).RaycastTarget = false;
        }

        DefaultControls.CreateText(scene, "Status", panel.Transform, "Ready to purchase.", 30f)
            .GameObject.AddComponent<LayoutElement>().PreferredHeight = 50f;
        // Runs one frame so that first-frame work in the scene is done before measuring begins.
        scene.Step(1f / 60f);
    }

    [Benchmark]
    public int LayoutDrawListAndRay()
    {
        // Layout goes first because the draw list and the ray depend on where it places the
        // rectangles.
        ui.UpdateLayout();
        var items = ui.CollectGraphics();
        var hit = ui.Raycast(new Vector2(270f, 600f));
        // Combines the list and the hit into the return value, so neither result goes unused.
        return items.Count + (hit != null ? 1 : 0);
    }
}
