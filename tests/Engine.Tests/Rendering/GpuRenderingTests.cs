/*
 * Draws small scenes off screen through the raylib backend and reads the pixels back, to check
 * that sprites, materials, shaders and textures come out as set. NewScene supplies the camera and
 * a white sprite, Quad adds renderers, Render steps the scene once and draws it, and At picks the
 * pixel under a world point. Only the bloom test leaves that path: it drives the scene renderer
 * itself, because it needs float values rather than bytes.
 */
using System.Numerics;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Tests.Rendering;

public class GpuRenderingTests
{
    /// <summary>
    /// Target width and height in pixels. An orthographic size of 2 shows world -2 to 2 on both
    /// axes, so one world unit is 16 pixels.
    /// </summary>
    private const int Size = 64;

    // Writes the user value's four bytes straight out as the colour.
    private const string UserValueShader = """
        #ifdef VERTEX
        flat out uint userValue;
        void main()
        {
            userValue = vk_UserValue(vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        flat in uint userValue;
        void main()
        {
            uvec4 b = uvec4(userValue & 255u, (userValue >> 8u) & 255u, (userValue >> 16u) & 255u, userValue >> 24u);
            finalColor = vec4(b) / 255.0;
        }
        #endif
        """;

    /// <summary>
    /// The sprite is 4 pixels wide at 4 pixels per unit, so an unscaled quad reaches 0.5 units to
    /// each side of its place. White lets a tint show unchanged, and the black background marks
    /// pixels that no quad covers.
    /// </summary>
    private static (Scene Scene, Sprite Sprite) NewScene(float orthoSize = 2f)
    {
        var scene = new Scene();
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = orthoSize;
        camera.BackgroundColor = Color.Black;
        return (scene, Sprite.Create(Texture2D.CreateSolid(4, 4, Color.White), pixelsPerUnit: 4f));
    }

    private static SpriteRenderer Quad(Scene scene, Sprite sprite, Vector2 at, Material? material = null)
    {
        var go = scene.CreateObject("quad");
        go.Transform.LocalPosition = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>Pixel at world point (x, y) for a camera of ortho size 2 over a 64x64 target.</summary>
    private static (byte R, byte G, byte B, byte A) At(byte[] pixels, float x, float y)
    {
        // Maps world -2..2 to 0..1 and then to pixels: x = 1.5 gives (0.75 + 1) * 0.5 * 64 = 56.
        // Row 0 is the bottom of the view. Points must stay below 2, since 2 itself gives 64, one
        // past the last column or row.
        var px = (int)((x / 2f + 1f) * 0.5f * Size);
        var py = (int)((y / 2f + 1f) * 0.5f * Size);
        var i = (py * Size + px) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    private static byte[] Render(Scene scene)
    {
        scene.Step(0.016f);
        return RaylibOffscreen.Run(() => RaylibOffscreen.RenderScene(scene, Size, Size));
    }

    [GlFact]
    public void User_values_reach_the_shader_bit_exact()
    {
        var (scene, sprite) = NewScene();
        // The value's top byte ends up in alpha, so blending has to be off or the colour would mix
        // with the background.
        var material = new Material(new Shader("Test/UserValue", UserValueShader)) { Blend = BlendMode.Opaque };
        // Read as floats, 0x7F808081 is a NaN and 0x00000001 a denormal, kinds that float handling
        // may alter, so they show whether the bits pass untouched.
        var values = new uint[] { 0u, 0xFFFFFFFFu, 0x12345678u, 0xDEADBEEFu, 0x80FF017Fu, 0x00000001u, 0x7F808081u, 0xFFFFFFFEu, 0x01000000u };
        var positions = new List<Vector2>();
        for (var i = 0; i < values.Length; i++)
        {
            // A 3 by 3 grid with steps of 1.2 units; the quads are 0.8 wide, so they do not
            // overlap. Index 4 lands at (0, 0).
            var at = new Vector2(-1.2f + (i % 3) * 1.2f, -1.2f + (i / 3) * 1.2f);
            positions.Add(at);
            var r = Quad(scene, sprite, at, material);
            r.UserValue = values[i];
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(0.8f, 0.8f);
        }

        var pixels = Render(scene);
        for (var i = 0; i < values.Length; i++)
        {
            var (r, g, b, a) = At(pixels, positions[i].X, positions[i].Y);
            // Red is the lowest byte, as in the shader: 0x12345678 comes back as red 0x78, green
            // 0x56, blue 0x34 and alpha 0x12.
            var read = (uint)r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
            Assert.Equal(values[i].ToString("X8"), read.ToString("X8"));
        }
    }

    [GlFact]
    public void Sorting_order_decides_which_sprite_is_on_top_and_colour_tints()
    {
        var (scene, sprite) = NewScene();
        var low = Quad(scene, sprite, Vector2.Zero);
        low.Color = Color.Red;
        low.SortingOrder = 5;
        var high = Quad(scene, sprite, Vector2.Zero);
        high.Color = Color.Green;
        // The layer outranks the order: this quad keeps the default order, yet must cover the red
        // one with order 5.
        high.SortingLayerName = "Gameplay";
        var below = Quad(scene, sprite, new Vector2(1.5f, 1.5f));
        below.Color = Color.Blue;
        below.SortingOrder = 9;
        var above = Quad(scene, sprite, new Vector2(1.5f, 1.5f));
        above.Color = new Color(2f, 2f, 0f); // HDR clamps on an 8-bit target
        above.SortingOrder = 10;

        var pixels = Render(scene);
        Assert.Equal((0, 255, 0, 255), ToInts(At(pixels, 0f, 0f)));
        Assert.Equal((255, 255, 0, 255), ToInts(At(pixels, 1.5f, 1.5f)));
        Assert.Equal((0, 0, 0, 255), ToInts(At(pixels, -1.5f, -1.5f)));
    }

    private static (int, int, int, int) ToInts((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B, p.A);

    /// <summary>
    /// _Which chooses the trio of textures to show, and each output channel samples one texture, so
    /// a wrong binding shows up as a wrong channel. SHOW_TINT selects a variant that ignores the
    /// textures.
    /// </summary>
    private const string ManyTexturesShader = """
        #ifdef VERTEX
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        uniform sampler2D _T1;
        uniform sampler2D _T2;
        uniform sampler2D _T3;
        uniform sampler2D _T4;
        uniform sampler2D _T5;
        uniform sampler2D _T6;
        uniform float _Which;
        uniform vec4 _Tint;
        void main()
        {
            vec2 uv = vec2(0.5);
        #ifdef SHOW_TINT
            finalColor = _Tint;
        #else
            if (_Which < 0.5)
                finalColor = vec4(texture(_T1, uv).r, texture(_T2, uv).r, texture(_T3, uv).r, 1.0);
            else
                finalColor = vec4(texture(_T4, uv).r, texture(_T5, uv).r, texture(_T6, uv).r, 1.0);
        #endif
        }
        #endif
        """;

    [GlFact]
    public void Six_textures_keyword_variants_and_property_blocks_draw_as_set()
    {
        var (scene, sprite) = NewScene();
        var shader = new Shader("Test/ManyTextures", ManyTexturesShader);
        var shared = new Material(shader, "Shared") { Blend = BlendMode.Opaque };
        for (var i = 1; i <= 6; i++)
        {
            // Texture i gets a red byte of i * 40, so all six differ: the first trio reads 40, 80,
            // 120 and the second 160, 200, 240.
            shared.SetTexture($"_T{i}", Texture2D.CreateSolid(2, 2, new Color(i * 40 / 255f, 0, 0)));
        }

        shared.SetColor("_Tint", new Color(1f, 0f, 1f));
        Quad(scene, sprite, new Vector2(-1.5f, -1.5f), shared);
        var second = Quad(scene, sprite, new Vector2(1.5f, -1.5f), shared);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Which", 1f);
        // The block overrides _Which for this renderer alone; the shared material must still
        // report 0 at the end.
        second.SetPropertyBlock(block);

        // A copy of the shared material: the keyword turned on here must not reach the two quads
        // that draw with the source.
        var variant = new Material(shared, "Variant");
        variant.EnableKeyword("SHOW_TINT");
        Quad(scene, sprite, new Vector2(-1.5f, 1.5f), variant);
        var tinted = Quad(scene, sprite, new Vector2(1.5f, 1.5f), variant);
        var tintBlock = new MaterialPropertyBlock();
        tintBlock.SetColor("_Tint", new Color(0f, 1f, 0f));
        tinted.SetPropertyBlock(tintBlock);

        var pixels = Render(scene);
        Assert.Equal((40, 80, 120, 255), ToInts(At(pixels, -1.5f, -1.5f)));
        Assert.Equal((160, 200, 240, 255), ToInts(At(pixels, 1.5f, -1.5f)));
        Assert.Equal((255, 0, 255, 255), ToInts(At(pixels, -1.5f, 1.5f)));
        Assert.Equal((0, 255, 0, 255), ToInts(At(pixels, 1.5f, 1.5f)));
        Assert.Equal(0f, shared.GetFloat("_Which"));
        Assert.Equal(new Color(1f, 0f, 1f), shared.GetColor("_Tint"));
    }

    [GlFact]
    public void Texture_rows_flips_and_a_turned_camera_land_where_expected()
    {
        var (scene, _) = NewScene();
        // Top row red, bottom row green.
        var texture = new Texture2D(1, 2) { FilterMode = FilterMode.Point };
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(0, 1, Color.Green);
        texture.Apply();
        // At 1 pixel per unit the sprite is 2 units tall, so each texture row covers one unit and
        // the samples at y = 0.5 and -0.5 hit the middle of a row.
        var tall = Sprite.Create(texture, pixelsPerUnit: 1f);
        Quad(scene, tall, new Vector2(-1f, 0f)).Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        var flipped = Quad(scene, tall, new Vector2(1f, 0f));
        flipped.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        flipped.FlipY = true;

        var pixels = Render(scene);
        Assert.Equal((255, 0, 0, 255), ToInts(At(pixels, -1f, 0.5f)));
        Assert.Equal((0, 255, 0, 255), ToInts(At(pixels, -1f, -0.5f)));
        Assert.Equal((0, 255, 0, 255), ToInts(At(pixels, 1f, 0.5f)));
        Assert.Equal((255, 0, 0, 255), ToInts(At(pixels, 1f, -0.5f)));

        // Turned half a turn, the view shows the world upside down: world (-1, 0.5) appears at (1, -0.5).
        Camera.AllIn(scene)[0].Transform.LocalRotationZ = 180f;
        pixels = Render(scene);
        Assert.Equal((255, 0, 0, 255), ToInts(At(pixels, 1f, -0.5f)));
        Assert.Equal((0, 255, 0, 255), ToInts(At(pixels, 1f, 0.5f)));
    }

    [GlFact]
    public void Int_and_uint_uniforms_take_material_numbers()
    {
        var (scene, sprite) = NewScene();
        const string source = "#ifdef VERTEX\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n#endif\n"
            + "#ifdef FRAGMENT\nuniform uint _Mask;\nuniform int _Count;\nuniform vec3 _Rgb;\n"
            + "void main() { finalColor = vec4(float(_Mask & 255u) / 255.0, float(_Count) / 255.0, _Rgb.b, 1.0); }\n#endif";
        var material = new Material(new Shader("Test/Ints", source));
        // Wider than one byte on purpose: the shader's & 255u has to drop the ninth bit and leave
        // 0xC8, which needs the number to arrive as an integer.
        material.SetInt("_Mask", 0x1C8);
        material.SetInt("_Count", 77);
        // The shader declares a vec3, so the first three components are used; the third puts 255
        // in blue.
        material.SetVector("_Rgb", new Vector4(0, 0, 1, 0));
        Quad(scene, sprite, Vector2.Zero, material);
        var pixels = Render(scene);
        Assert.Equal((0xC8, 77, 255, 255), ToInts(At(pixels, 0f, 0f)));
    }

    [GlFact]
    public void A_shader_that_does_not_compile_falls_back_and_logs()
    {
        var (scene, sprite) = NewScene();
        var broken = new Material(new Shader("Test/Broken", "#ifdef FRAGMENT\nvoid main() { finalColor = nonsense; }\n#endif\n#ifdef VERTEX\nvoid main(){}\n#endif"));
        var r = Quad(scene, sprite, Vector2.Zero, broken);
        r.Color = Color.Blue;
        // The capture opens after the shader and material are made, so the error has to be logged
        // during the render, not at construction.
        using var capture = Log.Capture();
        var pixels = Render(scene);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Test/Broken"));
        Assert.Equal((0, 0, 255, 255), ToInts(At(pixels, 0f, 0f)));
    }

    [GlFact]
    public void Colours_above_one_survive_in_the_world_target_for_bloom()
    {
        // The renderer is created, used and disposed within one Run call, so its GPU work stays
        // together in the place where the other tests draw.
        var values = RaylibOffscreen.Run(() =>
        {
            var (scene, sprite) = NewScene();
            var quad = Quad(scene, sprite, Vector2.Zero);
            quad.Color = new Color(3f, 0.5f, 2f);
            quad.Transform.LocalScale = new Vector3(4f, 4f, 1f);
            var renderer = new RaylibSceneRenderer();
            try
            {
                renderer.DrawToTarget(scene, Size, Size, Size, Size);
                return renderer.ReadTargetFloat();
            }
            finally
            {
                renderer.Dispose();
            }
        });
        // Four floats per pixel, so the centre pixel starts at (32 * 64 + 32) * 4 = 8320.
        var centre = ((Size / 2) * Size + Size / 2) * 4;
        // A target limited to 0..1 would give 1 here and for blue.
        Assert.Equal(3f, values[centre], 1);
        Assert.Equal(0.5f, values[centre + 1], 2);
        Assert.Equal(2f, values[centre + 2], 1);
    }
}
