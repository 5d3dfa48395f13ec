using tolvApp.core;

namespace tolvApp.audio;

/// <summary>One volume setting (0 silent to 10 full), kept in the device settings under its own key.</summary>
public sealed class SoundChannel
{
    public const int VolumeDefault = 5;

    // A run's channels, created in this order on its first use, each reading its stored volume.
    private sealed class Channels
    {
        public readonly SoundChannel Ambience = new("ambientVol", "Ambient/default", "settings.ambience");
        public readonly SoundChannel Sfx = new("soundVol", "Sfx/default", "settings.sound");
        public readonly SoundChannel Music = new("musicVol", "Music/default", "settings.music");
    }

    public static SoundChannel Ambience => RunStates.Of<Channels>().Ambience;
    public static SoundChannel Sfx => RunStates.Of<Channels>().Sfx;
    public static SoundChannel Music => RunStates.Of<Channels>().Music;

    private SoundChannel(string name, string mixerGroupName, string dataStoreName)
    {
        Name = name;
        MixerGroupName = mixerGroupName;
        DataStoreName = dataStoreName;
        Volume = AudioPorts.Current.DeviceStore.GetInt(dataStoreName, VolumeDefault);
    }

    /// <summary>The mixer's exposed parameter that carries this channel's level.</summary>
    public string Name { get; }
    /// <summary>The path of the channel's group in the mixer.</summary>
    public string MixerGroupName { get; }
    /// <summary>The device-scope key of the stored volume.</summary>
    public string DataStoreName { get; }
    public int Volume { get; private set; }

    /// <summary>Raised with the new volume after a change.</summary>
    public event Action<int>? VolumeChanged;

    /// <summary>Sets, stores and announces a new volume; the same volume again does nothing. Callers keep it within 0..10.</summary>
    public void SetVolume(int volume)
    {
        if (volume == Volume) return;
        Volume = volume;
        AudioPorts.Current.DeviceStore.SetInt(DataStoreName, volume);
        VolumeChanged?.Invoke(volume);
    }

    public override string ToString() => $"{Name}={Volume}";

    /// <summary>Makes the three channels afresh from the store, as a new start of the app would.</summary>
    internal static void CreateChannels() => RunStates.Current.Set(new Channels());
}
