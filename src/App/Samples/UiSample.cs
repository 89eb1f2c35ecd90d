/*
 * Builds a static test scene for the UI controls: a canvas, one panel and a vertical column whose
 * children are created from top to bottom. Listeners join the controls: most write what happened
 * to a shared status line, while the music slider drives a label, a progress bar and a shader
 * gauge together. Start values are set without notification, so each dependent control gets its
 * matching value by hand. Sprites and the gauge shader come from code in the same class. After
 * Build returns, a small component waits for the running scene to give the join-code field focus.
 */
using System.Globalization;
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// One panel with every control of the UI toolkit: title, buttons (one disabled), a toggle, a slider, a
/// drop-down, a focused text field, a progress bar, a sliced sprite frame and a scroll view of tiles.
/// </summary>
public sealed class UiSample : ISampleScene
{
    public string Name => "ui";

    public Scene Build()
    {
        var scene = new Scene("UI sample");
        var theme = UiTheme.Default;
        var canvas = DefaultControls.CreateCanvas(scene);
        var root = canvas.Transform;

        var backdrop = DefaultControls.CreateImage(scene, "Backdrop", root, new Color(0.03f, 0.04f, 0.08f), Vector2.Zero);
        backdrop.RectTransform.Stretch();

        // The offsets inset the stretched panel by 48 units at the sides and 60 at top and bottom;
        // the upper corner needs negative values to move inwards.
        var panel = DefaultControls.CreateImage(scene, "Panel", root, theme.Panel, Vector2.Zero, 28f);
        panel.RectTransform.Stretch();
        panel.RectTransform.OffsetMin = new Vector2(48f, 60f);
        panel.RectTransform.OffsetMax = new Vector2(-48f, -60f);
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(48, 48, 48, 48);
        column.Spacing = 28f;
        // Without forced expansion, spare height goes to children with a flexible height. Row sets
        // that to 0, so the tile scroll view, with 1, takes what is left.
        column.ChildForceExpandHeight = false;

        // A sliced frame drawn from a generated sprite, behind the panel's content.
        var frame = DefaultControls.CreateImage(scene, "Frame", panel.Transform, new Color(0.45f, 0.75f, 1f, 0.9f), Vector2.Zero);
        frame.Sprite = FrameSprite();
        frame.Type = ImageType.Sliced;
        frame.FillCenter = false;
        // The frame is decoration across the whole panel, so it stays out of pointer hit tests.
        frame.RaycastTarget = false;
        frame.RectTransform.Stretch();
        // Keeps the column from treating the frame as another row, which would replace its
        // stretched rectangle with a slot in the stack.
        frame.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;

        var title = DefaultControls.CreateText(scene, "Title", panel.Transform, "Vask Krevlin \u2014 UI kit", 72f, TextAnchor.MiddleCenter, theme);
        title.Bold = true;
        Row(title.GameObject, 100f);

        var subtitle = DefaultControls.CreateText(scene, "Subtitle", panel.Transform,
            "Buttons \u2022 toggle \u2022 slider \u2022 drop-down \u2022 text field \u2022 scroll view. Long lines wrap at word boundaries inside their box.",
            32f, TextAnchor.MiddleCenter, theme);
        subtitle.Color = theme.MutedText;
        Row(subtitle.GameObject, 90f);

        // Created before the controls because their listeners capture it. Its row height and its
        // place at the bottom are set at the end of Build.
        var status = DefaultControls.CreateText(scene, "Status", panel.Transform, "Ready.", 32f, TextAnchor.MiddleLeft, theme);

        var buttons = DefaultControls.CreateObject(scene, "Buttons", panel.Transform);
        Row(buttons, 110f);
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24f;
        // Each pass has its own label variable, so each listener reports its own button. The
        // locked button gets a listener as well; Interactable is what sets it apart.
        foreach (var (label, enabled) in new[] { ("Play", true), ("Settings", true), ("Locked", false) })
        {
            var button = DefaultControls.CreateButton(scene, label, buttons.Transform, label, new Vector2(200f, 110f), theme);
            button.Interactable = enabled;
            button.OnClick.AddListener(() => status.Text = $"Clicked {label}.");
        }

        var toggle = DefaultControls.CreateToggle(scene, "Damage Numbers", panel.Transform, "Damage numbers", new Vector2(0f, 80f), theme);
        Row(toggle.GameObject, 80f);
        toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.AddListener(on => status.Text = on ? "Damage numbers on." : "Damage numbers off.");

        var volume = DefaultControls.CreateText(scene, "Music Label", panel.Transform, "Music 0.80", 34f, TextAnchor.MiddleLeft, theme);
        Row(volume.GameObject, 50f);
        var slider = DefaultControls.CreateSlider(scene, "Music", panel.Transform, new Vector2(0f, 64f), theme);
        Row(slider.GameObject, 64f);
        // The start value 0.8 is repeated in the label text, the bar's FillAmount and the gauge's
        // _FillAmount, because no listener runs for it. Change all four together or the controls
        // disagree until the slider is first moved.
        slider.SetValueWithoutNotify(0.8f);

        var bar = DefaultControls.CreateImage(scene, "Progress", panel.Transform, theme.Track, Vector2.Zero, 12f);
        Row(bar.GameObject, 24f);
        var fill = DefaultControls.CreateImage(scene, "Fill", bar.Transform, new Color(0.35f, 0.85f, 0.55f), Vector2.Zero, 12f);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.8f;
        slider.OnValueChanged.AddListener(v =>
        {
            // The invariant culture keeps a point as the decimal mark on every machine: 0.5 gives
            // "Music 0.50", in the form of the start text.
            volume.Text = string.Create(CultureInfo.InvariantCulture, $"Music {v:0.00}");
            fill.FillAmount = v;
        });

        // A gauge drawn by its own shader (liquid level and colour are material uniforms) beside an icon sprite.
        var gauges = DefaultControls.CreateObject(scene, "Gauges", panel.Transform);
        Row(gauges, 140f);
        var gaugeRow = gauges.AddComponent<HorizontalLayoutGroup>();
        gaugeRow.Spacing = 24f;
        // With no width control or expansion the children keep their own widths: 140 for the
        // gauge, 140 for the icon and 480 for the label, 808 with the two gaps of 24.
        gaugeRow.ChildForceExpandWidth = false;
        gaugeRow.ChildControlWidth = false;
        gaugeRow.ChildAlignment = TextAnchor.MiddleLeft;
        var gauge = DefaultControls.CreateImage(scene, "Gauge", gauges.Transform, Color.White, new Vector2(140f, 140f));
        var gaugeMaterial = new Material(new Shader("UI Sample/Liquid Gauge", GaugeShader), "Gauge");
        gaugeMaterial.SetFloat("_FillAmount", 0.8f);
        gaugeMaterial.SetColor("_LiquidColor", new Color(0.35f, 0.85f, 1f));
        gauge.Material = gaugeMaterial;
        slider.OnValueChanged.AddListener(v =>
        {
            gaugeMaterial.SetFloat("_FillAmount", v);
            // The uniform changes inside a material the image already holds, so no property of the
            // image is assigned; the image has to be told that its material changed.
            gauge.SetMaterialDirty();
        });
        var icon = DefaultControls.CreateImage(scene, "Icon", gauges.Transform, Color.White, new Vector2(140f, 140f));
        icon.Sprite = ArrowSprite();
        icon.PreserveAspect = true;
        var gaugeLabel = DefaultControls.CreateText(scene, "Gauge Label", gauges.Transform, "Custom shader gauge and a sprite icon (arrow points up)", 30f, TextAnchor.MiddleLeft, theme);
        gaugeLabel.RectTransform.SizeDelta = new Vector2(480f, 140f);

        var dropdown = DefaultControls.CreateDropdown(scene, "Graphics", panel.Transform, new Vector2(0f, 96f),
            ["Low", "Performance", "Balanced", "Quality", "Native"], theme);
        Row(dropdown.GameObject, 96f);
        // Index 2 is "Balanced", counted from zero in the list above; reordering the options
        // changes what this selects.
        dropdown.SetValueWithoutNotify(2);
        dropdown.OnValueChanged.AddListener(i => status.Text = $"Graphics: {dropdown.Options[i].Text}.");

        var field = DefaultControls.CreateInputField(scene, "Join Code", panel.Transform, new Vector2(0f, 96f), "Enter code", theme);
        Row(field.GameObject, 96f);
        field.ContentType = ContentType.Alphanumeric;
        field.CharacterLimit = 16;
        field.SetTextWithoutNotify("VK42QZ");
        field.OnSubmitText.AddListener(t => status.Text = $"Joining {t}\u2026");

        var email = DefaultControls.CreateInputField(scene, "Email", panel.Transform, new Vector2(0f, 96f), "name@example.com", theme);
        Row(email.GameObject, 96f);
        email.ContentType = ContentType.EmailAddress;

        var scroll = DefaultControls.CreateScrollView(scene, "Tiles", panel.Transform, Vector2.Zero, theme);
        var scrollElement = scroll.GameObject.AddComponent<LayoutElement>();
        // The minimum keeps at least one 150-unit tile row in view when the other rows use up the
        // column; the flexible height claims the rest.
        scrollElement.MinHeight = 200f;
        scrollElement.FlexibleHeight = 1f;
        var grid = scroll.Content!.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(180f, 150f);
        grid.Spacing = new Vector2(16f, 16f);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Four columns need 4 * 180 + 3 * 16 + 2 * 8 = 784 units of width. The 22 tiles fill six
        // rows, the last with two tiles, 996 units high in all, so the view has something to
        // scroll whenever it is lower than that.
        grid.ConstraintCount = 4;
        for (var i = 0; i < 22; i++)
        {
            // Runs from 0 to 21/22, and 6.28 is close to a full turn, so the red and blue parts go
            // once round a cycle across the tiles. Tile 0 gets red 0.2 and blue 0.65.
            var hue = i / 22f;
            var tile = DefaultControls.CreateButton(scene, $"Tile {i}", scroll.Content.Transform, $"Item {i + 1}\n{(i + 1) * 250:N0}", Vector2.Zero, theme);
            ((Image)tile.TargetGraphic!).Color = new Color(0.2f + 0.25f * MathF.Sin(hue * 6.28f), 0.3f, 0.45f + 0.2f * MathF.Cos(hue * 6.28f));
            tile.GetComponentInChildren<TextLabel>()!.FontSize = 30f;
            // A copy per pass is needed: the loop has a single i, which is 22 by the time a tile
            // can be clicked, so a listener that captured i would give the same number for all
            // tiles.
            var n = i + 1;
            tile.OnClick.AddListener(() => status.Text = $"Picked item {n}.");
        }

        // Column order follows sibling order, so this moves the early-created status line below
        // the tiles.
        status.Transform.SetAsLastSibling();
        Row(status.GameObject, 50f);

        // Focus is left to a component's Start because the scene is still being assembled here and
        // is not yet running.
        scene.CreateObject("Focus").AddComponent<FocusOnStart>().Field = field;
        return scene;
    }

    /// <summary>
    /// Pins a column child to one height: minimum and preferred are equal and the flexible share is
    /// zero. An existing LayoutElement is reused, so calling it again on the same object changes
    /// the height and adds no second element.
    /// </summary>
    private static void Row(GameObject go, float height)
    {
        var element = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
        element.MinHeight = height;
        element.PreferredHeight = height;
        element.FlexibleHeight = 0f;
    }

    /// <summary>
    /// Works in a square from -1 to 1 with the centre at 0. A fill of 0.8 puts the liquid surface
    /// at 2 * 0.8 - 1 = 0.6, with a ripple of 0.04 either way, and 0.5 puts it at the middle. The
    /// uniform names must match the strings Build passes to SetFloat and SetColor.
    /// </summary>
    private const string GaugeShader = BuiltinShaders.SpriteVertexStage + "\n" + """
        #ifdef FRAGMENT
        in vec2 fragUv;
        in vec4 fragTint;
        uniform sampler2D _MainTex;
        uniform float _FillAmount;
        uniform vec4 _LiquidColor;
        void main()
        {
            vec2 p = fragUv * 2.0 - 1.0;
            float r = length(p);
            float ring = smoothstep(0.98, 0.93, r) * smoothstep(0.80, 0.86, r);
            float inside = smoothstep(0.82, 0.78, r);
            // Texture v grows downwards, so up is -p.y.
            float surface = 2.0 * _FillAmount - 1.0 + 0.04 * sin(p.x * 9.0 + _Time.y * 3.0);
            float liquid = inside * step(-p.y, surface);
            vec3 colour = mix(vec3(0.08, 0.1, 0.16), _LiquidColor.rgb, liquid);
            colour = mix(colour, vec3(0.8, 0.9, 1.0), ring);
            float alpha = max(ring, inside);
            finalColor = vec4(colour, alpha) * fragTint * texture(_MainTex, fragUv);
        }
        #endif
        """;

    /// <summary>An upward arrow on a dark square, drawn in code; it shows whether sprites draw the right way up.</summary>
    private static Sprite ArrowSprite()
    {
        const int size = 48;
        var texture = new Texture2D(size, size, "Arrow");
        for (var row = 0; row < size; row++)
        {
            for (var x = 0; x < size; x++)
            {
                // Row 0 is the top of the picture.
                var head = row < 22 && Math.Abs(x - size / 2 + 0.5f) < row;
                // The centre line lies between columns 23 and 24. The head is empty in row 0, two
                // pixels wide in row 1 and 42 wide in row 21; the shaft is 14 pixels wide, columns
                // 17 to 30, down to row 41.
                var shaft = row >= 22 && row < 42 && Math.Abs(x - size / 2 + 0.5f) < 7f;
                texture.SetPixel(x, row, head || shaft ? new Color(1f, 0.8f, 0.3f) : new Color(0.12f, 0.15f, 0.25f));
            }
        }

        texture.FilterMode = FilterMode.Point;
        texture.Apply();
        return Sprite.Create(texture, name: "Arrow");
    }

    /// <summary>A 64x64 rounded frame with 20-pixel slice borders, drawn in code.</summary>
    private static Sprite FrameSprite()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "Frame");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the rounded-rectangle outline, 4 px thick.
                var dx = Math.Max(0f, Math.Abs(x + 0.5f - size / 2f) - (size / 2f - 16f));
                // dx and dy are zero within 16 pixels of the centre and grow beyond that, so d
                // follows straight sides and turns into a circular distance at the corners.
                var dy = Math.Max(0f, Math.Abs(y + 0.5f - size / 2f) - (size / 2f - 16f));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Opacity peaks at d = 13 and reaches zero 2.5 pixels to either side. Half-way
                // down the right edge, x = 60 gives d = 12.5 and alpha 0.8, while x = 63 gives d =
                // 15.5 and alpha 0.
                var a = Math.Clamp(1f - Math.Abs(d - 13f) / 2.5f, 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        texture.Apply();
        // The corner curves lie in the outer 16 pixels, so borders of 20 hold them whole and
        // slicing stretches just the straight parts.
        return Sprite.Create(texture, border: new Vector4(20f, 20f, 20f, 20f), name: "Frame");
    }
}

/// <summary>Gives the join-code field keyboard focus once the scene runs.</summary>
internal sealed class FocusOnStart : Component
{
    /// <summary>
    /// Set this before the scene runs, since it is read once, in Start; when null, nothing gets
    /// focus.
    /// </summary>
    public InputField? Field { get; set; }

    protected override void Start() => Field?.ActivateInputField();
}
