/*
 * Checks the geometry and lifetime rules of gradients, lines, trails and particles by building
 * vertices into a plain list and inspecting them there. A line is built directly from its points,
 * while trails and particles gain and lose points only as Scene.Step advances time, so those tests
 * set rates or move the object first and then step. The tests share no fields, and those that need
 * a scene make their own.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Tests.Rendering;

public class LinesAndTrailsTests
{
    /// <summary>
    /// The colour keys are passed unsorted, so the gradient has to order them by time itself. At t
    /// = 0.25, halfway from red at 0 to green at 0.5, the colour is (0.5, 0.5, 0), while alpha runs
    /// from 1 to 0.5 and gives 0.75. A t of 2 lies past the last key and holds that key's value.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Three_key_gradients_blend_colour_and_alpha_separately(float t, float r, float g, float b, float a)
    {
        var gradient = new Gradient();
        gradient.SetKeys(
            new[] { new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.5f, 0.5f), new GradientAlphaKey(0f, 1f) });
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void Lines_are_in_local_space_with_start_and_end_width_and_colour()
    {
        var scene = new Scene();
        var go = scene.CreateObject("arc");
        go.Transform.LocalPosition = new Vector3(10, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0) });
        line.StartWidth = 0.2f;
        line.EndWidth = 0.1f;
        line.StartColor = new Color(2f, 1f, 1f, 1f);
        line.EndColor = Color.White.WithAlpha(0f);
        var verts = new List<RenderVertex>();
        line.BuildGeometry(verts);

        // One segment is a quad of two triangles, hence six vertices. The object's X of 10 shifts
        // the local points to world X 10 and 12, which is how the two ends are told apart.
        Assert.Equal(6, verts.Count);
        var atStart = verts.Where(v => MathF.Abs(v.Position.X - 10f) < 1e-4f).ToArray();
        var atEnd = verts.Where(v => MathF.Abs(v.Position.X - 12f) < 1e-4f).ToArray();
        Assert.Equal(0.2f, atStart.Max(v => v.Position.Y) - atStart.Min(v => v.Position.Y), 4);
        Assert.Equal(0.1f, atEnd.Max(v => v.Position.Y) - atEnd.Min(v => v.Position.Y), 4);
        Assert.All(atStart, v => Assert.Equal(new Vector4(2f, 1f, 1f, 1f), v.Tint));
        Assert.All(atEnd, v => Assert.Equal(0f, v.Tint.W));

        line.PositionCount = 0;
        verts.Clear();
        line.BuildGeometry(verts);
        Assert.Empty(verts);
    }

    [Fact]
    public void Trails_drop_points_while_moving_expire_them_stop_when_not_emitting_and_clear()
    {
        var scene = new Scene();
        var go = scene.CreateObject("ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.05f;
        for (var i = 0; i < 10; i++)
        {
            go.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
            scene.Step(0.05f);
        }

        // Each 0.1 move exceeds the minimum distance of 0.05 and drops a point. Ten frames last
        // 0.5 s, exactly a point's life, so the oldest may just have expired.
        Assert.InRange(trail.PositionCount, 9, 10);
        var verts = new List<RenderVertex>();
        trail.BuildGeometry(verts);
        Assert.NotEmpty(verts);

        trail.Emitting = false;
        // Twelve frames of 0.05 s make 0.6 s, longer than the 0.5 s life, so the old points run
        // out while the moves add none.
        for (var i = 0; i < 12; i++)
        {
            go.Transform.LocalPosition = new Vector3(1 + i * 0.1f, 0, 0);
            scene.Step(0.05f);
        }

        Assert.Equal(0, trail.PositionCount);

        trail.Emitting = true;
        for (var i = 0; i < 4; i++)
        {
            go.Transform.LocalPosition = new Vector3(i * 0.1f, 1, 0);
            scene.Step(0.05f);
        }

        Assert.True(trail.PositionCount > 0);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Particles_emit_only_while_emission_is_on_and_clear_removes_them()
    {
        var scene = new Scene();
        var ps = scene.CreateObject("sparks").AddComponent<ParticleSystem>();
        ps.RateOverTime = 100f;
        ps.StartLifetime = 10f;
        for (var i = 0; i < 10; i++)
        {
            scene.Step(0.01f);
        }

        var emitted = ps.ParticleCount;
        // A rate of 100 per second over ten 0.01 s frames gives about 10 particles; the range
        // absorbs rounding. The 10 s lifetime keeps any from expiring before the later counts.
        Assert.InRange(emitted, 8, 11);
        ps.EmissionEnabled = false;
        for (var i = 0; i < 10; i++)
        {
            scene.Step(0.01f);
        }

        Assert.Equal(emitted, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }
}
