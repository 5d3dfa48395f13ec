namespace Engine.Sequencing;

/// <summary>One clip on a track: where it starts on the time line, how long it lasts, and its asset.</summary>
public sealed class TimelineClip
{
    private double _start, _duration, _easeIn, _easeOut;

    internal TimelineClip(TrackAsset track, PlayableAsset? asset)
    {
        Track = track;
        Asset = asset;
        DisplayName = asset?.Name ?? "";
    }

    public TrackAsset Track { get; }
    /// <summary>The clip's asset; null when the authored asset is missing.</summary>
    public PlayableAsset? Asset { get; set; }
    public string DisplayName { get; set; }

    public double Start { get => _start; set => _start = Checked(value, nameof(Start)); }
    public double Duration { get => _duration; set => _duration = Checked(value, nameof(Duration)); }
    public double End => _start + _duration;

    /// <summary>Seconds over which the weight rises from 0 at the start, and falls to 0 at the end.</summary>
    public double EaseInDuration { get => _easeIn; set => _easeIn = Checked(value, nameof(EaseInDuration)); }
    public double EaseOutDuration { get => _easeOut; set => _easeOut = Checked(value, nameof(EaseOutDuration)); }

    public ClipCaps ClipCaps => Asset is ITimelineClipAsset a ? a.ClipCaps : ClipCaps.None;

    /// <summary>The clip's weight at a local time (1 without easing).</summary>
    public float WeightAt(double localTime)
    {
        var w = 1.0;
        if (_easeIn > 0 && localTime < _easeIn) w = Math.Min(w, localTime / _easeIn);
        if (_easeOut > 0 && localTime > _duration - _easeOut) w = Math.Min(w, (_duration - localTime) / _easeOut);
        return (float)Math.Clamp(w, 0, 1);
    }

    private static double Checked(double value, string name)
    {
        if (!double.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(name, value, "clip times are finite and not negative");
        return value;
    }

    public override string ToString() => $"{DisplayName} [{_start}..{End}]";
}
