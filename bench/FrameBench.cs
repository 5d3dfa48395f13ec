using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Core;

namespace Bench;

/// <summary>One headless frame of 10,000 active nodes with one updating component each. Target: 0 bytes per frame.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessBackend _backend = null!;
    private Runtime _runtime = null!;

    [Params(10_000)]
    public int Nodes { get; set; }

    public sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime;
        protected internal override void LateUpdate() => Angle *= 0.999f;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToStandardError = false;
        _backend = new HeadlessBackend();
        _runtime = new Runtime(_backend);
        var root = new Node("root");
        for (var i = 0; i < Nodes; i++) new Node("n" + i, root).AddComponent<Spinner>();
        // Past the first frames (starts, list growth): measure the steady state.
        for (var i = 0; i < 3; i++) _runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _backend.Dispose();
    }
}
