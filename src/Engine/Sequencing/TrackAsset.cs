namespace Engine.Sequencing;

/// <summary>
/// A track of a sequence: a row of clips bound, through the director, to one scene object. Sub-tracks share
/// their parent's binding.
/// </summary>
public abstract class TrackAsset
{
    private readonly List<TimelineClip> _clips = new();
    private readonly List<TrackAsset> _children = new();

    public string Name { get; set; } = "";
    public bool Muted { get; set; }
    public TrackAsset? Parent { get; private set; }
    public IReadOnlyList<TrackAsset> Children => _children;
    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>The key the director's binding of this track is stored under: the parent track for a sub-track.</summary>
    public TrackAsset BindingKey => Parent ?? this;

    /// <summary>The end of the last clip.</summary>
    public double End
    {
        get
        {
            var end = 0.0;
            foreach (var c in _clips) end = Math.Max(end, c.End);
            foreach (var t in _children) end = Math.Max(end, t.End);
            return end;
        }
    }

    /// <summary>Adds a clip for <paramref name="asset"/> at <paramref name="start"/>; its length is the asset's after <see cref="OnCreateClip"/>.</summary>
    public TimelineClip CreateClip(PlayableAsset? asset, double start = 0)
    {
        var clip = new TimelineClip(this, asset) { Start = start };
        OnCreateClip(clip);
        var d = asset?.Duration ?? PlayableAsset.DefaultDuration;
        clip.Duration = double.IsFinite(d) && d > 0 ? d : PlayableAsset.DefaultDuration;
        _clips.Add(clip);
        return clip;
    }

    public bool DeleteClip(TimelineClip clip) => _clips.Remove(clip);

    public void AddChild(TrackAsset child)
    {
        if (child == this || child.Parent != null) throw new InvalidOperationException($"track '{child.Name}' already has a parent");
        child.Parent = this;
        _children.Add(child);
    }

    /// <summary>Called before a director builds its graph with this track.</summary>
    public virtual void GatherProperties(PlayableDirector director) { }

    /// <summary>Called when a clip is created on this track, before the clip takes its asset's length.</summary>
    protected virtual void OnCreateClip(TimelineClip clip) { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
