/*
 * Gives interface and survival effects a shared instance, so callers write Sound.BUTTON.Play()
 * instead of passing strings. The private constructor keeps the set closed to this class.
 * SoundControllerBuilder walks All to make a source named after each entry, and Play hands the
 * instance to SoundController, which finds that source by the same name.
 */
namespace tolvApp.audio;

/// <summary>A named effect on the effects channel; the name is that of a source of the sound controller.</summary>
public sealed class Sound : IPlayableAudio
{
    /// <summary>
    /// Static initialisers run in textual order, so these fields must stay above All, or it would
    /// collect nulls. BUTTON leads All, so the builder makes its source the controller's
    /// soundSource.
    /// </summary>
    public static readonly Sound BUTTON = new("buttonClick");
    public static readonly Sound WINDOW_OPEN = new("windowOpen");
    public static readonly Sound WINDOW_CLOSE = new("windowClose");
    public static readonly Sound TRANSFER_WARES = new("transferWares");
    public static readonly Sound COINS_SPENT = new("coinsSpent");
    public static readonly Sound NEW_MESSAGE = new("newMessage");
    public static readonly Sound FEEDBACK = new("feedback");
    public static readonly Sound VICTORY = new("victory");
    public static readonly Sound DEFEAT = new("defeat");
    public static readonly Sound SURVIVAL_SHOT = new("survivalShot");
    public static readonly Sound SURVIVAL_EXPLOSION = new("survivalExplosion");
    public static readonly Sound SURVIVAL_LEVEL_UP = new("survivalLevelUp");
    public static readonly Sound SURVIVAL_ENERGY = new("survivalEnergy");
    public static readonly Sound SURVIVAL_HIT = new("survivalHit");
    public static readonly Sound SURVIVAL_FINISH = new("survivalFinish");
    public static readonly Sound SURVIVAL_LASER = new("survivalLaser");

    /// <summary>Every effect, in the order above.</summary>
    public static IReadOnlyList<Sound> All { get; } =
    [
        BUTTON, WINDOW_OPEN, WINDOW_CLOSE, TRANSFER_WARES, COINS_SPENT, NEW_MESSAGE, FEEDBACK, VICTORY, DEFEAT,
        SURVIVAL_SHOT, SURVIVAL_EXPLOSION, SURVIVAL_LEVEL_UP, SURVIVAL_ENERGY, SURVIVAL_HIT, SURVIVAL_FINISH, SURVIVAL_LASER,
    ];

    /// <summary>
    /// Lookup is ordinal, so a difference in case alone misses the source.
    /// </summary>
    public readonly string name;

    private Sound(string name) => this.name = name;

    public void Play() => SoundController.PlaySound(this);

    public override string ToString() => name;
}
