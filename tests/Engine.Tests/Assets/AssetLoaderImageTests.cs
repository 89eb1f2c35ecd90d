/*
 * Loads PNG files, with and without a sprite sidecar, and checks that one address can serve as a
 * texture, a default sprite or a named sprite. Files are written before initialisation, which
 * builds the catalogue, and handles are released before the loaded count is compared with zero.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Tests.Assets;

public sealed class AssetLoaderImageTests : AssetFolderFixture
{
    private string root => Root;

    [Fact]
    public void Png_files_load_as_texture_sprite_and_sheet_with_a_sidecar()
    {
        // The leading 0 is the row's PNG filter type; then come red, green, blue and white as
        // RGBA.
        var rows = new byte[] { 0, 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
        File.WriteAllBytes(Path.Combine(root, "sheet.png"), PngDecoderTests.Png(4, 1, 8, 6, rows));
        File.WriteAllText(Path.Combine(root, "sheet.sprite.json"),
            """{ "pixelsPerUnit": 1, "filter": "point", "sprites": [ { "name": "red", "rect": [0, 0, 1, 1] }, { "name": "rest", "rect": [1, 0, 3, 1], "border": [1, 0, 1, 0] } ] }""");
        AssetLoader.InitializeAsync().WaitForCompletion();
        Assert.DoesNotContain("sheet.sprite", AssetLoader.FileAddresses);

        var texture = AssetLoader.Load<Texture2D>("sheet", out var t);
        Assert.Equal(FilterMode.Point, texture!.FilterMode);
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        // Without brackets the first sprite in the sidecar is chosen.
        var first = AssetLoader.Load<Sprite>("sheet", out var s);
        Assert.Equal("red", first!.Name);
        var rest = AssetLoader.Load<Sprite>("sheet[rest]", out var r);
        Assert.Equal(new PixelRect(1, 0, 3, 1), rest!.Rect);
        // Three pixels at one pixel per unit.
        Assert.Equal(3f, rest.Size.X);
        Assert.True(rest.HasBorder);

        AssetLoader.Release(t);
        AssetLoader.Release(s);
        AssetLoader.Release(r);
        Assert.True(texture.IsDestroyed);
        Assert.True(rest.Texture.IsDestroyed);
        Assert.Equal(0, AssetLoader.LoadedCount);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, null)]
    [InlineData(null, "{ \"sprites\": [ { \"name\": \"x\" } ] }")]
    [InlineData(null, "{ \"sprites\": [ { \"name\": \"x\", \"rect\": [0, 0, 9, 9] } ] }")]
    public void Broken_images_or_sidecars_fail_with_an_error_and_leave_nothing_loaded(byte[]? png, string? sidecar)
    {
        // Without bytes of its own a row gets a valid 1x1 image, so the fault lies in the sidecar:
        // a missing rect, or a 9x9 rect larger than the image.
        File.WriteAllBytes(Path.Combine(root, "bad.png"), png ?? PngDecoderTests.Png(1, 1, 8, 6, new byte[] { 0, 1, 2, 3, 4 }));
        if (sidecar != null)
        {
            File.WriteAllText(Path.Combine(root, "bad.sprite.json"), sidecar);
        }

        AssetLoader.InitializeAsync().WaitForCompletion();
        using var capture = Log.Capture();
        var handle = AssetLoader.LoadAssetAsync<Sprite>("bad");
        Assert.Null(handle.Result);
        Assert.NotNull(handle.OperationException);
        // Load is tried as well as the async call; it returns null, and the failure must reach the
        // error log under the address.
        Assert.Null(AssetLoader.Load<Sprite>("bad", out _));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad"));
        Assert.Equal(0, AssetLoader.LoadedCount);
    }
}
