namespace tolvApp.audio;

/// <summary>One group of an <see cref="AudioMixer"/>; its level is the product of its own and its parents' gains.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter)
    {
        audioMixer = mixer;
        this.name = name;
        Parent = parent;
        VolumeParameter = volumeParameter;
        path = parent == null ? name : parent.path + "/" + name;
    }

    public readonly AudioMixer audioMixer;
    public readonly string name;
    /// <summary>Full path from the mixer's root group, for example "Master/Sfx/default".</summary>
    public readonly string path;
    public AudioMixerGroup? Parent { get; }
    /// <summary>The exposed parameter that sets this group's level in decibels, if any.</summary>
    public string? VolumeParameter { get; }

    /// <summary>Linear gain of this group and all its parents.</summary>
    public float Gain
    {
        get
        {
            var g = 1f;
            for (var x = this; x != null; x = x.Parent)
                if (x.VolumeParameter != null && audioMixer.GetFloat(x.VolumeParameter, out var db)) g *= AudioMixer.DecibelToGain(db);
            return g;
        }
    }

    public override string ToString() => path;
}
