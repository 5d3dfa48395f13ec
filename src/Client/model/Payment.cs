using Newtonsoft.Json;

namespace tolvApp.models;

/// <summary>The shop's real-money products and the advertised coin offer.</summary>
public sealed class Payment : ChangeEventSource<Payment>
{
    public bool aPayer;
    public PaymentProductModel[] products = [];
    public Offer? advOffer;

    public override Models.Types type => Models.Types.payment;

    public class Offer
    {
        public int offerID;
        public DateTime dtEnd = DateTime.MinValue;
        public int maxBonus;
    }

    public sealed class HolidayOffer : Offer
    {
        public enum Type
        {
            Undefined = 0,
            Xmas = 1,
            NewYear = 2,
            Patrick = 3,
        }

        public string display = "";

        [JsonIgnore]
        public Type HolidayType => display switch
        {
            "xmas" => Type.Xmas,
            "newYear" => Type.NewYear,
            "patrick" => Type.Patrick,
            _ => Type.Undefined,
        };
    }
}
