/*
 * Sets up a still court scene once and then times only the turning of that scene into a draw list.
 * Setup steps the scene so that the ball's trail has points, while BuildCourtFrame does no
 * stepping, so each call works on the same content. One DrawList is refilled from call to call,
 * which keeps the cost of creating it out of the figure.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Bench;

/// <summary>
/// CPU cost of turning a full court into one frame's draws: 45 sliced bricks with user values, walls, fallout
/// lines, two Wardens, a ball with a trail and 24 electric arcs (lines). The GPU side is one buffer upload.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private Scene scene = null!;
    private DrawList list = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        var sprite = Sprite.Create(Texture2D.CreateSolid(4, 4, Color.White), border: new Vector4(1, 1, 1, 1));
        var brickMaterial = new Material(Shader.Default, "bricks");
        for (var row = 0; row < 9; row++)
        {
            for (var col = 0; col < 5; col++)
            {
                // Rows run from y = 1.32 (row 0) down to -1.32 (row 8), columns from x = -2 to 2.
                // The user value is the brick's index, 0 to 44, so no two bricks share one.
                var r = scene.CreateObject("brick").AddComponent<SpriteRenderer>();
                r.Transform.LocalPosition = new Vector3(col - 2, (4 - row) * 0.33f, 0);
                r.Sprite = sprite;
                r.DrawMode = SpriteDrawMode.Sliced;
                r.Size = new Vector2(1f, 0.33f);
                r.SharedMaterial = brickMaterial;
                r.UserValue = (uint)(row * 5 + col);
            }
        }

        for (var i = 0; i < 8; i++)
        {
            var r = scene.CreateObject("wall or line or paddle").AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = new Vector2(0.2f, 10f);
            r.SortingOrder = 1;
        }

        var ball = scene.CreateObject("ball");
        ball.AddComponent<SpriteRenderer>().Sprite = sprite;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 0.25f;
        trail.MinVertexDistance = 0.01f;
        for (var i = 0; i < 24; i++)
        {
            var line = scene.CreateObject("arc").AddComponent<LineRenderer>();
            line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(0.05f, 0.03f, 0), new Vector3(0.1f, -0.02f, 0), new Vector3(0.15f, 0.01f, 0), new Vector3(0.2f, 0, 0) });
        }

        // Thirty steps make half a second, longer than the trail's 0.25, so the trail has reached
        // its full length before measuring. The ball rises 0.05 a step, above the minimum vertex
        // distance of 0.01.
        for (var f = 0; f < 30; f++)
        {
            ball.Transform.LocalPosition = new Vector3(MathF.Sin(f * 0.2f), f * 0.05f, 0);
            scene.Step(1f / 60f);
        }

        list = new DrawList();
    }

    [Benchmark]
    public int BuildCourtFrame()
    {
        list.Build(scene);
        return list.Vertices.Count;
    }
}
