using tolvApp.models;

namespace tolvApp.core.serverEvent;

/// <summary>Fresh copies of root models, pushed without a request; applied as one model batch. Wire name "modelsEvent".</summary>
public sealed class ModelsEvent : IServerEvent
{
    public Localization? i18n;
    public Constants? con;
    public All? all;
    public User? user;
    public Town? town;
    public Map? map;
    public Group? group;
    public Wares? wares;
    public Payment? payment;
    public GroupBank? groupBank;
    public GroupQuest? groupQuest;

    public void Raise()
    {
        Models.TakeOver(new ModelBatch
        {
            i18n = i18n, con = con, all = all, user = user, town = town, map = map, group = group, wares = wares,
            payment = payment, groupBank = groupBank, groupQuest = groupQuest,
        });
        Models.FireUpdated();
    }
}
