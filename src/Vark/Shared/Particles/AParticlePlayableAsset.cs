using Engine.Sequencing;

namespace Vark.Shared.Particles;

/// <summary>A particle clip's asset: its length is set by its track from the bound effect; it builds one behaviour per clip.</summary>
public abstract class AParticlePlayableAsset<TBehaviour> : PlayableAsset, ITimelineClipAsset
    where TBehaviour : AParticlePlayableBehaviour, new()
{
    public bool keepPlaying;
    private double _duration = DefaultDuration;

    public ClipCaps ClipCaps => ClipCaps.None;

    public override double Duration => _duration;

    public void SetDuration(double psDuration) => _duration = psDuration;

    public override PlayableBehaviour CreatePlayable(PlayableDirector director)
    {
        var behaviour = new TBehaviour();
        behaviour.SetKeepPlaying(keepPlaying);
        return behaviour;
    }
}
