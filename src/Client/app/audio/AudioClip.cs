using Engine.Backends;

namespace tolvApp.audio;

/// <summary>A sound the audio device holds, under a name for log lines.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, SoundHandle handle)
    {
        this.name = name;
        Handle = handle;
    }

    public readonly string name;
    public SoundHandle Handle { get; }
    public float length => Handle.Seconds;
    /// <summary>False when the device could not make the sound (for example when there is no device).</summary>
    public bool IsLoaded => Handle.IsValid;

    public override string ToString() => name;
}
