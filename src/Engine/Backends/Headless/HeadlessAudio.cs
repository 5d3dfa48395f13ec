namespace Engine.Backends.Headless;

/// <summary>Records what would be played.</summary>
public sealed class HeadlessAudio : IAudio
{
    private readonly HashSet<int> _playing = new();
    private int _nextId = 1;

    public bool IsAvailable { get; set; } = true;
    public float MasterVolume { get; set; } = 1f;
    public List<(SoundHandle Sound, float Volume, float Pitch)> Played { get; } = new();

    public SoundHandle LoadSound(string path) => File.Exists(path) ? new SoundHandle(_nextId++, 0.1f) : default;

    public SoundHandle CreateSound(ReadOnlySpan<short> samples, int sampleRate) =>
        new(_nextId++, sampleRate > 0 ? samples.Length / (float)sampleRate : 0);

    public void Play(SoundHandle sound, float volume = 1, float pitch = 1, float pan = 0.5f)
    {
        if (!IsAvailable || !sound.IsValid) return;
        Played.Add((sound, volume, pitch));
        _playing.Add(sound.Id);
        _paused.Remove(sound.Id);
        _volumes[sound.Id] = volume;
    }

    public void Stop(SoundHandle sound)
    {
        _playing.Remove(sound.Id);
        _paused.Remove(sound.Id);
    }
    // A paused sound does not count as playing, as on a real device.
    public bool IsPlaying(SoundHandle sound) => _playing.Contains(sound.Id) && !_paused.Contains(sound.Id);
    public void UnloadSound(SoundHandle sound) => _playing.Remove(sound.Id);

    private readonly Dictionary<int, float> _volumes = new();
    private readonly HashSet<int> _paused = new();

    public void SetVolume(SoundHandle sound, float volume)
    {
        if (sound.IsValid) _volumes[sound.Id] = volume;
    }

    public void Pause(SoundHandle sound)
    {
        if (_playing.Contains(sound.Id)) _paused.Add(sound.Id);
    }

    public void Resume(SoundHandle sound) => _paused.Remove(sound.Id);

    /// <summary>The volume last given to the sound by <see cref="Play"/> or <see cref="SetVolume"/>; null when none.</summary>
    public float? VolumeOf(SoundHandle sound) => _volumes.TryGetValue(sound.Id, out var v) ? v : null;

    public bool IsPaused(SoundHandle sound) => _paused.Contains(sound.Id);

    /// <summary>Lets a playing sound reach its end, as a real device would after its length.</summary>
    public void Finish(SoundHandle sound)
    {
        _playing.Remove(sound.Id);
        _paused.Remove(sound.Id);
    }
}
