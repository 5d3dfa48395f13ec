using Newtonsoft.Json;

namespace tolvApp.models;

/// <summary>The club's bank; a club without a bank has no member payouts.</summary>
public sealed class GroupBank : ChangeEventSource<GroupBank>
{
    public int money;
    public int prevMoney;
    public int taxLevel;
    public int payoutLimit;
    public Dictionary<int, int>? memberPayouts;

    public override Models.Types type => Models.Types.groupBank;

    [JsonIgnore] public bool HasGroupBank => memberPayouts != null;
}
