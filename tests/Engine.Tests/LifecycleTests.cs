using Engine.Core;

namespace Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void InactiveNodeAwakesOnlyOnFirstActivation()
    {
        using var f = new EngineFixture();
        var node = new Node("n", active: false);
        var r = node.AddComponent<Recorder>();
        f.Step();
        Assert.Empty(r.Calls);
        node.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        f.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrame()
    {
        using var f = new EngineFixture();
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        f.Step();
        Node.Destroy(node);
        Assert.True(node.IsAlive);
        f.Step();
        Assert.False(node.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Equal(["OnDisable", "OnDestroy"], r.Calls[^2..]);
    }
}
