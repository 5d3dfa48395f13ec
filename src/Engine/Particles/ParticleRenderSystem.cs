/*
 * Holds the particle renderers that draw over the screen and draws them in list order. A
 * ParticleSystemRenderer not set to InWorld calls Ensure and Register when enabled, and Unregister
 * when disabled, so the list follows which ones are active.
 */
using Engine.Core;

namespace Engine.Particles;

/// <summary>Draws every enabled <see cref="ParticleSystemRenderer"/> of the runtime, in the order they were enabled.</summary>
public sealed class ParticleRenderSystem : IRuntimeSystem
{
    private readonly List<ParticleSystemRenderer> _renderers = new();
    private readonly Runtime _runtime;

    private ParticleRenderSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The current runtime's system, added on first use.</summary>
    public static ParticleRenderSystem Ensure()
    {
        var runtime = Runtime.Current;
        var system = runtime.GetSystem<ParticleRenderSystem>();
        if (system != null) return system;
        system = new ParticleRenderSystem(runtime);
        runtime.AddSystem(system);
        return system;
    }

    public int Count => _renderers.Count;

    internal void Register(ParticleSystemRenderer r)
    {
        // A renderer registered twice keeps its first place and is drawn once.
        if (!_renderers.Contains(r)) _renderers.Add(r);
    }

    internal void Unregister(ParticleSystemRenderer r) => _renderers.Remove(r);

    public void Draw()
    {
        var g = _runtime.Backend.Graphics;
        // Renderers need the height to turn y-up positions into y-down rectangles.
        var h = _runtime.Backend.Window.Height;
        for (var i = 0; i < _renderers.Count; i++) _renderers[i].Draw(g, h);
    }
}
