/*
 * Exercises the loader's handles, reference counts and asset kinds against a small folder and a
 * few registered generators, both set up by the constructor. Loads of one address and type share
 * an asset, each through its own handle, and the asset is destroyed when the last handle goes.
 * Materials and bracketed sprites hold references to other assets in turn, so releases travel down
 * to textures. The loader is static, which is why tests release what they loaded and several check
 * that nothing remains.
 */
using System.Numerics;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Tests.Assets;

/// <summary>
/// The JSON names this type in "type" and fills its public fields by name from "data".
/// </summary>
public sealed class TestSkinMap : DataAsset
{
    public string spriteAddress = string.Empty;
    public float glow;
    public int[] tiers = Array.Empty<int>();
}

public sealed class AssetLoaderTests : AssetFolderFixture
{
    private readonly string root;

    public AssetLoaderTests()
    {
        root = Root;
        Directory.CreateDirectory(Path.Combine(root, "shaders"));
        Directory.CreateDirectory(Path.Combine(root, "battle", "default", "ball"));
        // The plasma material sets these three uniforms and also _Hot, which the shader does not
        // declare but the material still returns.
        File.WriteAllText(Path.Combine(root, "shaders", "glow.glsl"), "uniform float _Glow;\nuniform sampler2D _NoiseMap;\nuniform vec4 _BaseColor;");
        File.WriteAllText(Path.Combine(root, "battle", "default", "ball", "plasma.material.json"), """
            {
              // comments are allowed
              "shader": "shaders/glow",
              "blend": "additive",
              "keywords": ["_VASK_LITE"],
              "floats": { "_Glow": 1.5 },
              "colors": { "_BaseColor": [0.1, 0.45, 1.0], "_Hot": "#FF000080" },
              "textures": { "_NoiseMap": "noise" }
            }
            """);
        File.WriteAllText(Path.Combine(root, "battle", "default", "ball", "visual-library.data.json"),
            """{ "type": "TestSkinMap", "data": { "spriteAddress": "ball/sprite", "glow": 2.5, "tiers": [1, 2, 3] } }""");
        File.WriteAllText(Path.Combine(root, "readme.txt"), "hello");
        // The JSON is well formed; the load fails because no such shader exists.
        File.WriteAllText(Path.Combine(root, "broken.material.json"), """{ "shader": "shaders/missing" }""");
        File.WriteAllText(Path.Combine(root, "catalog.json"), """{ "aliases": { "Materials and Physics/Ball/Plasma": "battle/default/ball/plasma" } }""");
        // Registers a factory rather than a finished asset, so an address can be built again after
        // it was unloaded.
        AssetLoader.Register("noise", () => Texture2D.CreateSolid(8, 8, Color.Gray, "noise"));
        AssetLoader.Register("ui/eyes", () =>
        {
            // Both sprites share this texture, so it must outlive whichever is still in use.
            var sheet = new Texture2D(8, 4, "eyes");
            return new[]
            {
                Sprite.Create(sheet, new PixelRect(0, 0, 4, 4), name: "Eye Bolt"),
                Sprite.Create(sheet, new PixelRect(4, 0, 4, 4), name: "Eye Slit"),
            };
        });
        AssetLoader.Register("battle/default/paddle/beam", () =>
            Sprite.Create(Texture2D.CreateSolid(4, 4, Color.White, "beam"), border: new Vector4(1, 1, 1, 1)));
    }

    [Fact]
    public void Initialisation_reads_the_file_catalogue()
    {
        var init = AssetLoader.InitializeAsync();
        init.WaitForCompletion();
        Assert.Equal(AssetStatus.Succeeded, init.Status);
        Assert.True(AssetLoader.IsInitialized);
        Assert.Contains("battle/default/ball/plasma", AssetLoader.FileAddresses);
        Assert.Contains("shaders/glow", AssetLoader.FileAddresses);
        // The alias file sits in the folder but is not an asset.
        Assert.DoesNotContain("catalog", AssetLoader.FileAddresses);
    }

    [Fact]
    public void Every_load_is_a_handle_and_the_asset_unloads_with_the_last_release()
    {
        var first = AssetLoader.LoadAssetAsync<Sprite>("battle/default/paddle/beam");
        var second = AssetLoader.LoadAssetAsync<Sprite>("battle/default/paddle/beam");
        var sprite = first.WaitForCompletion();
        Assert.NotNull(sprite);
        Assert.Same(sprite, second.Result);
        // One asset, two handles: the ids differ so that each can be released separately.
        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal(2, AssetLoader.ReferenceCount<Sprite>("battle/default/paddle/beam"));

        AssetLoader.Release(first);
        Assert.False(first.IsValid);
        // A released handle gives up its result at once, though the asset lives on for the second
        // handle.
        Assert.Null(first.Result);
        Assert.False(sprite!.Texture.IsDestroyed);
        Assert.Equal(1, AssetLoader.ReferenceCount<Sprite>("battle/default/paddle/beam"));

        using (var capture = Log.Capture())
        {
            // Releasing the same handle twice only warns; were it counted, the count would fall
            // from 1 to 0 and the second handle would lose its sprite.
            AssetLoader.Release(first);
            Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning);
        }

        Assert.Equal(1, AssetLoader.ReferenceCount<Sprite>("battle/default/paddle/beam"));
        AssetLoader.Release(second);
        Assert.True(sprite.Texture.IsDestroyed);
        Assert.Equal(0, AssetLoader.ReferenceCount<Sprite>("battle/default/paddle/beam"));

        // After the last release the generator runs anew, giving a different sprite.
        var again = AssetLoader.Load<Sprite>("battle/default/paddle/beam", out var third);
        Assert.NotSame(sprite, again);
        AssetLoader.Release(third);
    }

    [Fact]
    public void Collections_load_whole_and_by_name_in_brackets()
    {
        var all = AssetLoader.Load<Sprite[]>("ui/eyes", out var allHandle);
        Assert.Equal(new[] { "Eye Bolt", "Eye Slit" }, all!.Select(s => s.Name));

        var slit = AssetLoader.Load<Sprite>("ui/eyes[Eye Slit]", out var slitHandle);
        Assert.Same(all![1], slit);
        // A bracketed load references the whole collection: one count for allHandle and one for
        // slitHandle.
        Assert.Equal(2, AssetLoader.ReferenceCount<Sprite[]>("ui/eyes"));

        var missing = AssetLoader.LoadAssetAsync<Sprite>("ui/eyes[Eye Nothing]");
        Assert.Equal(AssetStatus.Failed, missing.Status);
        // Names in brackets are matched by case, and a failed lookup adds nothing to the count of
        // 2.
        Assert.Null(AssetLoader.LoadAssetAsync<Sprite>("ui/eyes[eye slit]").Result);
        Assert.Equal(2, AssetLoader.ReferenceCount<Sprite[]>("ui/eyes"));

        AssetLoader.Release(allHandle);
        // slitHandle alone keeps the sheet alive.
        Assert.False(slit!.Texture.IsDestroyed);
        AssetLoader.Release(slitHandle);
        Assert.True(slit.Texture.IsDestroyed);
        Assert.Equal(0, AssetLoader.LoadedCount);
    }

    [Fact]
    public void Materials_from_json_carry_shader_values_keywords_and_textures()
    {
        var material = AssetLoader.Load<Material>("battle/default/ball/plasma", out var handle);
        Assert.NotNull(material);
        Assert.Equal("shaders/glow", material!.Shader.Name);
        Assert.Equal(BlendMode.Additive, material.Blend);
        Assert.True(material.IsKeywordEnabled("_VASK_LITE"));
        Assert.Equal(1.5f, material.GetFloat("_Glow"));
        // Three components are given, so alpha defaults to 1.
        Assert.Equal(new Color(0.1f, 0.45f, 1f, 1f), material.GetColor("_BaseColor"));
        // The last hex pair is alpha: 0x80 is 128, about 0.502.
        Assert.Equal(128f / 255f, material.GetColor("_Hot").A, 4);
        Assert.True(material.HasProperty("_NoiseMap"));
        var noise = material.GetTexture("_NoiseMap");
        Assert.NotNull(noise);
        // This reference belongs to the material, as the test never loaded the texture itself.
        Assert.Equal(1, AssetLoader.ReferenceCount<Texture2D>("noise"));

        var viaAlias = AssetLoader.Load<Material>("Materials and Physics/Ball/Plasma", out var aliasHandle);
        Assert.NotNull(viaAlias);

        AssetLoader.Release(handle);
        // The alias load has its own material, since this one dies while aliasHandle is still
        // held. Both used the same noise, whose count drops from 2 to 1 and reaches 0 with the
        // alias.
        Assert.True(material.IsDestroyed);
        Assert.Equal(1, AssetLoader.ReferenceCount<Texture2D>("noise"));
        AssetLoader.Release(aliasHandle);
        Assert.True(noise!.IsDestroyed);
        Assert.Equal(0, AssetLoader.LoadedCount);
    }

    [Fact]
    public void Data_text_and_failures()
    {
        var map = AssetLoader.Load<TestSkinMap>("battle/default/ball/visual-library", out var mapHandle);
        Assert.Equal("ball/sprite", map!.spriteAddress);
        Assert.Equal(2.5f, map.glow);
        Assert.Equal(new[] { 1, 2, 3 }, map.tiers);
        // The name is the last address segment, without folder or .data.json.
        Assert.Equal("visual-library", map.Name);

        var text = AssetLoader.Load<TextAsset>("readme", out var textHandle);
        Assert.Equal("hello", text!.Text);

        // A wrong type, an unknown address and a blank address all fail without an asset left loaded.
        Assert.Null(AssetLoader.LoadAssetAsync<Material>("readme").Result);
        Assert.Null(AssetLoader.LoadAssetAsync<Sprite>("nowhere").Result);
        Assert.Equal(AssetStatus.Failed, AssetLoader.LoadAssetAsync<Sprite>("  ").Status);
        // The loader reports a broken file to its caller (the handle's exception) and logs nothing itself.
        using (var capture = Log.Capture())
        {
            var broken = AssetLoader.LoadAssetAsync<Material>("broken");
            Assert.Null(broken.Result);
            Assert.NotNull(broken.OperationException);
            Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Error);
            // Load, unlike LoadAssetAsync, logs the failure along with the address.
            Assert.Null(AssetLoader.Load<Material>("broken", out _));
            Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken"));
        }

        AssetLoader.Release(mapHandle);
        AssetLoader.Release(textHandle);
        Assert.Equal(0, AssetLoader.LoadedCount);
    }

    [Fact]
    public void A_missing_asset_folder_leaves_generators_working()
    {
        // Set before initialisation, so the constructor's files are not catalogued; generators are
        // kept apart from the folder and still resolve.
        AssetLoader.RootDirectory = Path.Combine(root, "does-not-exist");
        AssetLoader.InitializeAsync().WaitForCompletion();
        Assert.Empty(AssetLoader.FileAddresses);
        var sprite = AssetLoader.Load<Sprite>("ui/eyes[Eye Bolt]", out var handle);
        Assert.NotNull(sprite);
        AssetLoader.Release(handle);
    }
}
