/*
 * Offers a fixed set of tracks, closed by the private constructor; each passes itself to
 * SoundController when played.
 */
namespace tolvApp.audio;

/// <summary>A named music track on the music channel.</summary>
public sealed class MusicTrack : IPlayableAudio
{
    public static readonly MusicTrack DEFAULT = new("default");
    public static readonly MusicTrack BATTLE = new("battle");
    public static readonly MusicTrack SURVIVAL1 = new("survival1");
    public static readonly MusicTrack SURVIVAL2 = new("survival2");
    public static readonly MusicTrack SURVIVAL3 = new("survival3");

    /// <summary>
    /// Must stay below the track fields: static initialisers run in textual order, so a list placed
    /// earlier would hold nulls.
    /// </summary>
    public static IReadOnlyList<MusicTrack> All { get; } = [DEFAULT, BATTLE, SURVIVAL1, SURVIVAL2, SURVIVAL3];

    public readonly string name;

    private MusicTrack(string name) => this.name = name;

    public void Play() => SoundController.PlayMusic(this);

    public override string ToString() => name;
}
