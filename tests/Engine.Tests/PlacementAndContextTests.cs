/*
 * Checks separate engine rules on small scenes built in memory: where an instantiated copy stands
 * when its components wake, how directions turn between world and local frames, how a trail's
 * curve overrides its two widths, and how log lines name their object. PlaceProbe carries the
 * first check by recording the transform inside its callbacks, and serves the log test as a plain
 * component to report on. Each test makes its own scene.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Tests;

public class PlacementAndContextTests
{
    /// <summary>
    /// Copies the world pose while each callback runs; reading the transform after Instantiate
    /// returns would not show whether the place was set before or after Awake.
    /// </summary>
    private sealed class PlaceProbe : Component
    {
        public Vector3 AwakePosition;
        public float AwakeRotation;
        public Vector3 EnablePosition;

        protected internal override void Awake()
        {
            AwakePosition = Transform.Position;
            AwakeRotation = Transform.RotationZ;
        }

        protected internal override void OnEnable() => EnablePosition = Transform.Position;
    }

    [Fact]
    public void An_instantiated_copy_stands_at_its_place_before_it_wakes()
    {
        var scene = new Scene();
        var template = new GameObject("Wall");
        // The template's own place differs from both targets, so a copy that woke before being
        // moved would record (9, 9, 0).
        template.Transform.LocalPosition = new Vector3(9, 9, 0);
        template.AddComponent<PlaceProbe>();

        var root = scene.Instantiate(template, new Vector3(-2.5f, 1f, 0), 90f);
        var probe = root.GetComponent<PlaceProbe>()!;
        Assert.Equal(new Vector3(-2.5f, 1f, 0), probe.AwakePosition);
        Assert.Equal(90f, probe.AwakeRotation);

        var parent = scene.CreateObject("Court");
        parent.Transform.LocalPosition = new Vector3(1, 2, 0);
        parent.Transform.LocalRotationZ = 30f;
        // The pose is in world space even under a parent: with the court at (1, 2) and turned 30
        // degrees, the probe must still read (3, -4) and 120.
        var child = scene.Instantiate(template, new Vector3(3f, -4f, 0), 120f, parent.Transform, "Right wall");
        var childProbe = child.GetComponent<PlaceProbe>()!;
        Assert.Equal("Right wall", child.Name);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(3f, childProbe.AwakePosition.X, 4);
        Assert.Equal(-4f, childProbe.AwakePosition.Y, 4);
        Assert.Equal(120f, childProbe.AwakeRotation, 4);
        Assert.Equal(childProbe.AwakePosition, childProbe.EnablePosition);
        Assert.Equal(new Vector3(9, 9, 0), template.Transform.LocalPosition);
    }

    /// <summary>
    /// Angles are in degrees, counter-clockwise: for an object turned 90, world (0, 1) lies along
    /// its own X axis and gives (1, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f, 1f, 0f)]
    [InlineData(180f, 1f, 0f, -1f, 0f)]
    [InlineData(-90f, 1f, 1f, -1f, 1f)]
    public void Directions_turn_into_the_local_frame_without_position_or_scale(float rotation, float wx, float wy, float lx, float ly)
    {
        var scene = new Scene();
        var go = scene.CreateObject("Brick");
        // The offset and the uneven scale are there to spoil the expected values if either leaks
        // into a direction.
        go.Transform.LocalPosition = new Vector3(5, 5, 0);
        go.Transform.LocalScale = new Vector3(3, 0.5f, 1);
        go.Transform.LocalRotationZ = rotation;
        var local = go.Transform.InverseTransformDirection(new Vector2(wx, wy));
        Assert.Equal(lx, local.X, 4);
        Assert.Equal(ly, local.Y, 4);
        var back = go.Transform.TransformDirection(local);
        Assert.Equal(wx, back.X, 4);
        Assert.Equal(wy, back.Y, 4);
    }

    [Fact]
    public void A_trail_width_curve_replaces_start_and_end_widths()
    {
        var scene = new Scene();
        var trail = scene.CreateObject("Ball").AddComponent<TrailRenderer>();
        trail.StartWidth = 1f;
        trail.EndWidth = 0f;
        // No curve is set yet, so the middle of 1 and 0 is 0.5.
        Assert.Equal(0.5f, trail.WidthAt(0.5f), 4);
        // The curve alone now gives the width: its midpoint is 0.4, and the end reads 0.6 although
        // EndWidth is 0.
        trail.WidthCurve = AnimationCurve.Linear(0f, 0.2f, 1f, 0.6f);
        Assert.Equal(0.2f, trail.WidthAt(0f), 4);
        Assert.Equal(0.4f, trail.WidthAt(0.5f), 4);
        Assert.Equal(0.6f, trail.WidthAt(1f), 4);
    }

    [Fact]
    public void Log_lines_name_the_object_they_are_about()
    {
        var scene = new Scene();
        var row = scene.CreateObject("TopOuter");
        var brick = scene.CreateObject("Left", row.Transform);
        var probe = brick.AddComponent<PlaceProbe>();
        using var capture = Log.Capture();
        Log.Warning("Neighbour link is missing.", probe);
        Log.Error("Plain.", brick);
        Log.Info("No context.");
        // The capture is process-wide and other tests log in parallel: keep only this test's lines.
        var lines = capture.Lines.Where(l => l.Message is "Neighbour link is missing." or "Plain." or "No context.").ToList();
        // A component is named by its object's path from the root plus its type, a GameObject by
        // the path alone.
        Assert.Equal("TopOuter/Left (PlaceProbe)", lines[0].Context);
        Assert.Equal("Neighbour link is missing. (on TopOuter/Left (PlaceProbe))", lines[0].Text);
        Assert.Equal("TopOuter/Left", lines[1].Context);
        Assert.Null(lines[2].Context);
        Assert.Equal("No context.", lines[2].Text);
    }
}
