using BenchmarkDotNet.Attributes;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Bench;

/// <summary>
/// One frame of a full court in the default skins: 45 bricks whose hit values change, two balls with trails, two
/// Wardens, field, walls, fallout lines and 42 live arcs. "Build" steps the scene and builds the draw list;
/// "BuildAndSubmit" also draws it on the GPU (needs a display; under xvfb-run the GPU is the software rasteriser,
/// so its time is mostly pixel filling), and "BuildAndSubmitSmallTarget" does the same with almost no pixels. Aim: under 1 ms of CPU and no
/// allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class CourtPresentationBenchmarks
{
    private Scene scene = null!;
    private CourtPreview court = null!;
    private DrawList list = null!;
    private RaylibSceneRenderer? renderer;
    private uint frame;

    [GlobalSetup]
    public void Setup()
    {
        DefaultVisualArt.Register();
        MobileGraphicsQualityController.ApplyPreset(MobileGraphicsPreset.Quality, notify: false);
        BattleViewQualityController.Initialize();
        scene = new Scene("bench court");
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 5.55f;
        court = CourtPreview.Build(scene, arcsPerSource: 14);
        list = new DrawList();
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }

        if (RaylibOffscreen.IsAvailable)
        {
            renderer = RaylibOffscreen.Run(() => new RaylibSceneRenderer());
        }
    }

    [Benchmark]
    public int Build()
    {
        Frame();
        list.Build(scene);
        return list.Vertices.Count;
    }

    [Benchmark]
    public int BuildAndSubmit()
    {
        Frame();
        if (renderer == null)
        {
            list.Build(scene);
            return list.Vertices.Count;
        }

        return RaylibOffscreen.Run(() => renderer.DrawToTarget(scene, 540, 960, 540, 960) ? renderer.LastDrawCount : 0);
    }

    /// <summary>The same on a 54 x 96 target: the GPU has almost no pixels to fill, so this is the CPU side of submitting.</summary>
    [Benchmark]
    public int BuildAndSubmitSmallTarget()
    {
        Frame();
        if (renderer == null)
        {
            list.Build(scene);
            return list.Vertices.Count;
        }

        return RaylibOffscreen.Run(() => renderer.DrawToTarget(scene, 54, 96, 54, 96) ? renderer.LastDrawCount : 0);
    }

    /// <summary>What the views do each frame: new hit nibbles on the bricks, a charge on the balls, then a step.</summary>
    private void Frame()
    {
        frame++;
        var bricks = court.bricks;
        for (var i = 0; i < bricks.Count; i++)
        {
            var v = bricks[i].UserValue & ~(0xFu << 20);
            bricks[i].UserValue = v | (((frame + (uint)i) & 0xFu) << 20);
        }

        var balls = court.balls;
        for (var i = 0; i < balls.Count; i++)
        {
            var v = balls[i].UserValue & ~(0xFFu << 2);
            balls[i].UserValue = v | ((frame & 0xFFu) << 2);
            var p = balls[i].Transform.LocalPosition;
            balls[i].Transform.LocalPosition = p with { X = MathF.Sin(frame * 0.05f + i) * 2f };
        }

        scene.Step(1f / 60f);
    }
}
