using Engine.Backends;
using Engine.Core;
using tolvApp.core;

namespace tolvApp.audio;

/// <summary>
/// One voice on a node: plays its clip from the start, stops, loops, and plays other clips once on top.
/// Its level is its own volume times the gain of its mixer group. Without an audio device it stays silent.
/// </summary>
public sealed class AudioSource : Component
{
    private sealed class RunState { public readonly List<AudioSource> Live = new(); }
    private static List<AudioSource> Live => RunStates.Of<RunState>().Live;

    private AudioMixerGroup? _output;
    private bool _playing;
    private bool _paused;
    private bool _reportedMissingClip;
    // The run's list it joined, left even when destroyed from outside that run.
    private List<AudioSource>? _live;

    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public float pitch = 1f;

    /// <summary>Every source that has woken and is not destroyed.</summary>
    internal static IReadOnlyList<AudioSource> All => Live;

    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _output;
        set
        {
            if (_output == value) return;
            _output?.audioMixer.Detach(this);
            _output = value;
            _output?.audioMixer.Attach(this);
            ApplyVolume();
        }
    }

    /// <summary>True while the clip sounds on the device.</summary>
    public bool isPlaying => clip is { IsLoaded: true } && Audio is { } a && a.IsPlaying(clip.Handle);

    internal float EffectiveVolume => volume * (_output?.Gain ?? 1f);

    private static IAudio? Audio => Runtime.CurrentOrNull?.Backend.Audio;

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        var audio = Audio;
        if (audio == null || !audio.IsAvailable) return;
        if (clip is not { IsLoaded: true })
        {
            ReportMissingClip();
            return;
        }
        audio.Stop(clip.Handle);
        audio.Play(clip.Handle, EffectiveVolume, pitch);
        _playing = true;
        _paused = false;
        if (AudioListener.pause) Pause();
    }

    /// <summary>Plays <paramref name="oneShot"/> once through this source's group without stopping what it plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        var audio = Audio;
        if (audio == null || !audio.IsAvailable) return;
        if (oneShot is not { IsLoaded: true })
        {
            ReportMissingClip();
            return;
        }
        audio.Play(oneShot.Handle, EffectiveVolume * volumeScale, pitch);
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        if (clip is { IsLoaded: true } && Audio is { } audio) audio.Stop(clip.Handle);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (clip is { IsLoaded: true } && Audio is { } audio) audio.Pause(clip.Handle);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (clip is { IsLoaded: true } && Audio is { } audio) audio.Resume(clip.Handle);
    }

    /// <summary>Passes a changed level on to the device while the clip plays.</summary>
    internal void ApplyVolume()
    {
        if (_playing && clip is { IsLoaded: true } && Audio is { } audio) audio.SetVolume(clip.Handle, EffectiveVolume);
    }

    protected override void Awake() => (_live = Live).Add(this);

    protected override void Update()
    {
        if (!_playing || _paused || clip is not { IsLoaded: true }) return;
        var audio = Audio;
        if (audio == null || audio.IsPlaying(clip.Handle)) return;
        // The device has reached the clip's end: a loop starts again, anything else is done.
        if (loop) audio.Play(clip.Handle, EffectiveVolume, pitch);
        else _playing = false;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        _output?.audioMixer.Detach(this);
        _live?.Remove(this);
    }

    private void ReportMissingClip()
    {
        if (_reportedMissingClip) return;
        _reportedMissingClip = true;
        Debug.LogWarning($"audio source '{Name}' has no sound: it plays nothing");
    }
}
