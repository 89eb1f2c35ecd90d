using VaskKrevlin.Engine;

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
        scene.Destroy(go);
        scene.Step(0.01f);

        Assert.Equal(new[] { "awake", "enable", "start", "update", "late", "update", "late", "disable", "destroy" }, r.Calls);
    }
}
