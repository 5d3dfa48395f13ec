/*
 * Takes the track's length from the bound particle system's duration, or the default duration when
 * GetBinding returns null.
 */
using Engine.Particles;
using Engine.Sequencing;

namespace Vark.Shared.Particles;

/// <summary>A track bound to a scene particle system.</summary>
public sealed class ParticleSystemTrackAsset : AParticleTrackAsset<ParticleSystemPlayableAsset, ParticleSystemPlayableBehaviour>
{
    public override double GetDuration(PlayableDirector? director) =>
        this.GetBinding<ParticleSystem>(director)?.Duration ?? PlayableAsset.DefaultDuration;
}
