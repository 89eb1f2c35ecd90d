using BenchmarkDotNet.Attributes;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Bench;

/// <summary>
/// One frame of the mascot in the world and on a canvas, Enraged so the arcs emit most: driver blend, fragment motion,
/// property blocks and material copies, arc ageing and emission, then the world draw list. Aim: well under 0.1 ms
/// and no allocation per frame once the arc pools exist.
/// </summary>
[MemoryDiagnoser]
public class MascotBenchmarks
{
    private Scene scene = null!;
    private DrawList list = null!;

    [GlobalSetup]
    public void Setup()
    {
        DefaultVisualArt.Register();
        scene = new Scene("bench mascot");
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 5.55f;
        ArbiterMascotBuilder.BuildWorld(scene, null, System.Numerics.Vector3.Zero, 1f, ArbiterState.Enraged);
        var canvas = DefaultControls.CreateCanvas(scene, "Canvas");
        ArbiterMascotBuilder.BuildInterface(scene, canvas.Transform, System.Numerics.Vector2.Zero, 1f, ArbiterState.Enraged);
        list = new DrawList();
        for (var i = 0; i < 120; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    [Benchmark]
    public int Frame()
    {
        scene.Step(1f / 60f);
        list.Build(scene);
        return list.Vertices.Count;
    }
}
