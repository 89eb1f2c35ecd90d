/*
 * Checks how sprites become ordered, batched vertices, how material values are shared or kept
 * apart, and how the camera and screen map pixels to world units. Drawing tests put renderers in a
 * scene, then either build one renderer's vertices directly or step the scene and let a DrawList
 * sort and batch them. Expected numbers follow from pixels per unit, pivot, border and transform,
 * so a change to any of those conventions shows up here. Screen.Height is set through a static
 * member, so the test that relies on it assigns it first.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Tests.Rendering;

public class RenderingTests
{
    /// <summary>
    /// The 4x4 texture at 100 pixels per unit measures 0.04 units a side, and each one-pixel border
    /// 0.01 units. The slicing test below takes its expected edges from these numbers.
    /// </summary>
    private static Sprite NineSlice() =>
        Sprite.Create(Texture2D.CreateSolid(4, 4, Color.White), pixelsPerUnit: 100f, border: new Vector4(1, 1, 1, 1));

    [Fact]
    public void Renderers_draw_by_layer_then_order_then_enable_order()
    {
        var scene = new Scene();
        SpriteRenderer Make(string name, string layer, int order)
        {
            var r = scene.CreateObject(name).AddComponent<SpriteRenderer>();
            r.Sprite = NineSlice();
            r.SortingLayerName = layer;
            r.SortingOrder = order;
            return r;
        }

        // Creation order is deliberately unlike draw order, so a list that skipped sorting would
        // fail. The unknown layer sorts as if it were Default: its order of 3 lands between
        // default-1 and default-5.
        Make("gameplay-0", "Gameplay", 0);
        Make("default-5", "Default", 5);
        Make("gameboard-8", "Gameboard", 8);
        Make("default-1", "Default", 1);
        Make("unknown-layer-3", "NoSuchLayer", 3);
        Make("gameboard-2", "Gameboard", 2);
        scene.Step(0.01f);

        var list = new DrawList();
        list.Build(scene);
        Assert.Equal(
            new[] { "default-1", "unknown-layer-3", "default-5", "gameboard-2", "gameboard-8", "gameplay-0" },
            list.Order.Select(r => r.Name));
    }

    [Fact]
    public void Renderers_sharing_material_and_texture_batch_into_one_draw_even_with_different_user_values()
    {
        var scene = new Scene();
        var sprite = NineSlice();
        var material = new Material(Shader.Default);
        for (var i = 0; i < 5; i++)
        {
            var r = scene.CreateObject($"r{i}").AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SharedMaterial = material;
            r.UserValue = (uint)i * 0x01010101u;
        }

        // Same sprite and material as the five above, so only the property block can split it into
        // a second command. Sorting order 1 places it after them, which makes it command 1.
        var withBlock = scene.CreateObject("block").AddComponent<SpriteRenderer>();
        withBlock.Sprite = sprite;
        withBlock.SharedMaterial = material;
        withBlock.SortingOrder = 1;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Pulse", 1f);
        withBlock.SetPropertyBlock(block);
        scene.Step(0.01f);

        var list = new DrawList();
        list.Build(scene);
        Assert.Equal(2, list.Commands.Count);
        // Five simple sprites of six vertices each share one draw. The user value travels in the
        // vertices instead of the material, so it differs per sprite without breaking the batch;
        // taking every sixth vertex reads one value per sprite.
        Assert.Equal(30, list.Commands[0].VertexCount);
        Assert.NotNull(list.Commands[1].Block);
        Assert.Equal(new uint[] { 0, 0x01010101, 0x02020202, 0x03030303, 0x04040404 },
            list.Vertices.Take(30).Where((_, i) => i % 6 == 0).Select(v => v.UserValue));
    }

    /// <summary>
    /// At width 1 the outer edges are at ±0.5 and the inner ones 0.01 further in, at ±0.49. At 0.01
    /// the two borders would need 0.02, so they shrink to 0.005 each and meet at 0, leaving no
    /// middle. The doubled 0 in that row is why both sides are reduced with Distinct before
    /// comparing.
    /// </summary>
    [Theory]
    // size, expected x edges, expected y edges (pivot centre, border 1 px at 100 px/unit = 0.01 units)
    [InlineData(1f, 0.33f, new[] { -0.5f, -0.49f, 0.49f, 0.5f }, new[] { -0.165f, -0.155f, 0.155f, 0.165f })]
    [InlineData(0.01f, 0.01f, new[] { -0.005f, 0f, 0f, 0.005f }, new[] { -0.005f, 0f, 0f, 0.005f })]
    public void Sliced_sprites_keep_their_corners_and_stretch_the_middle(float w, float h, float[] xs, float[] ys)
    {
        var scene = new Scene();
        var r = scene.CreateObject("brick").AddComponent<SpriteRenderer>();
        r.Sprite = NineSlice();
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(w, h);
        var verts = new List<RenderVertex>();
        r.BuildGeometry(verts);

        var distinctX = verts.Select(v => MathF.Round(v.Position.X, 4)).Distinct().OrderBy(x => x).ToArray();
        var distinctY = verts.Select(v => MathF.Round(v.Position.Y, 4)).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(xs.Distinct().Select(x => MathF.Round(x, 4)), distinctX);
        Assert.Equal(ys.Distinct().Select(y => MathF.Round(y, 4)), distinctY);

        // The corner slice samples only the one-pixel border of the 4x4 texture.
        var uvs = verts.Select(v => MathF.Round(v.Uv.X, 4)).Distinct().OrderBy(u => u).ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, uvs);
    }

    [Fact]
    public void Simple_drawing_uses_the_sprite_size_with_pivot_scale_rotation_and_flip()
    {
        var scene = new Scene();
        var go = scene.CreateObject("s");
        go.Transform.LocalPosition = new Vector3(2, 3, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        go.Transform.LocalRotationZ = 90f;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(new Texture2D(100, 50), pivot: new Vector2(0, 0));
        r.Size = new Vector2(9, 9); // ignored in simple mode
        // The 100x50 texture is 1 x 0.5 units with its pivot at the lower left corner. Scaling X
        // by 2 gives 2 x 0.5, the 90 degree turn maps (x, y) to (-y, x), and moving by (2, 3)
        // leaves X from 1.5 to 2 and Y from 3 to 5.
        var (min, max) = r.Bounds;
        Assert.Equal(2f - 0.5f, min.X, 4);
        Assert.Equal(3f, min.Y, 4);
        Assert.Equal(2f, max.X, 4);
        Assert.Equal(5f, max.Y, 4);

        // Flipping mirrors the quad about its pivot, not its centre: local X now runs from -2 to 0
        // after scaling, which the rotation turns into world Y from 1 to 3.
        r.FlipX = true;
        var verts = new List<RenderVertex>();
        r.BuildGeometry(verts);
        Assert.All(verts, v => Assert.InRange(v.Position.Y, 1f - 1e-4f, 3f + 1e-4f));
    }

    [Fact]
    public void Property_blocks_and_runtime_copies_leave_the_shared_material_untouched()
    {
        var scene = new Scene();
        var shared = new Material(Shader.Default, "Shared");
        shared.SetFloat("_Glow", 1f);
        shared.SetColor("_Tint", Color.Red);
        var a = scene.CreateObject("a").AddComponent<SpriteRenderer>();
        var b = scene.CreateObject("b").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        var block = new MaterialPropertyBlock();
        a.GetPropertyBlock(block);
        block.SetFloat("_Glow", 5f);
        block.SetColor("_Tint", Color.Blue);
        a.SetPropertyBlock(block);
        block.SetFloat("_Glow", 7f); // the renderer keeps its own copy

        var readBack = new MaterialPropertyBlock();
        a.GetPropertyBlock(readBack);
        Assert.Equal(5f, readBack.GetFloat("_Glow"));
        Assert.Equal(Color.Blue, readBack.GetColor("_Tint"));
        var fewer = new MaterialPropertyBlock();
        fewer.SetFloat("_Glow", 2f);
        a.SetPropertyBlock(fewer); // a later block replaces the whole of the earlier one
        // Reading into a block that still holds the earlier values replaces its contents, so the
        // old _Tint must be gone here too.
        a.GetPropertyBlock(readBack);
        Assert.Equal(2f, readBack.GetFloat("_Glow"));
        Assert.False(readBack.HasColor("_Tint"));
        a.SetPropertyBlock(block);
        b.GetPropertyBlock(readBack);
        Assert.True(readBack.IsEmpty);
        Assert.Equal(1f, shared.GetFloat("_Glow"));
        Assert.Equal(Color.Red, shared.GetColor("_Tint"));

        // The first read of Material makes a private copy and installs it as b's shared material.
        // Later reads return that same copy, while a keeps the original, so edits made through b
        // stay with b.
        var own = b.Material!;
        own.SetFloat("_Glow", 3f);
        own.EnableKeyword("_VASK_LITE");
        Assert.NotSame(shared, own);
        Assert.Same(own, b.Material);
        Assert.Same(own, b.SharedMaterial);
        Assert.Same(shared, a.SharedMaterial);
        Assert.Equal(1f, shared.GetFloat("_Glow"));
        Assert.False(shared.IsKeywordEnabled("_VASK_LITE"));
        Assert.Equal("Shared (Instance)", own.Name);
    }

    [Fact]
    public void Material_copies_and_keywords_form_variant_keys()
    {
        // Properties are read from the uniform declarations in the source text: several names may
        // follow one type, and a name inside a line comment does not count.
        var shader = new Shader("Test", "uniform float _A; uniform vec4 _B, _C; // uniform float _Commented;\nuniform sampler2D _T0;");
        Assert.True(shader.HasProperty("_A"));
        Assert.True(shader.HasProperty("_C"));
        Assert.False(shader.HasProperty("_Commented"));
        Assert.Equal(ShaderPropertyType.Texture, shader.Properties["_T0"]);

        var m = new Material(shader, "Template");
        m.EnableKeyword("_VASK_LITE");
        m.EnableKeyword("A_FIRST");
        // The key joins keywords with spaces, so a keyword containing a space is left out. The
        // rest are sorted by character code, which puts A before the underscore whatever order
        // they were enabled in.
        m.EnableKeyword("bad keyword");
        Assert.Equal("A_FIRST _VASK_LITE", m.KeywordKey);
        var copy = new Material(m, "Copy");
        copy.DisableKeyword("A_FIRST");
        Assert.Equal("_VASK_LITE", copy.KeywordKey);
        Assert.Equal("A_FIRST _VASK_LITE", m.KeywordKey);
        Assert.Same(shader, copy.Shader);
        Assert.True(copy.HasProperty("_B"));
        Assert.False(copy.HasProperty("_Missing"));
    }

    /// <summary>
    /// The orthographic size is half the view height: 960 pixels span 10 units, and 540 pixels span
    /// 5.625, or ±2.8125. Pixel (135, 720) is (-1.40625, 2.5) before rotation, and a camera turned
    /// by 180 degrees negates both. The input Z is depth from the camera, so 10 from Z = -10
    /// reaches world Z 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -2.8125f, -5f)]
    [InlineData(0f, 540f, 960f, 2.8125f, 5f)]
    [InlineData(0f, 270f, 480f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, 2.8125f, 5f)]
    [InlineData(180f, 540f, 960f, -2.8125f, -5f)]
    [InlineData(180f, 135f, 720f, 1.40625f, -2.5f)]
    public void Camera_maps_bottom_left_screen_pixels_to_world_and_back(float rotation, float sx, float sy, float wx, float wy)
    {
        var scene = new Scene();
        var go = scene.CreateObject("Main Camera");
        go.Transform.LocalPosition = new Vector3(0, 0, -10);
        go.Transform.LocalRotationZ = rotation;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.PixelWidth = 540;
        cam.PixelHeight = 960;

        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10f));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        Assert.Equal(0f, world.Z, 3);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Equal(10f, back.Z, 3);

        var topLeft = Vector2.Transform(new Vector2(wx, wy), cam.WorldToTopLeftPixels);
        Assert.Equal(sx, topLeft.X, 2);
        Assert.Equal(960f - sy, topLeft.Y, 2);

        // The projection is orthographic, so clip X and Y can be compared with the -1 to 1 range
        // without dividing by W.
        var clip = Vector4.Transform(new Vector4(wx, wy, 0, 1), cam.ViewProjection);
        Assert.Equal(sx / 540f * 2f - 1f, clip.X, 3);
        Assert.Equal(sy / 960f * 2f - 1f, clip.Y, 3);
    }

    [Fact]
    public void Screen_points_flip_from_top_left_in_one_place()
    {
        // The flip is Height minus Y in both directions: 960 - 10 = 950, and 960 - 950 = 10. X is
        // untouched.
        Screen.Height = 960;
        Assert.Equal(new Vector2(10, 950), Screen.FromTopLeft(new Vector2(10, 10)));
        Assert.Equal(new Vector2(10, 10), Screen.ToTopLeft(new Vector2(10, 950)));
    }
}
