/*
 * Announces a new rank with its name, icon and trooper reward, then activates its own node and
 * plays the victory sound.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.models;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A new rank, with the troopers it brings.</summary>
public sealed class RankUpFeedback : AbstractFeedback<RankUpEvent>
{
    public Label? header;
    public Image? rankIcon;
    public Label? text;

    public override AbstractFeedback InitFromEvent(RankUpEvent e)
    {
        Set(header, L("rankUp.header", "rank", Localization.RankName(e.newRank)));
        // Without a configuration the sprite is null, and Set falls back to the empty sprite.
        Set(rankIcon, Models.con?.GetRankSprite(e.newRank));
        // The reward is computed here as 20 troopers per rank number, so rank 3 reads x 60.
        Set(text, L("rankUp.message", "name", Name(Models.user?.name)) + "\n" + L("questReward.caption") + ": " + L("trooper") + " x "
                  + (e.newRank * 20) + " " + L("nowInInventory"));
        Node.SetActive(true);
        Sound.VICTORY.Play();
        return this;
    }
}
