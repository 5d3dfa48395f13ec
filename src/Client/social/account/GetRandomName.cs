namespace tolvApp.core.actions;

/// <summary>Asks for a proposed player name ("male" or "female").</summary>
public sealed class GetRandomName : AbstractAction<GetRandomName.GetRandomNameResult>
{
    public sealed class GetRandomNameResult : AResult
    {
        public string name = "";
    }

    public GetRandomName(string sex) : base("getRandomName", HttpMethod.Get, null) => AddField("sex", sex ?? "");

    public override bool IsPublic() => true;
}
