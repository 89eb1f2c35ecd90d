/*
 * Shows that UI shaders run on a clock that ignores the game's time scale. The scene is stepped
 * with time stopped, one full-screen box is drawn with a shader that turns time into red, and the
 * centre pixel is read back.
 */
using System.Numerics;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Engine.Tests.UI;

public class UiShaderTimeTests
{
    private const int Width = 216;
    private const int Height = 384;

    // Red is a tenth of the shader's time in seconds.
    private const string TimeShader = BuiltinShaders.SpriteVertexStage + "\n" + """
        #ifdef FRAGMENT
        void main()
        {
            finalColor = vec4(clamp(_Time.y / 10.0, 0.0, 1.0), 0.0, 0.0, 1.0);
        }
        #endif
        """;

    [GlFact]
    public void Interface_shaders_keep_running_while_the_game_is_paused()
    {
        var kit = new UiTestKit(Width, Height);
        var box = kit.Box("Panel", Vector2.Zero, new Vector2(1080f, 1920f));
        box.Material = new Material(new Shader("test/ui-time", TimeShader));
        // Must be set before the steps, or game time would advance and the zero check below would
        // fail.
        kit.Scene.Time.TimeScale = 0f;
        for (var i = 0; i < 40; i++)
        {
            kit.Scene.Step(0.1f);
        }

        var pixels = RaylibOffscreen.Run(() =>
        {
            using var renderer = new RaylibUiRenderer(new RaylibUiFonts());
            return renderer.RenderToPixels(kit.Scene, Width, Height);
        });
        // Offset of the centre pixel's red byte. 40 steps of 0.1 make 4 seconds, so red is 0.4 *
        // 255 = 102; with game time it would be 0.
        var centre = (Height / 2 * Width + Width / 2) * 4;
        Assert.Equal(0f, kit.Scene.Time.TimeSinceStart);
        Assert.InRange(pixels[centre], 90, 115);
    }
}
