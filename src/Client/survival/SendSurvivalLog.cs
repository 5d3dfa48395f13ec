using tolvApp.survival.run;

namespace tolvApp.core.actions;

/// <summary>Uploads the log of a run the server asked to check.</summary>
public sealed class SendSurvivalLog : AbstractAction<DefaultResult>
{
    public SendSurvivalLog(SurvivalBattleLog log) : base("sendSurvivalLog")
    {
        ArgumentNullException.ThrowIfNull(log);
        AddField("battleID", log.BattleId);
        AddField("log", log.ToJson());
    }
}
