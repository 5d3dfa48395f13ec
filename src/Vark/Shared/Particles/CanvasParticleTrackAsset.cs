/*
 * Takes the track's length from the canvas particle component bound to it through GetBinding, with
 * the default duration standing in when no such component is bound.
 */
using Engine.Animation;
using Engine.Sequencing;

namespace Vark.Shared.Particles;

/// <summary>A track bound to a canvas particle component.</summary>
public sealed class CanvasParticleTrackAsset : AParticleTrackAsset<CanvasParticlePlayableAsset, CanvasParticlePlayableBehaviour>
{
    public override double GetDuration(PlayableDirector? director)
    {
        var cp = this.GetBinding<UIParticleEmitter>(director);
        return cp == null ? PlayableAsset.DefaultDuration : cp.GetDuration();
    }
}
