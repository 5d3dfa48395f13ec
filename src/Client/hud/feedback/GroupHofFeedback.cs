using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>A hall-of-fame place of the club; its sound plays each time it shows.</summary>
public sealed class GroupHofFeedback : AbstractFeedback<GroupHofEvent>
{
    public Label? title;
    public Label? message;
    public Label? amount;

    protected override void OnEnable() => Sound.VICTORY.Play();

    public override AbstractFeedback InitFromEvent(GroupHofEvent e)
    {
        Set(title, L("ranking.hofgroup"));
        Set(message, L(e.messageID, "coins", Plain(e.coins)));
        Set(amount, N0(e.coins));
        return this;
    }
}
