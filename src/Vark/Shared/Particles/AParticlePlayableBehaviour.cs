using Engine.Sequencing;

namespace Vark.Shared.Particles;

/// <summary>A particle clip's behaviour: when the clip ends or the graph stops, it clears the particles or lets them play on.</summary>
public abstract class AParticlePlayableBehaviour : PlayableBehaviour
{
    protected bool _keepPlaying;

    public abstract void StopAndClearParticles();
    public abstract void PauseAndClearParticles();
    public abstract void KeepPlaying();

    public void SetKeepPlaying(bool keepPlaying) => _keepPlaying = keepPlaying;

    public override void OnBehaviourPause(in FrameData info)
    {
        if (_keepPlaying) KeepPlaying();
        else PauseAndClearParticles();
    }

    public override void OnGraphStop(PlayableDirector director)
    {
        if (_keepPlaying) KeepPlaying();
        else StopAndClearParticles();
    }
}
