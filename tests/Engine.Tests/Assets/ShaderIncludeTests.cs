/*
 * Checks that shader includes are expanded into one source at load time: each file pasted once,
 * cycles cut, line numbers kept, and names outside the catalogue refused. The constructor writes a
 * shader whose includes refer to each other; the first tests read the pasted text or the error,
 * and the last compiles it and draws a quad to show that the result works.
 */
using System.Numerics;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Tests.Assets;

public sealed class ShaderIncludeTests : AssetFolderFixture
{
    public ShaderIncludeTests()
    {
        Write("shaders/include/colour.glsl", "#include \"shared.glsl\"\nuniform vec4 _IncludedColor;\nvec4 vk_Test() { return vk_Red(); }\n");
        // Includes the file that included it: a cycle adds nothing.
        Write("shaders/include/shared.glsl", "#include \"colour.glsl\"\nvec4 vk_Red() { return vec4(1.0, 0.0, 0.0, 1.0); }\n");
        Write("shaders/notes.txt", "not a shader");
        // colour.glsl already brings in shared.glsl, so the second include here must add nothing.
        Write("shaders/red.glsl", """
            #ifdef VERTEX
            void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
            #endif
            #ifdef FRAGMENT
            #include "include/colour.glsl"
            #include "include/shared.glsl"
            void main() { finalColor = vk_Test(); }
            #endif
            """);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        // File.WriteAllText does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Includes_are_pasted_once_each_with_their_uniforms()
    {
        var shader = AssetLoader.Load<Shader>("shaders/red", out var handle)!;
        var source = shader.Source;
        Assert.Equal(1, Count(source, "vec4 vk_Red()"));
        Assert.Equal(1, Count(source, "vec4 vk_Test()"));
        Assert.DoesNotContain("#include", source);
        // GLSL needs a function declared before it is called, so the included text must land ahead
        // of the text that includes it.
        Assert.True(source.IndexOf("vk_Red()", StringComparison.Ordinal) < source.IndexOf("vk_Test()", StringComparison.Ordinal));
        Assert.True(shader.HasProperty("_IncludedColor"));
        // Compiler messages name the file by number and the line in it: back in red.glsl after the includes.
        Assert.Contains("#line 1 1\n", source);
        Assert.Contains("#line 7 0\n", source);
        AssetLoader.Release(handle);
    }

    [Theory]
    [InlineData("missing.glsl")]
    [InlineData("../red.glsl")]
    [InlineData("include/../red.glsl")]
    [InlineData("/etc/passwd.glsl")]
    [InlineData("include\\colour.glsl")]
    [InlineData("notes.glsl")]
    [InlineData("include/colour.txt")]
    public void An_include_outside_the_catalogue_fails_the_load(string name)
    {
        // Being on disk is not enough: include/../red.glsl leads to a file that exists and must
        // still be refused. For notes.glsl there is only a notes.txt.
        Write("shaders/bad.glsl", $"#include \"{name}\"\nvoid main() {{ }}\n");
        var handle = AssetLoader.LoadAssetAsync<Shader>("shaders/bad");
        Assert.Null(handle.Result);
        Assert.IsType<FormatException>(handle.OperationException);
        Assert.Equal(0, AssetLoader.LoadedCount);
    }

    [GlFact]
    public void A_shader_built_from_includes_compiles_and_draws()
    {
        var shader = AssetLoader.Load<Shader>("shaders/red", out var handle)!;
        // Opened before drawing so that errors logged while the shader compiles are caught.
        using var log = Log.Capture();
        var pixels = RaylibOffscreen.Run(() =>
        {
            var scene = new Scene();
            var camera = scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>().OrthographicSize = 2f;
            var r = scene.CreateObject("quad").AddComponent<SpriteRenderer>();
            // The sprite is white, so red at the centre has to come from the included function.
            r.Sprite = Sprite.Create(Texture2D.CreateSolid(4, 4, Color.White), pixelsPerUnit: 1f);
            r.SharedMaterial = new Material(shader);
            return RaylibOffscreen.RenderScene(scene, 16, 16);
        });
        // Pixel (8, 8) of a 16-wide RGBA image starts at byte 544; red, green and blue are
        // compared, alpha is not.
        var centre = (8 * 16 + 8) * 4;
        Assert.Equal(new byte[] { 255, 0, 0 }, pixels[centre..(centre + 3)]);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        AssetLoader.Release(handle);
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        // The search resumes one character on, so overlapping matches would count too.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }
}
