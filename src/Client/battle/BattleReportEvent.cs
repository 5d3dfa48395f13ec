using tolvApp.core.actions;

namespace tolvApp.core.serverEvent;

/// <summary>A battle the player took part in has a report. Wire name "battleReportEvent".</summary>
public sealed class BattleReportEvent : IServerEvent
{
    public GetBattleInfo.Result? battle;

    public void Raise() => ServerEvents.Publish(this);
}
