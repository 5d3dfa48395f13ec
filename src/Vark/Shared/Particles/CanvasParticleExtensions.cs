using Engine.Animation;

namespace Vark.Shared.Particles;

public static class CanvasParticleExtensions
{
    /// <summary>The emitters a canvas particle component draws: its own and those of the nodes below it.</summary>
    public static List<UIParticleEmitter> GetParticleSystems(this UIParticleEmitter canvasParticle) =>
        canvasParticle.Node.GetComponentsInChildren<UIParticleEmitter>(includeInactive: true);

    /// <summary>The same emitters, into <paramref name="results"/> (cleared first), for a caller that asks every frame.</summary>
    public static List<UIParticleEmitter> GetParticleSystems(this UIParticleEmitter canvasParticle, List<UIParticleEmitter> results)
    {
        results.Clear();
        return canvasParticle.Node.GetComponentsInChildren(includeInactive: true, results);
    }

    /// <summary>The longest duration among the component's particle systems.</summary>
    public static float GetDuration(this UIParticleEmitter canvasParticle) =>
        canvasParticle.GetParticleSystems().Max(ps => ps.Duration);
}
