using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>Sets the town's defence line-up; the answer is the record of a trial fight.</summary>
public sealed class SetTownDefense : AbstractUserAction<GetBattleInfo.Result>
{
    public SetTownDefense(ActionButton button, IDictionary<string, int> units, IDictionary<string, int> positions, string[]? boosters)
        : base("setTownDefense", button) =>
        AddField("params", JsonHelper.Serialize(new TownDefenseParams(units, positions, boosters)));
}
