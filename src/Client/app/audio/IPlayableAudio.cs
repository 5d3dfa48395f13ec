namespace tolvApp.audio;

/// <summary>Something that can be played by name through the sound controller.</summary>
public interface IPlayableAudio
{
    void Play();
}
