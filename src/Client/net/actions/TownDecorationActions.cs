using System.Globalization;
using tolvApp.app.services;
using tolvApp.models;
using tolvApp.models.types;

namespace tolvApp.core.actions;

internal static class DecorationArgs
{
    /// <summary>The configured decoration of that id; an unknown id is refused before anything is sent.</summary>
    public static Constants.TownDecoration Check(int id)
    {
        if (Models.con?.townDecorations is { } all && all.TryGetValue(id, out var decoration) && decoration != null) return decoration;
        throw new ArgumentException("id = " + id.ToString(CultureInfo.InvariantCulture), nameof(id));
    }
}

/// <summary>Buys a town decoration for coins.</summary>
public sealed class BuyTownDecoration : AbstractUserAction<DefaultResult>
{
    private readonly int _id, _price;

    public BuyTownDecoration(ActionButton button, int id) : base("buyTownDecoration", button)
    {
        _price = DecorationArgs.Check(id).price;
        _id = id;
        AddField("id", id);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _price, "townDecoration", _id.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Buys a town decoration, paying the missing resources in coins.</summary>
public sealed class BuyAndStartTownDecoration : AbstractUserAction<DefaultResult>
{
    private readonly int _id, _coinsNeeded;

    public BuyAndStartTownDecoration(ActionButton button, int id, int coinsNeeded) : base("buyAndStartTownDecoration", button)
    {
        DecorationArgs.Check(id);
        _id = id;
        _coinsNeeded = coinsNeeded;
        AddField("id", id);
    }

    public override void OnSuccess(DefaultResult result) =>
        AnalyticsHelper.FireSpendVirtualCurrency("coin", _coinsNeeded, "townDecoration", _id.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Puts an owned decoration up in the town.</summary>
public sealed class ActivateTownDecoration : AbstractUserAction<DefaultResult>
{
    public ActivateTownDecoration(ActionButton button, int id) : base("activateTownDecoration", button)
    {
        DecorationArgs.Check(id);
        AddField("id", id);
    }
}

/// <summary>Takes a decoration down from the town.</summary>
public sealed class DeactivateTownDecoration : AbstractUserAction<DefaultResult>
{
    public DeactivateTownDecoration(ActionButton button, int id) : base("deactivateTownDecoration", button)
    {
        DecorationArgs.Check(id);
        AddField("id", id);
    }
}

/// <summary>Buys a ware from another player's decoration; answers with that player's profile.</summary>
public sealed class BuyDecorationWare : AbstractUserAction<GetUser.Result>
{
    public BuyDecorationWare(ActionButton button, int userID, int decorationID, string wareType) : base("buyDecorationWare", button)
    {
        AddField("userID", userID);
        AddField("decorationID", decorationID);
        AddField("wareType", wareType ?? "");
    }
}

/// <summary>Buys a ware from another player's decoration, paying the missing money in coins.</summary>
public sealed class BuyAndStartDecorationWare : AbstractUserAction<GetUser.Result>
{
    public BuyAndStartDecorationWare(ActionButton button, int userID, int decorationID, string wareType)
        : base("buyAndStartDecorationWare", button)
    {
        AddField("userID", userID);
        AddField("decorationID", decorationID);
        AddField("wareType", wareType ?? "");
    }
}

/// <summary>Moves the wares a decoration has sold into the stores.</summary>
public sealed class TransferDecorationWares : AbstractAction<DefaultResult>
{
    public TransferDecorationWares(int decorationPosition) : base("transferDecorationWares") =>
        AddField("decorationPosition", decorationPosition);
}

/// <summary>Who visited a decoration, and when.</summary>
public sealed class GetVisitors : AbstractAction<GetVisitors.Result>
{
    public sealed class Result : AResult
    {
        public List<VisitorEntry> visitors = [];
    }

    public sealed class VisitorEntry
    {
        public DateTime dt;
        public IUserProfileable? visitor;
    }

    public GetVisitors(int decorationID) : base("getVisitors", HttpMethod.Get, null) => AddField("decorationID", decorationID);
}
