using tolvApp.models;
using tolvApp.survival.actors;

namespace tolvApp.survival.display;

/// <summary>Turns a configured upgrade into an offer for one actor; kept here so the configuration stays a plain model.</summary>
public static class ConUpgradeChoiceExtensions
{
    public static UpgradeChoice CreateUpgradeChoice(this Constants.Survival.ConUpgradeChoice con, BattleActor target) => new(target, con);
}
