/*
 * Closes the generic clip asset over CanvasParticlePlayableBehaviour, adding nothing else.
 */
namespace Vark.Shared.Particles;

public sealed class CanvasParticlePlayableAsset : AParticlePlayableAsset<CanvasParticlePlayableBehaviour>;
