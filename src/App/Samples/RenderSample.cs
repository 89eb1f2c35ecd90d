/*
 * Builds one scene that exercises the renderer's main features side by side. Build first applies
 * the render scale, registers the generated textures and initialises the asset loader, because the
 * sprites it loads next come from those registrations. It then adds the camera, the tile rows,
 * paddles, orbs, line, trail and sparks, mostly through the Sprite helper, and ends with the
 * captions from AddLabels. After that the only code here that runs per frame is Orbit, which moves
 * the trailing orb.
 */
using System.Numerics;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// Sprites (simple, sliced, flipped, HDR-tinted, sorted), a custom-shader material fed by per-renderer user values,
/// a lightning line, an orbiting orb with a trail and a spark emitter.
/// </summary>
public sealed class RenderSample : ISampleScene
{
    public string Name => "render";

    public Scene Build()
    {
        ApplyRenderScaleArgument();
        RegisterGeneratedArt();
        // Blocks until the loader is ready, since Build is synchronous and loads assets straight
        // away.
        AssetLoader.InitializeAsync().WaitForCompletion();
        var scene = new Scene("Render sample");

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5.4f;
        camera.BackgroundColor = new Color(0.025f, 0.02f, 0.04f);

        var panel = AssetLoader.Load<Sprite>("samples/panel", out _)!;
        var orb = AssetLoader.Load<Sprite>("samples/orb", out _)!;
        // Unlike the two sprites, the material may be null: the tiles are then given no material
        // and the lite row is left out.
        var tileMaterial = AssetLoader.Load<Material>("materials/samples/court-tile", out _);

        // Court frame: one sliced panel stretched over the play area.
        var frame = Sprite(scene, "Frame", panel, new Vector2(0, 0), new Color(0.3f, 0.35f, 0.5f));
        frame.DrawMode = SpriteDrawMode.Sliced;
        frame.Size = new Vector2(5.2f, 10.4f);
        frame.SortingLayerName = "Background";

        // Rows of tiles with the custom shader; the user value carries faction and charge.
        for (var row = 0; row < 6; row++)
        {
            for (var col = 0; col < 5; col++)
            {
                // Columns sit one unit apart from x -2 to 2; rows step down by 0.36, from y 2.1
                // for row 0 to 0.3 for row 5.
                var tile = Sprite(scene, $"Tile {row},{col}", panel, new Vector2(col - 2f, (2.5f - row) * 0.36f + 1.2f), Color.White);
                tile.DrawMode = SpriteDrawMode.Sliced;
                tile.Size = new Vector2(0.94f, 0.3f);
                tile.SharedMaterial = tileMaterial;
                // Two rows for each faction value: rows 0 and 1 get 2, rows 2 and 3 get 0, rows 4
                // and 5 get 1.
                var faction = row < 2 ? 2u : row < 4 ? 0u : 1u;
                // Charge rises from left to right in five equal steps, 51 in the first column and
                // 255 in the last, which fills one byte.
                var charge = (uint)Math.Clamp((col + 1) * 51, 0, 255);
                // Faction takes the lowest two bits and charge starts at bit 2. Row 0, column 0
                // gives 2 | (51 << 2) = 206. A faction above 3 would spill into the charge.
                tile.UserValue = faction | (charge << 2);
            }
        }

        // A lite copy of the same material for one extra row: the keyword picks the other shader variant.
        if (tileMaterial != null)
        {
            var lite = new Material(tileMaterial, "court-tile (lite)");
            // Set on the copy, so the rows above, which share tileMaterial, keep their variant.
            lite.EnableKeyword("_VASK_LITE");
            for (var col = 0; col < 5; col++)
            {
                var tile = Sprite(scene, $"Lite tile {col}", panel, new Vector2(col - 2f, -1.2f), Color.White);
                tile.DrawMode = SpriteDrawMode.Sliced;
                tile.Size = new Vector2(0.94f, 0.3f);
                tile.SharedMaterial = lite;
                // Same packing with faction 1 and charge from 0 to 240: column 1 gives 1 | (60 <<
                // 2) = 241.
                tile.UserValue = 1u | ((uint)(col * 60) << 2);
            }
        }

        // Paddles: a runtime 4x4 white 9-slice beam between two caps.
        var beamSprite = Engine.Rendering.Sprite.Create(Texture2D.CreateSolid(4, 4, Color.White, "Runtime Beam Texture"), border: new Vector4(1, 1, 1, 1));
        // Channels above 1, such as 2.2, are HDR values brighter than plain white.
        foreach (var (y, color) in new[] { (-4.6f, new Color(0.2f, 0.9f, 2.2f)), (4.6f, new Color(2.4f, 0.4f, 0.3f)) })
        {
            var beam = Sprite(scene, "Beam", beamSprite, new Vector2(0, y), color);
            beam.DrawMode = SpriteDrawMode.Sliced;
            beam.Size = new Vector2(1.2f, 0.15f);
            beam.SortingLayerName = "Gameplay";
            foreach (var x in new[] { -0.7f, 0.7f })
            {
                var cap = Sprite(scene, "Cap", orb, new Vector2(x, y), Color.White);
                // Dividing by the sprite's own size makes the cap 0.2 units wide whatever the
                // texture's resolution; an orb 1 unit wide gets a scale of 0.2.
                cap.Transform.LocalScale = new Vector3(0.2f / orb.Size.X, 0.2f / orb.Size.Y, 1);
                cap.SortingLayerName = "Gameplay";
                // Draws the cap over the beam's end, which has the default order in the same
                // layer.
                cap.SortingOrder = 1;
            }
        }

        // Overlapping orbs: order decides which is on top; one is flipped.
        var back = Sprite(scene, "Back orb", orb, new Vector2(-1.6f, -2.6f), new Color(1f, 0.25f, 0.15f));
        back.SortingOrder = 1;
        var front = Sprite(scene, "Front orb", orb, new Vector2(-1.2f, -2.8f), new Color(0.1f, 0.45f, 1f));
        front.SortingOrder = 2;
        front.FlipX = true;

        // Lightning line in local space.
        var lineObject = scene.CreateObject("Arc");
        // The points below are offsets from this position, so moving the object moves the whole
        // line.
        lineObject.Transform.LocalPosition = new Vector3(0.8f, -2.7f, 0);
        var line = lineObject.AddComponent<LineRenderer>();
        line.SetPositions(new[]
        {
            new Vector3(0, 0.6f, 0), new Vector3(0.3f, 0.25f, 0), new Vector3(0.05f, 0.05f, 0),
            new Vector3(0.45f, -0.3f, 0), new Vector3(0.2f, -0.45f, 0), new Vector3(0.6f, -0.8f, 0),
        });
        line.StartWidth = 0.09f;
        line.EndWidth = 0.03f;
        // The width and colour taper along the line, from a bright, wide start to a thin end at a
        // fifth of the opacity.
        line.StartColor = new Color(1.6f, 1.4f, 2.2f);
        line.EndColor = new Color(0.72f, 0.2f, 0.95f, 0.2f);
        line.SortingLayerName = "Effects";

        // An orb circling with a trail and sparks.
        var mover = scene.CreateObject("Orb");
        var moverSprite = mover.AddComponent<SpriteRenderer>();
        moverSprite.Sprite = orb;
        moverSprite.Color = new Color(0.72f, 0.2f, 0.95f);
        // Sized like the paddle caps, to 0.25 units. Children inherit this scale, which matters
        // for the label attached below.
        mover.Transform.LocalScale = new Vector3(0.25f / orb.Size.X, 0.25f / orb.Size.Y, 1);
        moverSprite.SortingLayerName = "Gameplay";
        moverSprite.SortingOrder = 5;
        var trail = mover.AddComponent<TrailRenderer>();
        trail.Time = 0.6f;
        trail.StartWidth = 0.22f;
        trail.EndWidth = 0.02f;
        trail.MinVertexDistance = 0.03f;
        trail.SortingLayerName = "Gameplay";
        // One below the orb's order of 5, so the trail passes behind the orb.
        trail.SortingOrder = 4;
        // Colour and alpha have separate keys: the colour reaches purple at 0.4 and blue at the
        // end, while alpha falls from 1 through 0.6 at the middle to 0.
        trail.ColorGradient.SetKeys(
            new[] { new GradientColorKey(new Color(1.4f, 1.2f, 2f), 0f), new GradientColorKey(new Color(0.72f, 0.2f, 0.95f), 0.4f), new GradientColorKey(new Color(0.1f, 0.45f, 1f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.6f, 0.5f), new GradientAlphaKey(0f, 1f) });
        mover.AddComponent<Orbit>();
        WorldLabel(scene, mover.Transform, "300", 0.5f);

        var sparksObject = scene.CreateObject("Sparks");
        sparksObject.Transform.LocalPosition = new Vector3(1.6f, 3.6f, 0);
        var sparks = sparksObject.AddComponent<ParticleSystem>();
        sparks.Sprite = orb;
        // With a lifetime of 0.8 s, 40 sparks a second settle at about 32 alive at a time.
        sparks.RateOverTime = 40f;
        sparks.StartLifetime = 0.8f;
        sparks.StartSpeed = 1.2f;
        sparks.StartSize = 0.12f;
        sparks.EndSize = 0.02f;
        sparks.StartColor = new Color(2f, 1.5f, 0.4f);
        // Alpha 0 at the end lets a spark fade out as it shrinks instead of vanishing at once.
        sparks.EndColor = new Color(1f, 0.25f, 0.15f, 0f);
        sparks.Gravity = new Vector2(0, -1.5f);
        sparks.SortingLayerName = "Effects";

        AddLabels(scene);
        return scene;
    }

    /// <summary>Screen-space captions over the world (a 1080x1920 reference canvas).</summary>
    private static void AddLabels(Scene scene)
    {
        var canvas = DefaultControls.CreateCanvas(scene, "Captions");
        var captions = new (string Text, float Y, float Size, bool Bold)[]
        {
            ("Render sample", 1650f, 64f, true),
            ("user values: faction + charge", 1410f, 34f, false),
            ("lite keyword variant", 670f, 34f, false),
            ("sorted, flipped orbs \u2022 line", 250f, 34f, false),
        };
        foreach (var (text, y, size, bold) in captions)
        {
            var label = DefaultControls.CreateText(scene, text, canvas.Transform, text, size);
            label.Bold = bold;
            // Both anchors sit at the bottom centre, so the Y values in the table count upwards
            // from the canvas's lower edge.
            label.RectTransform.AnchorMin = new Vector2(0.5f, 0f);
            label.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
            // The box height follows the font size to leave room for the line: size 64 gets 102.4.
            label.RectTransform.SizeDelta = new Vector2(1000f, size * 1.6f);
            label.RectTransform.AnchoredPosition = new Vector2(0f, y);
        }
    }

    /// <summary>"--render-scale 0.5" draws the scene at half the window size.</summary>
    private static void ApplyRenderScaleArgument()
    {
        var args = Application.CommandLineArgs;
        for (var i = 0; i + 1 < args.Count; i++)
        {
            // Parsed with the invariant culture, so "0.5" means the same on a system that writes a
            // decimal comma. Text that does not parse leaves the render scale untouched, and a
            // repeated argument lets the last valid one win.
            if (args[i] == "--render-scale" && float.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var scale))
            {
                RenderSettings.RenderScale = scale;
            }
        }
    }

    /// <summary>A world-space canvas that rides on <paramref name="parent"/> (sizes in the parent's local units).</summary>
    private static void WorldLabel(Scene scene, Transform parent, string text, float fontSize)
    {
        var canvasObject = DefaultControls.CreateObject(scene, "Label Canvas", parent);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 1;
        // Measured in the parent's units: under the orb's shrunken scale the 2 by 1 canvas comes
        // out far smaller in the world, and the font size shrinks with it.
        canvasObject.Rect().SizeDelta = new Vector2(2f, 1f);
        var label = DefaultControls.CreateText(scene, "Label", canvasObject.Transform, text, fontSize);
        label.Bold = true;
        label.RectTransform.Stretch();
    }

    /// <summary>
    /// Creates an object with a sprite renderer and returns the renderer, so callers can set draw
    /// mode, size and sorting themselves. The method shares its name with the Sprite type, which is
    /// why calls to the type's Create are written with its namespace.
    /// </summary>
    private static SpriteRenderer Sprite(Scene scene, string name, Sprite sprite, Vector2 at, Color color)
    {
        var go = scene.CreateObject(name);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        return r;
    }

    /// <summary>
    /// Registers factories under asset keys rather than finished textures. Must run before Build
    /// loads "samples/panel" and "samples/orb".
    /// </summary>
    private static void RegisterGeneratedArt()
    {
        AssetLoader.Register("samples/orb", () => Engine.Rendering.Sprite.Create(TextureGenerators.Orb(64), pixelsPerUnit: 64f, name: "orb"));
        // The border of 6 matches the 6 passed to the generator; sliced drawing keeps these edges
        // unstretched while the middle fills the requested size.
        AssetLoader.Register("samples/panel", () => Engine.Rendering.Sprite.Create(TextureGenerators.Panel(32, 6), pixelsPerUnit: 100f, border: new Vector4(6, 6, 6, 6), name: "panel"));
        AssetLoader.Register("samples/noise", () => TextureGenerators.Noise(64, 8, 7, octaves: 1));
    }

    /// <summary>Moves its object round a circle on scaled time.</summary>
    private sealed class Orbit : Component
    {
        protected override void Update()
        {
            var t = Time.TimeSinceStart * 2.2f;
            // The vertical angle runs 1.3 times as fast as the horizontal one, so the path weaves
            // inside a box rather than closing after one turn. X stays between -1.0 and 2.2, and Y
            // between 0.2 and 2.4, since the two offsets add up to 1.3.
            Transform.LocalPosition = new Vector3(MathF.Cos(t) * 1.6f + 0.6f, MathF.Sin(t * 1.3f) * 1.1f - 3.2f + 4.5f, 0);
        }
    }
}
