/*
 * Plays named effects, music and ambience through sources looked up by name, and turns 0 to 10
 * volumes into mixer decibels. Init must come first: it checks the source lists, registers the
 * controller in the run's state and subscribes to user and message events. Start then follows the
 * three SoundChannel volumes and applies their stored values. The static play calls check the
 * channel volume, fetch the live controller and pass on to a private Do method; without a
 * controller they return silently.
 */
using System.Numerics;
using Engine.Core;
using tolvApp.core;

namespace tolvApp.audio;

/// <summary>
/// Owns the client's effects, ambience loop and music, and drives the mixer levels from the three volume
/// channels. A scene singleton: <see cref="Init()"/> registers it, after which the static operations act on it.
/// </summary>
public sealed class SoundController : Component
{
    /// <summary>Natural log of 90 as a single-precision constant.</summary>
    private const float Ln90 = 4.4998097f;

    // Wired by the scene builder.
    public AudioSource soundSource = null!;
    /// <summary>
    /// The builder points this at the first entry of ambientSources, the same object that Init
    /// takes as the first current ambience.
    /// </summary>
    public AudioSource ambientSource = null!;
    public AudioSource musicSource = null!;
    public AudioMixer master = null!;
    public AudioMixerGroup unitSoundMixerGroup = null!;
    public AudioMixerGroup gunSoundMixerGroup = null!;
    /// <summary>
    /// Source names become the lookup keys in Init, so within a list they must be unique and match
    /// the names of the sounds to be played.
    /// </summary>
    public List<AudioSource> soundSources = new();
    public List<AudioSource> ambientSources = new();
    public List<AudioSource> musicSources = new();

    /// <summary>
    /// Kept per run through RunStates, so a new run starts with no controller and may warn once
    /// again.
    /// </summary>
    private sealed class RunState { public SoundController? Instance; public bool ReportedNoController; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>
    /// The three maps stay null until Init has filled them.
    /// </summary>
    private Dictionary<string, AudioSource> _soundByName = null!;
    private Dictionary<string, AudioSource> _ambientByName = null!;
    private Dictionary<string, AudioSource> _musicByName = null!;
    /// <summary>
    /// The loop to stop when another one is chosen. It starts as the first list entry, so the first
    /// Stop has a target even before anything played.
    /// </summary>
    private AudioSource _currentAmbient = null!;
    private AudioSource _currentMusic = null!;
    /// <summary>
    /// Last coin amount seen; -1 means none has been reported yet.
    /// </summary>
    private int _prevCoin;

    public SoundController() => _prevCoin = -1;

    /// <summary>The registered controller, or null before <see cref="Init()"/>.</summary>
    public static SoundController? Instance => S.Instance;

    internal AudioSource CurrentAmbient => _currentAmbient;
    internal AudioSource CurrentMusic => _currentMusic;

    public static void Init(SoundController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.Init();
    }

    /// <summary>Registers this controller and activates its object, which should still be inactive.</summary>
    public void Init()
    {
        if (Node.ActiveInHierarchy)
            Debug.LogWarning("SoundController should not be active upon initialization. This may lead to unexpected behavior.");
        // The maps are checked before anything is registered, so a broken scene leaves no half-made singleton.
        var sounds = TranslateAudioSources(soundSources, nameof(soundSources));
        var ambients = TranslateAudioSources(ambientSources, nameof(ambientSources));
        var musics = TranslateAudioSources(musicSources, nameof(musicSources));
        // Entry 0 becomes the current source below, so an empty list is refused here, before
        // registration. The effects list has no such need.
        if (ambientSources.Count == 0) throw new InvalidOperationException("SoundController needs at least one ambience source");
        if (musicSources.Count == 0) throw new InvalidOperationException("SoundController needs at least one music source");

        S.Instance = this;
        Node.SetActive(true);
        AudioPorts.Current.KeepAcrossScenes(Node);
        _soundByName = sounds;
        _ambientByName = ambients;
        _musicByName = musics;
        _currentAmbient = ambientSources[0];
        _currentMusic = musicSources[0];
        // Subscribed after the maps are filled, because both handlers can end in DoPlaySound,
        // which reads _soundByName.
        AudioPorts.Current.SubscribeUserChanged(OnUserChanged);
        AudioPorts.Current.SubscribeUserMessageReceived(OnMessageReceived);
    }

    /// <summary>
    /// VolumeChanged is raised only on a change, so each handler is also called once by hand.
    /// Without that, a stored volume of 3 would not reach the mixer until the player moved the
    /// setting.
    /// </summary>
    protected override void Start()
    {
        SoundChannel.Sfx.VolumeChanged += OnSoundSettingChanged;
        OnSoundSettingChanged(SoundChannel.Sfx.Volume);
        SoundChannel.Ambience.VolumeChanged += OnAmbienceSettingChanged;
        OnAmbienceSettingChanged(SoundChannel.Ambience.Volume);
        SoundChannel.Music.VolumeChanged += OnMusicSettingChanged;
        OnMusicSettingChanged(SoundChannel.Music.Volume);
    }

    // ---- playing by name -------------------------------------------------------------------------------

    public static void PlaySound(Sound sound)
    {
        // The volume is tested first, so a muted channel returns before Controller() can log its
        // warning.
        if (SoundChannel.Sfx.Volume <= 0 || Controller() is not { } c) return;
        c.DoPlaySound(sound);
    }

    public static void PlayMusic(MusicTrack track)
    {
        // At volume 0 the request is dropped, not remembered: _currentMusic keeps its earlier
        // value.
        if (SoundChannel.Music.Volume <= 0 || Controller() is not { } c) return;
        c.DoPlayMusic(track);
    }

    public static void PlayAmbient(AmbientSound ambient)
    {
        if (SoundChannel.Ambience.Volume <= 0 || Controller() is not { } c) return;
        c.DoPlayAmbient(ambient);
    }

    public static void StopMusic() => Controller()?._currentMusic.Stop();

    /// <summary>
    /// A name without a source throws KeyNotFoundException.
    /// </summary>
    private void DoPlaySound(Sound sound) => _soundByName[sound.name].Play();

    private void DoPlayMusic(MusicTrack track)
    {
        // Stop comes before the field is replaced, since afterwards the old track could no longer
        // be reached and would play on beneath the new one.
        _currentMusic.Stop();
        _currentMusic = _musicByName[track.name];
        _currentMusic.Play();
    }

    private void DoPlayAmbient(AmbientSound ambient)
    {
        _currentAmbient.Stop();
        _currentAmbient = _ambientByName[ambient.name];
        _currentAmbient.Play();
    }

    // ---- battle sounds on the callers' own sources -----------------------------------------------------

    public static void PlayUnitSound(AudioSource source, AudioClip clip)
    {
        // No volume test here: the builder puts the unit and gun groups under the effects group,
        // so the mixer level governs them.
        if (Controller() is { } c) c.PlayBattleSound(c.unitSoundMixerGroup, source, clip);
    }

    public static void PlayGunSound(AudioSource source, AudioClip clip)
    {
        if (Controller() is { } c) c.PlayBattleSound(c.gunSoundMixerGroup, source, clip);
    }

    private void PlayBattleSound(AudioMixerGroup group, AudioSource source, AudioClip clip)
    {
        // The source belongs to the caller and may be routed elsewhere, so the group is set before
        // the shot. It stays set afterwards.
        source.outputAudioMixerGroup = group;
        source.PlayOneShot(clip);
    }

    public static void AssignToChannel(AudioSource source, SoundChannel channel)
    {
        if (Controller() is not { } c) return;
        // The channel's path, such as "Sfx/default", selects the group, and the first match is
        // used.
        var groups = c.master.FindMatchingGroups(channel.MixerGroupName);
        source.outputAudioMixerGroup = groups[0];
    }

    // ---- levels ----------------------------------------------------------------------------------------

    /// <summary>The mixer level in decibels of a volume share x = volume / 10: -80 at or below 0, 0 at 1.</summary>
    public static float LogarithmicDbTransform(float x)
    {
        // The formula also gives -80 at 0, but below -1/89 the logarithm would have a negative
        // argument and yield NaN.
        if (x <= 0f) return -80f;
        // 89x + 1 runs from 1 to 90, so the quotient runs from 0 to 1. Volume 5 gives x = 0.5, ln
        // 45.5 / ln 90 = 0.848, about -12.1 dB; volume 1 gives about -39.2 dB. Shares above 1 are
        // not capped and come out above 0 dB.
        return 80f * MathF.Log(89f * x + 1f) / Ln90 - 80f;
    }

    /// <summary>Sets the music level for a volume on the 0..10 scale without touching the stored setting.</summary>
    public static void SetMusicVolume(float volume) =>
        Controller()?.master.SetFloat(SoundChannel.Music.Name, LogarithmicDbTransform(volume / 10f));

    /// <summary>
    /// SetVolume stores the new value before raising its event, so handlers that call this read the
    /// new volume. Dividing by 10f keeps the fraction that integer division would lose.
    /// </summary>
    private void RefreshChannelVolume(SoundChannel channel) =>
        master.SetFloat(channel.Name, LogarithmicDbTransform(channel.Volume / 10f));

    private void OnSoundSettingChanged(int volume)
    {
        if (volume <= 0) soundSource.Stop();
        RefreshChannelVolume(SoundChannel.Sfx);
    }

    private void OnAmbienceSettingChanged(int volume)
    {
        // PlayAmbient drops requests at volume 0, so leaving silence has to ask for a loop here.
        if (volume >= 1)
        {
            AmbientSound.DEFAULT.Play();
        }
        else
        {
            ambientSource.Stop();
            soundSource.Stop();
        }
        RefreshChannelVolume(SoundChannel.Ambience);
    }

    private void OnMusicSettingChanged(int volume)
    {
        // As with ambience, music refused at volume 0 needs a fresh request once the volume rises.
        if (volume >= 1) MusicTrack.DEFAULT.Play();
        else musicSource.Stop();
        RefreshChannelVolume(SoundChannel.Music);
    }

    // ---- the world -------------------------------------------------------------------------------------

    /// <summary>Places the controller, and all its sources, at a world position.</summary>
    public static void Move(Vector3 position)
    {
        if (Controller() is { } c) c.Node.Position = position;
    }

    /// <summary>
    /// Pauses at the listener, apart from the channel volumes, so stored settings stay as they are
    /// and no controller is needed.
    /// </summary>
    public static void MuteAllAudio() => AudioListener.pause = true;

    public static void UnMuteAllAudio() => AudioListener.pause = false;

    // ---- reactions -------------------------------------------------------------------------------------

    private void OnUserChanged(int coin)
    {
        // The first report only sets the baseline. With reports 500, 450, 450, 600, the sound is
        // asked for once, at the drop to 450.
        if (_prevCoin != -1 && coin < _prevCoin) Sound.COINS_SPENT.Play();
        _prevCoin = coin;
    }

    private void OnMessageReceived() => Sound.NEW_MESSAGE.Play();

    // ---- helpers ---------------------------------------------------------------------------------------

    private static Dictionary<string, AudioSource> TranslateAudioSources(List<AudioSource> sources, string listName)
    {
        var map = new Dictionary<string, AudioSource>(sources.Count, StringComparer.Ordinal);
        foreach (var s in sources)
        {
            if (s == null) throw new InvalidOperationException($"SoundController.{listName} holds an empty entry");
            // TryAdd refuses a repeated name instead of overwriting, which would leave one source
            // unreachable by name.
            if (!map.TryAdd(s.Name, s)) throw new InvalidOperationException($"SoundController.{listName} holds the name '{s.Name}' twice");
        }
        return map;
    }

    private static SoundController? Controller()
    {
        var state = S;
        var c = state.Instance;
        // A destroyed controller can still be referenced by the run state, so it counts as missing
        // unless it is alive.
        if (c is { IsAlive: true }) return c;
        // The flag limits the warning to one per run, as play calls may come often.
        if (!state.ReportedNoController)
        {
            state.ReportedNoController = true;
            Debug.LogWarning("no SoundController is registered: sounds stay silent");
        }
        return null;
    }

}
