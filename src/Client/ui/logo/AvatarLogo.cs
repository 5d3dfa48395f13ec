using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models.types;
using tolvApp.social.avatar;

namespace tolvApp.ui;

/// <summary>A player's picture with its frame, happening-win stars, rank icon and elite mark.</summary>
public sealed class AvatarLogo : Component
{
    public const int EventWinStarsMax = 7;
    // Wins from which the frame turns gold.
    private const int GoldFrameWins = 15;

    public ProfileImage? profileImage;
    public Image? frame;
    public Func<Node, Image>? eventWinStarTemplate;
    public Node? eventWinStarContainer;
    public Image? eliteImage;
    public Image? rankImage;
    public Sprite? frameSilver, frameGold, frameDeleted;
    public Sprite? eventWinStarGold, eventWinStarSilver;
    private GOPool<Image>? _starPool;

    /// <summary>The frame image; the link button tints it.</summary>
    public Image? Frame => frame;

    public void SetData(IUserProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var deleted = ProfileHelpers.IsDeleted(profile);
        // A deleted player keeps whatever avatar the image showed before.
        if (!deleted) profileImage?.SetData(profile);
        var wins = UserHelpers.HappeningWins(profile);
        if (frame != null) frame.Sprite = deleted ? frameDeleted : wins >= GoldFrameWins ? frameGold : frameSilver;
        if (eventWinStarTemplate != null && eventWinStarContainer != null)
        {
            _starPool ??= new GOPool<Image>(eventWinStarTemplate, "eventWinStar");
            using var adder = _starPool.Adder();
            for (var i = 0; i < Math.Min(wins, EventWinStarsMax); i++)
                adder.AddTo(eventWinStarContainer).Sprite = wins > i + EventWinStarsMax ? eventWinStarGold : eventWinStarSilver;
        }
        if (rankImage != null)
        {
            rankImage.Sprite = UserHelpers.RankIcon(profile) as Sprite;
            // Without a configuration there is no rank picture; an empty image would draw a plain square.
            rankImage.Enabled = rankImage.Sprite != null;
        }
        eliteImage?.SetActive(UserHelpers.IsElite(profile));
    }

    internal IEnumerable<Image> ShownStars => _starPool ?? Enumerable.Empty<Image>();
}
