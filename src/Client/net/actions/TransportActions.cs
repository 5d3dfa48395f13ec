/*
 * Builds the requests that start, finish and unload a transport, and the one that reads the
 * transport history. The three user actions identify the transport by its ware type, with null
 * sent as an empty string. FinishTransport also reports the coins spent when it succeeds.
 * GetTransports is a GET request without a button, and its answer has the shape of Result.
 */
using tolvApp.app.services;
using tolvApp.models;

namespace tolvApp.core.actions;

/// <summary>Sends a transport of one ware on its way.</summary>
public sealed class StartTransport : AbstractUserAction<DefaultResult>
{
    public StartTransport(ActionButton button, string wareType) : base("startTransport", button) => AddField("wareType", wareType ?? "");
}

/// <summary>Brings a running transport home at once, for coins.</summary>
public sealed class FinishTransport : AbstractUserAction<DefaultResult>
{
    private readonly string _wareType;
    private readonly int _coinPrice;

    public FinishTransport(ActionButton button, Map.Transport transport, int coinPrice) : base("finishTransport", button)
    {
        ArgumentNullException.ThrowIfNull(transport);
        // Copied out of the transport, so the report names the same ware as the request even if
        // the transport object changes in between.
        _wareType = transport.wareType ?? "";
        // Not added as a request field; the price goes only into the success report.
        _coinPrice = coinPrice;
        AddField("wareType", _wareType);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinPrice, "finishTransport", _wareType);
}

/// <summary>Unloads a transport that has come home.</summary>
public sealed class UnloadTransport : AbstractUserAction<DefaultResult>
{
    public UnloadTransport(ActionButton button, string wareType) : base("unloadTransport", button) => AddField("wareType", wareType ?? "");
}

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
