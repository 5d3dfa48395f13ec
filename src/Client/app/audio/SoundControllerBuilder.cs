using Engine.Core;
using tolvApp.core;

namespace tolvApp.audio;

/// <summary>
/// Builds the sound controller's object as the start scene carries it: inactive, with one source per named
/// effect, ambience and track, the mixer and its groups, and the placeholder sounds on the device.
/// </summary>
public static class SoundControllerBuilder
{
    public const string NodeName = "SoundController";

    /// <summary>Creates the inactive controller object under <paramref name="parent"/> (a scene root when null).</summary>
    public static SoundController Build(Node? parent = null)
    {
        var mixer = new AudioMixer("master");
        var ambient = mixer.AddGroup("Ambient", null, SoundChannel.Ambience.Name);
        var sfx = mixer.AddGroup("Sfx", null, SoundChannel.Sfx.Name);
        var music = mixer.AddGroup("Music", null, SoundChannel.Music.Name);
        var ambientDefault = mixer.AddGroup("default", ambient);
        var sfxDefault = mixer.AddGroup("default", sfx);
        var musicDefault = mixer.AddGroup("default", music);
        // Battle unit and gun sounds follow the effects level.
        var units = mixer.AddGroup("units", sfx);
        var guns = mixer.AddGroup("guns", sfx);

        var root = new Node(NodeName, parent, active: false);
        var effects = new Node("Sfx", root);
        var ambience = new Node("Ambient", root);
        var tracks = new Node("Music", root);

        var soundSources = new List<AudioSource>();
        foreach (var s in Sound.All) soundSources.Add(AddSource(effects, s.name, PlaceholderSounds.EffectsKind, sfxDefault, loop: false));
        var ambientSources = new List<AudioSource>();
        foreach (var a in AmbientSound.All) ambientSources.Add(AddSource(ambience, a.name, PlaceholderSounds.AmbienceKind, ambientDefault, loop: true));
        var musicSources = new List<AudioSource>();
        foreach (var m in MusicTrack.All) musicSources.Add(AddSource(tracks, m.name, PlaceholderSounds.MusicKind, musicDefault, loop: true));

        return root.AddComponent<SoundController>(c =>
        {
            c.master = mixer;
            c.unitSoundMixerGroup = units;
            c.gunSoundMixerGroup = guns;
            c.soundSources = soundSources;
            c.ambientSources = ambientSources;
            c.musicSources = musicSources;
            c.soundSource = soundSources[0];
            c.ambientSource = ambientSources[0];
            c.musicSource = musicSources[0];
        });
    }

    private static AudioSource AddSource(Node parent, string name, string kind, AudioMixerGroup group, bool loop)
    {
        var node = new Node(name, parent);
        var source = node.AddComponent<AudioSource>();
        source.loop = loop;
        source.outputAudioMixerGroup = group;
        source.clip = MakeClip(kind, name);
        return source;
    }

    private static AudioClip? MakeClip(string kind, string name)
    {
        var audio = Runtime.Current.Backend.Audio;
        // Without a device nothing is made: the client runs silent.
        if (!audio.IsAvailable) return new AudioClip(name, default);
        var samples = PlaceholderSounds.Get(kind, name);
        if (samples == null)
        {
            Debug.LogWarning($"no sound made for {kind} '{name}'");
            return null;
        }
        return new AudioClip(name, audio.CreateSound(samples, PlaceholderSounds.SampleRate));
    }
}
