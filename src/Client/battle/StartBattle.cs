using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Sends the line-up against a target; the server fights the battle and answers with its record.</summary>
public sealed class StartBattle : AbstractUserAction<GetBattleInfo.Result>
{
    public StartBattle(ActionButton button, int sectorID, IDictionary<string, int> units, IDictionary<string, int> positions,
        string[]? boosters, int defenderUserID, int originalBattleID) : base("startBattle", button) =>
        AddField("params", JsonHelper.Serialize(new StartBattleParams(sectorID, units, positions, boosters, defenderUserID, originalBattleID)));
}
