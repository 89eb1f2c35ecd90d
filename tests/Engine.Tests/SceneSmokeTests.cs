
/*
 * Checks how a scene drives its components: the order in which lifecycle callbacks arrive, and
 * where an object stands when it first wakes. Small private components record what they see, and
 * the tests step the scene or reparent an object, then compare the records.
 */
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Tests;

public class SceneSmokeTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void LateUpdate() => Calls.Add("late");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void A_component_goes_through_its_lifecycle_in_order()
    {
        var scene = new Scene();
        var go = scene.CreateObject("A");
        var r = go.AddComponent<Recorder>();
        scene.Step(0.01f);
        // Destroy takes effect late: the second Step still runs update and late update on the
        // object, and only then sends disable and destroy. That is why the expected list holds two
        // update and late pairs.
        scene.Destroy(go);
        scene.Step(0.01f);

        Assert.Equal(new[] { "awake", "enable", "start", "update", "late", "update", "late", "disable", "destroy" }, r.Calls);
    }
}

public class ReparentPlacementTests
{
    private sealed class PositionProbe : Component
    {
        public System.Numerics.Vector3 SeenOnAwake;
        protected internal override void Awake() => SeenOnAwake = Transform.Position;
    }

    [Fact]
    public void A_detached_object_joining_under_a_parent_is_already_in_place_when_it_wakes()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10f, 5f, 0f);
        parent.Transform.LocalRotationZ = 90f;
        var child = new GameObject("Child");
        child.Transform.LocalPosition = new System.Numerics.Vector3(3f, 4f, 0f);
        var probe = child.AddComponent<PositionProbe>();

        // With a counterclockwise turn, the child needs the local position (-1, 7) to stay at
        // world (3, 4). Waking it with its old local (3, 4) under the turned parent would make the
        // probe see (6, 8).
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);

        Assert.Equal(3f, probe.SeenOnAwake.X, 4);
        Assert.Equal(4f, probe.SeenOnAwake.Y, 4);
        Assert.Equal(3f, child.Transform.Position.X, 4);
        Assert.Equal(4f, child.Transform.Position.Y, 4);
    }
}
