/*
 * Measures the effect in GatherProperties and gives that one length to all the track's clips;
 * clips created later receive the last measured value.
 */
using Engine.Sequencing;

namespace Vark.Shared.Particles;

/// <summary>A track of particle clips whose clip assets take the length of the bound effect.</summary>
public abstract class AParticleTrackAsset<TAsset, TBehaviour> : TrackAsset
    where TAsset : AParticlePlayableAsset<TBehaviour>
    where TBehaviour : AParticlePlayableBehaviour, new()
{
    /// <summary>
    /// Until GatherProperties has run, new clips get this default length.
    /// </summary>
    protected double _duration = PlayableAsset.DefaultDuration;

    public abstract double GetDuration(PlayableDirector? director);

    public override void GatherProperties(PlayableDirector director)
    {
        base.GatherProperties(director);
        _duration = GetDuration(director);
        foreach (var clip in Clips) AssetOf(clip).SetDuration(_duration);
    }

    protected override void OnCreateClip(TimelineClip clip)
    {
        base.OnCreateClip(clip);
        AssetOf(clip).SetDuration(_duration);
    }

    /// <summary>
    /// A missing or wrongly typed asset throws, naming the clip, so GatherProperties stops there
    /// with later clips not updated.
    /// </summary>
    private TAsset AssetOf(TimelineClip clip) =>
        clip.Asset as TAsset
        ?? throw new InvalidOperationException($"clip '{clip.DisplayName}' on {this} needs a {typeof(TAsset).Name}, not {clip.Asset?.GetType().Name ?? "no asset"}");
}
