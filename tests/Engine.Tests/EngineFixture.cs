using Engine.Backends.Headless;
using Engine.Core;

namespace Engine.Tests;

/// <summary>A headless runtime for one test; frames are stepped by hand.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(width, height);
        Runtime = new Runtime(Backend);
    }

    public HeadlessBackend Backend { get; }
    public Runtime Runtime { get; }

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(dt);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Backend.Dispose();
    }
}
