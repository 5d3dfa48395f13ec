namespace Engine.Sequencing;

/// <summary>
/// The runtime side of one clip. The director calls it while its graph lives: graph start, play when the
/// playhead enters the clip (or the director resumes inside it), a frame per evaluation inside the clip,
/// pause when the playhead leaves it (or the director pauses), graph stop, destroy.
/// </summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(PlayableDirector director) { }
    public virtual void OnGraphStop(PlayableDirector director) { }
    public virtual void OnBehaviourPlay(in FrameData info) { }
    public virtual void OnBehaviourPause(in FrameData info) { }
    public virtual void PrepareFrame(in FrameData info) { }
    /// <summary>One evaluated frame; <paramref name="playerData"/> is the object bound to the clip's track.</summary>
    public virtual void ProcessFrame(in FrameData info, object? playerData) { }
    public virtual void OnPlayableDestroy(PlayableDirector director) { }
}
