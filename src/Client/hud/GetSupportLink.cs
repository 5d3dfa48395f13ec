namespace tolvApp.core.actions;

/// <summary>Asks for the support page of this player.</summary>
public sealed class GetSupportLink : AbstractUserAction<GetSupportLink.Result>
{
    public sealed class Result : AResult
    {
        public string url = "";
    }

    public GetSupportLink(ActionButton button) : base("getSupportLink", button, HttpMethod.Get, null)
    {
    }
}
