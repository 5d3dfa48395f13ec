/*
 * Supplies clips that run ParticleSystemPlayableBehaviour; the generic base does the work.
 */
namespace Vark.Shared.Particles;

public sealed class ParticleSystemPlayableAsset : AParticlePlayableAsset<ParticleSystemPlayableBehaviour>;
