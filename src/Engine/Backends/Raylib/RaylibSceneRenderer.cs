using Raylib_cs;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Hosting;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using RL = Raylib_cs.Raylib;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

/// <summary>
/// Draws a scene's renderers through each enabled camera into an off-screen target at the render scale, then
/// stretches the target over the window. Register it with <see cref="RaylibWindowHost.AddRenderer"/>.
/// </summary>
public sealed class RaylibSceneRenderer : IFrameRenderer, IDisposable
{
    private readonly RaylibGpu gpu = new();
    private readonly DrawList drawList = new();
    private readonly RaylibHdrPipeline hdr = new();

    public int Order { get; init; }

    /// <summary>The GPU state shared with the UI renderer (textures and compiled shaders live once).</summary>
    internal RaylibGpu Gpu => gpu;

    /// <summary>The draws of the last frame (for statistics).</summary>
    public int LastDrawCount { get; private set; }

    public void Render(Scene scene, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return;
        }

        using var entered = scene.Context.Enter();
        Screen.Width = screenWidth;
        Screen.Height = screenHeight;
        var scale = RenderSettings.RenderScale;
        var w = Math.Max(1, (int)MathF.Round(screenWidth * scale));
        var h = Math.Max(1, (int)MathF.Round(screenHeight * scale));
        if (!DrawToTarget(scene, w, h, screenWidth, screenHeight))
        {
            return;
        }

        // Copied without blending (the target's alpha is not coverage), with bloom and highlight roll-off.
        hdr.Present(screenWidth, screenHeight);
    }

    /// <summary>Draws into the off-screen target of the given size; false when there is no camera.</summary>
    internal bool DrawToTarget(Scene scene, int width, int height, int screenWidth, int screenHeight)
    {
        gpu.ReleasePending();
        var cameras = Camera.AllIn(scene);
        if (cameras.Count == 0)
        {
            LastDrawCount = 0;
            return false;
        }

        hdr.Ensure(width, height);
        // World-space canvases (labels on balls and bricks) follow the main camera of this scene.
        var main = cameras.FirstOrDefault(c => c.GameObject.Tag == Camera.MainCameraTag) ?? cameras[^1];
        main.PixelWidth = screenWidth;
        main.PixelHeight = screenHeight;
        UI.UiSystem.For(scene).WorldToScreen = main.WorldToTopLeftPixels;
        drawList.Build(scene);
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(hdr.Target);
        var time = scene.Time.TimeSinceStart;
        foreach (var camera in cameras)
        {
            camera.PixelWidth = screenWidth;
            camera.PixelHeight = screenHeight;
            if (camera.ClearBackground)
            {
                var (r, g, b, a) = camera.BackgroundColor.ToBytes();
                RL.ClearBackground(new RlColor(r, g, b, a));
            }

            gpu.Draw(drawList, camera.ViewProjection, time);
        }

        RL.EndTextureMode();
        LastDrawCount = drawList.Commands.Count * cameras.Count;
        return true;
    }

    /// <summary>Reads the target back: RGBA rows from the bottom of the view up.</summary>
    internal unsafe byte[] ReadTarget()
    {
        var size = hdr.Width * hdr.Height * 4;
        var data = (byte*)Rlgl.ReadTexturePixels(hdr.Target.Texture.Id, hdr.Width, hdr.Height, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    /// <summary>Reads the target back as floats (RGBA, rows from the bottom up): values above 1 show whether HDR holds.</summary>
    internal unsafe float[] ReadTargetFloat()
    {
        var count = hdr.Width * hdr.Height * 4;
        var data = (float*)Rlgl.ReadTexturePixels(hdr.Target.Texture.Id, hdr.Width, hdr.Height, PixelFormat.UncompressedR32G32B32A32);
        try
        {
            return new ReadOnlySpan<float>(data, count).ToArray();
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    public void Dispose()
    {
        hdr.Dispose();
        gpu.Dispose();
    }
}
