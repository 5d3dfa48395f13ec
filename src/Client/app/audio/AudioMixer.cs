namespace tolvApp.audio;

/// <summary>
/// A mixer with groups found by path and named parameters in decibels. A group whose parameter changes
/// passes the new level on at once to the sources playing through it.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float SilenceDb = -80f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioSource> _sources = new();

    public AudioMixer(string name)
    {
        this.name = name;
        Root = new AudioMixerGroup(this, "Master", null, null);
        _groups.Add(Root);
    }

    public readonly string name;
    public AudioMixerGroup Root { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group below <paramref name="parent"/> (the root when null); a parameter starts at 0 dB.</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null, string? volumeParameter = null)
    {
        if (string.IsNullOrEmpty(groupName) || groupName.Contains('/')) throw new ArgumentException("a group name is one path segment", nameof(groupName));
        var p = parent ?? Root;
        if (p.audioMixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, p, volumeParameter);
        foreach (var other in _groups)
            if (other.path == g.path) throw new InvalidOperationException($"mixer group '{g.path}' exists already");
        if (volumeParameter != null) _parameters.TryAdd(volumeParameter, 0f);
        _groups.Add(g);
        return g;
    }

    /// <summary>Groups whose path is <paramref name="subPath"/> or ends with "/" + it, in creation order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
            if (g.path == subPath || g.path.EndsWith("/" + subPath, StringComparison.Ordinal)) found.Add(g);
        return found.ToArray();
    }

    public bool SetFloat(string parameter, float value)
    {
        if (!_parameters.ContainsKey(parameter) || float.IsNaN(value)) return false;
        _parameters[parameter] = value;
        for (var i = 0; i < _sources.Count; i++) _sources[i].ApplyVolume();
        return true;
    }

    public bool GetFloat(string parameter, out float value) => _parameters.TryGetValue(parameter, out value);

    public static float DecibelToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    internal void Attach(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Detach(AudioSource source) => _sources.Remove(source);
}
