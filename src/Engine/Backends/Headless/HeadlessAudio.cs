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
    }

    public void Stop(SoundHandle sound) => _playing.Remove(sound.Id);
    public bool IsPlaying(SoundHandle sound) => _playing.Contains(sound.Id);
    public void UnloadSound(SoundHandle sound) => _playing.Remove(sound.Id);
}
