/*
 * Gives callers a closed set of ambience values: the private constructor leaves DEFAULT as the
 * sole instance, and Play hands it to SoundController.
 */
namespace tolvApp.audio;

/// <summary>A named ambience loop on the ambience channel.</summary>
public sealed class AmbientSound : IPlayableAudio
{
    public static readonly AmbientSound DEFAULT = new("default");

    public static IReadOnlyList<AmbientSound> All { get; } = [DEFAULT];

    public readonly string name;

    private AmbientSound(string name) => this.name = name;

    public void Play() => SoundController.PlayAmbient(this);

    public override string ToString() => name;
}
