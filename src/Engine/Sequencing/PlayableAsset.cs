namespace Engine.Sequencing;

/// <summary>The authored side of a clip: tells the sequencer its natural length and builds its behaviour.</summary>
public abstract class PlayableAsset
{
    /// <summary>Length given to clips whose asset has no length of its own.</summary>
    public const double DefaultDuration = 5.0;

    public string Name { get; set; } = "";

    /// <summary>The asset's natural length in seconds.</summary>
    public virtual double Duration => DefaultDuration;

    /// <summary>Builds the behaviour of one clip for a new graph of <paramref name="director"/>.</summary>
    public abstract PlayableBehaviour CreatePlayable(PlayableDirector director);
}
