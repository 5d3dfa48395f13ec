/*
 * Fetches the transport history with a GET request and no fields; the answer's type is Result,
 * whose list starts out empty rather than null.
 */
using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;
/// <summary>The history of the player's transports.</summary>
public sealed class GetTransports : AbstractAction<GetTransports.Result>
{
    public sealed class Result : AResult
    {
        public List<TransportEntry> transports = [];
    }

    public sealed class TransportEntry
    {
        public string wareType = "";
        public string result = "";
        public int amount;
        public DateTime dt;
    }

    public GetTransports() : base("getTransports", HttpMethod.Get, null)
    {
    }
}
